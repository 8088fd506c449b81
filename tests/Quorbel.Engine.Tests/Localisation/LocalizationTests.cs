/*
 * Checks text lookup, locale switching and formatting against small Korean, English and Japanese
 * tables. The constructor writes the tables to a temporary folder and loads them, and xUnit builds
 * a new instance per test, so a locale or table changed in one test does not reach another. Locale
 * numbers are 0 for Korean, 1 for English and 2 for Japanese. Errors are collected in a memory log
 * so that tests can count them.
 */
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Logging;

namespace Quorbel.Engine.Tests.Localisation;

public class LocalizationTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly MemoryLog log = new();
    private readonly Localization loc;

    public LocalizationTests()
    {
        // The Korean table has all the keys the others use. The gaps elsewhere drive the fallback
        // tests: English lacks k_only_ko and has an empty k_empty_en, and the Japanese k_pair asks
        // for {2}, which two arguments cannot fill.
        File.WriteAllText(temp.File("ko.json"), """{"k_hello": "안녕", "k_only_ko": "한국어만", "k_empty_en": "비어있음", "k_count": "{0} 골드", "k_pair": "{0}님이 {1}에 가입", "k_date": "{0:yyyy년 MM월 tt h:mm}"}""");
        File.WriteAllText(temp.File("en.json"), """{"k_hello": "Hello", "k_empty_en": "", "k_count": "{0} Gold", "k_pair": "{1} welcomes {0}", "k_date": "{0:MMM d, yyyy h:mm tt}"}""");
        File.WriteAllText(temp.File("ja.json"), """{"k_hello": "こんにちは", "k_count": "{0}ゴールド", "k_pair": "{0}さんが{2}に加入", "k_date": "{0:yyyy年M月d日 H:mm}"}""");
        loc = new Localization(new GameLog(log));
        loc.LoadFolder(temp.Path);
    }

    /// <summary>
    /// An empty entry counts as missing, so English k_empty_en shows the Korean text. A key found
    /// in no table comes back as itself.
    /// </summary>
    [Theory]
    [InlineData(0, "k_hello", "안녕")]
    [InlineData(1, "k_hello", "Hello")]
    [InlineData(2, "k_hello", "こんにちは")]
    [InlineData(1, "k_only_ko", "한국어만")]
    [InlineData(2, "k_only_ko", "한국어만")]
    [InlineData(1, "k_empty_en", "비어있음")]
    [InlineData(1, "k_nowhere", "k_nowhere")]
    public void TransTextFallsBackToKoreanThenToTheKey(int locale, string key, string expected)
    {
        loc.SelectedLocale = locale;
        Assert.Equal(expected, loc.TransText(key));
    }

    [Fact]
    public void KeysPerLocaleAndBadInput()
    {
        Assert.True(loc.IsInitialized);
        // Keys come back in the order in which the file lists them.
        Assert.Equal(new[] { "k_hello", "k_only_ko", "k_empty_en", "k_count", "k_pair", "k_date" }, loc.Keys(0));
        Assert.Equal(4, loc.Keys(2).Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => loc.SelectedLocale = 3);
        Assert.False(loc.LoadLocale(1, "{broken"));
        Assert.Equal("Hello", loc.Lookup(1, "k_hello")); // a bad table changes nothing
        // The refused locale number and the broken table together leave exactly one logged error.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void ChangingTheLocaleIsAnnounced()
    {
        var seen = new List<int>();
        loc.LocaleChanged += seen.Add;
        loc.SelectedLocale = 2;
        // Setting the locale it already has raises no event, so three assignments give two
        // entries.
        loc.SelectedLocale = 2;
        loc.SelectedLocale = 0;
        Assert.Equal(new[] { 2, 0 }, seen);
    }

    [Theory]
    [InlineData(0, "k_count", "500 골드")]
    [InlineData(1, "k_count", "500 Gold")]
    [InlineData(2, "k_count", "500ゴールド")]
    [InlineData(1, "k_pair", "Clan welcomes Sua")]        // each language its own order
    [InlineData(2, "k_pair", "Sua님이 Clan에 가입")]     // a placeholder the arguments lack: the Korean entry
    [InlineData(1, "k_only_ko", "한국어만")]
    [InlineData(1, "k_nowhere", "k_nowhere 500 Sua")]
    public void Format_fills_each_languages_entry_and_never_throws(int locale, string key, string expected)
    {
        // For k_nowhere there is no pattern to fill, so the result is the key followed by the
        // arguments, separated by spaces.
        var args = key == "k_count" ? new object[] { 500 } : key == "k_nowhere" ? new object[] { 500, "Sua" } : ["Sua", "Clan"];
        loc.SelectedLocale = locale;
        Assert.Equal(expected, loc.Format(key, args));
        // Only the Japanese k_pair, whose placeholder has no argument, logs an error; an absent
        // key or a Korean fallback does not.
        Assert.Equal(locale == 2 && key == "k_pair" ? 1 : 0, log.Errors.Count);
    }

    [Fact]
    public void Dates_take_the_form_and_the_culture_of_each_language()
    {
        var at = new DateTime(2026, 12, 25, 21, 2, 0);
        Assert.Equal("Dec 25, 2026 9:02 PM", loc.FormatIn(Localization.English, "k_date", at));
        Assert.Equal("2026年12月25日 21:02", loc.FormatIn(Localization.Japanese, "k_date", at));
        // Korean dates use the culture of the running machine, so the expected text is computed
        // here. The English and Japanese results are fixed literals.
        Assert.Equal(at.ToString("yyyy년 MM월 tt h:mm", System.Globalization.CultureInfo.CurrentCulture), loc.FormatIn(Localization.Korean, "k_date", at));
    }

    public void Dispose() => temp.Dispose();
}
