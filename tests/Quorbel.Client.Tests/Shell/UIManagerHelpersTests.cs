/*
 * Pins down the static helpers of UIManager: number and date formatting, paging, colour parsing,
 * URL escaping, chance rolls, shuffling, rotation and the nickname line. Most tests compare a
 * table of inputs with exact results and need no running client. Where a helper depends on
 * culture, time zone or random numbers, the test passes in or sets a fixed one, so the result does
 * not vary with the machine. The one exception is the time conversion without a zone, which is
 * compared with local time.
 */
using System.Globalization;
using Quorbel.Client.Shell;
using Quorbel.Engine.Randomness;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Tests.Shell;

public class UIManagerHelpersTests
{
    private const string M = UIManager.NumberSuffixMarkup;

    /// <summary>
    /// The two helpers differ only at zero in these rows: GetThousandCommaText gives an empty text
    /// where CommaText gives "0".
    /// </summary>
    [Theory]
    [InlineData(0L, "", "0")]
    [InlineData(7L, "7", "7")]
    [InlineData(999L, "999", "999")]
    [InlineData(1000L, "1,000", "1,000")]
    [InlineData(1234567L, "1,234,567", "1,234,567")]
    [InlineData(-45678L, "-45,678", "-45,678")]
    [InlineData(9_000_000_000L, "9,000,000,000", "9,000,000,000")]
    public void ThousandCommas(long value, string thousand, string comma)
    {
        Assert.Equal(thousand, UIManager.GetThousandCommaText(value));
        Assert.Equal(comma, UIManager.CommaText(value));
    }

    [Fact]
    public void CommasDoNotFollowTheDeviceCulture()
    {
        // German formatting swaps the roles of comma and dot, so a helper that followed the
        // current culture would give 1.234.567 here. The old culture is put back in the finally
        // block so that later tests on this thread are not affected.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1,234,567", UIManager.CommaText(1234567));
            Assert.Equal("1.2" + M + "K", UIManager.ChangeNumber("1234"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// With one digit before the unit, one decimal is kept and rounded: 1234 gives 1.2 K and 1999
    /// gives 2.0 K. With two or more digits the rest is cut off, so 56789 gives 56 K and 999999
    /// stays 999 K instead of becoming 1000 K. B is the largest unit, so 1234567890123 becomes 1234
    /// B.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("999", "999")]
    [InlineData("1000", "1.0" + M + "K")]
    [InlineData("1234", "1.2" + M + "K")]
    [InlineData("1999", "2.0" + M + "K")]
    [InlineData("56789", "56" + M + "K")]
    [InlineData("100000", "100" + M + "K")]
    [InlineData("999999", "999" + M + "K")]
    [InlineData("1000000", "1.0" + M + "M")]
    [InlineData("1234567", "1.2" + M + "M")]
    [InlineData("56789012", "56" + M + "M")]
    [InlineData("1234567890", "1.2" + M + "B")]
    [InlineData("123456000000", "123" + M + "B")]
    [InlineData("999999999999", "999" + M + "B")]
    [InlineData("1234567890123", "1234" + M + "B")]
    public void ShortNumbers(string digits, string expected) => Assert.Equal(expected, UIManager.ChangeNumber(digits));

    /// <summary>
    /// An empty text, a sign and a space are refused just like a letter; callers must pass bare
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12a4")]
    [InlineData("-1234")]
    [InlineData("1 234")]
    public void ShortNumbersRefuseWhatIsNotDigits(string text) =>
        Assert.Throws<ArgumentException>(() => UIManager.ChangeNumber(text));

    /// <summary>
    /// Pages count from 1. Page 3 of 25 entries at size 10 skips 20 and takes the remaining 21 to
    /// 25. A page past the end, or a size of 0, gives an empty list; firstEntry has no effect in
    /// those rows because nothing is taken.
    /// </summary>
    [Theory]
    [InlineData(25, 3, 10, 21, 5)]
    [InlineData(15, 3, 10, 0, 0)]
    [InlineData(25, 1, 10, 1, 10)]
    [InlineData(25, 2, 10, 11, 10)]
    [InlineData(5, 1, 0, 0, 0)]
    public void Pages(int count, int page, int size, int firstEntry, int taken)
    {
        var list = Enumerable.Range(1, count).Select(i => i.ToString()).ToList();
        var got = UIManager.GetPage(list, page, size);
        Assert.Equal(Enumerable.Range(firstEntry, taken).Select(i => i.ToString()), got);
    }

    [Fact]
    public void TimeStamps()
    {
        Assert.Equal(0, UIManager.GetTime(DateTimeOffset.UnixEpoch));
        // The 999 milliseconds are dropped, not rounded up to the next second.
        Assert.Equal(1_700_000_000, UIManager.GetTime(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_999)));
        // The same instant written in another offset is the same Unix time.
        Assert.Equal(1_700_000_000, UIManager.GetTime(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000).ToOffset(TimeSpan.FromHours(9))));

        // A custom zone with a fixed nine-hour offset does not depend on the zone data installed
        // on the machine.
        var seoul = TimeZoneInfo.CreateCustomTimeZone("KST", TimeSpan.FromHours(9), "KST", "KST");
        Assert.Equal(new DateTime(1970, 1, 1, 9, 0, 0), UIManager.TimeStampToDateTime(0, seoul));
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 0), UIManager.TimeStampToDateTime(0, TimeZoneInfo.Utc));
        // Without a zone argument the result is in the machine's local time, so the expected value
        // is converted the same way.
        Assert.Equal(DateTime.UnixEpoch.ToLocalTime(), UIManager.TimeStampToDateTime(0));

        // 2023-11-14 22:13:20 UTC is the next morning in Seoul; the day is left out.
        Assert.Equal("2023년 11월 AM 7:13:20", UIManager.TimeStampToStr(1_700_000_000, seoul, CultureInfo.InvariantCulture));
        // The AM/PM word comes from the culture passed in, while the year and month signs are
        // Korean in both cases.
        Assert.Equal("2023년 11월 오후 10:13:20", UIManager.TimeStampToStr(1_700_000_000, TimeZoneInfo.Utc, new CultureInfo("ko-KR")));
    }

    /// <summary>
    /// Hex colours need the leading # and six or eight digits, the last two being alpha; colour
    /// names ignore case. Text that cannot be read, including null and empty, gives Color.Clear
    /// instead of an exception.
    /// </summary>
    public static TheoryData<string?, Color> Colours => new()
    {
        { "#ff0000", new Color(1, 0, 0, 1) },
        { "#FFF000", Color.FromBytes(255, 240, 0) },
        { "#00ff0080", Color.FromBytes(0, 255, 0, 128) },
        { "red", new Color(1, 0, 0, 1) },
        { "Yellow", Color.FromBytes(255, 255, 0) },
        { "grey", Color.FromBytes(128, 128, 128) },
        { "#12345", Color.Clear },
        { "#gg0000", Color.Clear },
        { "ff0000", Color.Clear },
        { "purpleish", Color.Clear },
        { "", Color.Clear },
        { null, Color.Clear },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void HtmlColours(string? text, Color expected) => Assert.Equal(expected, UIManager.StringToColor(text));

    /// <summary>
    /// Text is escaped as UTF-8 bytes, so each Korean syllable becomes three %XX groups. A space
    /// must become %20, because a plus sign is not turned back into a space by
    /// Uri.UnescapeDataString.
    /// </summary>
    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("1+1=2", "1%2B1%3D2")]
    [InlineData("line\nnext", "line%0Anext")]
    [InlineData("버그", "%EB%B2%84%EA%B7%B8")]
    [InlineData("a&b?c#d", "a%26b%3Fc%23d")]
    public void UrlEscaping(string text, string expected)
    {
        var escaped = UIManager.EscapeURL(text);
        Assert.Equal(expected, escaped);
        Assert.DoesNotContain("+", escaped);
        Assert.Equal(text, Uri.UnescapeDataString(escaped));
    }

    [Fact]
    public void ChanceRollsAtTheEnds()
    {
        var random = new GameRandom(1);
        for (var i = 0; i < 5000; i++)
        {
            // Repeated many times so that an off-by-one at either end of the roll would show up.
            // GetPercentage takes 0 to 100, whereas GetThisChanceResult takes a fraction, where 1
            // means certain.
            Assert.True(UIManager.GetPercentage(random, 100));
            Assert.False(UIManager.GetPercentage(random, 0));
            Assert.False(UIManager.GetPercentage(random, -5));
            Assert.True(UIManager.GetThisChanceResult(random, 1));
        }
        // Half the time, within a generous margin, from a seeded generator.
        var hits = Enumerable.Range(0, 10000).Count(_ => UIManager.GetPercentage(random, 50));
        // The expected count is 5000 with a standard deviation of 50, so the margin is six
        // deviations wide.
        Assert.InRange(hits, 4700, 5300);
        var fractionHits = Enumerable.Range(0, 10000).Count(_ => UIManager.GetThisChanceResult(random, 0.25f));
        // A chance of 0.25 expects 2500 hits, with a deviation of about 43.
        Assert.InRange(fractionHits, 2200, 2800);
    }

    [Fact]
    public void ShuffleKeepsTheElementsAndIsSeeded()
    {
        var original = Enumerable.Range(0, 40).ToList();
        // ShuffleList reorders the list it is given, so each call gets its own copy and the
        // original stays available for comparison.
        var a = original.ToList();
        var b = original.ToList();
        UIManager.ShuffleList(new GameRandom(3), a);
        UIManager.ShuffleList(new GameRandom(3), b);
        // Sorting the shuffled list must restore the original, which proves that no element was
        // lost or duplicated.
        Assert.Equal(original, a.Order());
        Assert.Equal(a, b);
        Assert.NotEqual(original, a);
        var single = new List<string> { "x" };
        // Lists of one and zero elements have nothing to swap and must pass through without an
        // exception.
        UIManager.ShuffleList(new GameRandom(3), single);
        Assert.Equal(new[] { "x" }, single);
        UIManager.ShuffleList(new GameRandom(3), new List<int>());
    }

    [Fact]
    public void LookAt2DPointsTheTopAwayFromTheTarget()
    {
        var canvas = new Canvas("c");
        var target = canvas.Add(new Node("target"));
        var arrow = canvas.Add(new Node("arrow") { LocalPosition = new System.Numerics.Vector3(100, 0, 0) });
        UIManager.LookAt2D(target, arrow);
        // Both expected angles equal the direction from target to arrow plus 90 degrees: an offset
        // of (100, 0) is 0 + 90 = 90, and (0, -100) is -90 + 90 = 0.
        Assert.Equal(90f, arrow.LocalRotation, 3);
        arrow.LocalPosition = new System.Numerics.Vector3(0, -100, 0);
        UIManager.LookAt2D(target, arrow);
        Assert.Equal(0f, arrow.LocalRotation, 3);
    }

    [Fact]
    public void NickNameLine()
    {
        var text = new Text("text_nick");
        UIManager.SetMyNickName(text, 12, "<color=#ff0000>철수</color>");
        // The level is shown at 60 % size, and the name's own colour markup is passed through
        // unchanged.
        Assert.Equal("<size=60%>Lv.12</size> <color=#ff0000>철수</color>", text.Content);
    }
}
