/*
 * Checks the order in which the font locator settles on a Korean face, its bold partner and the
 * fallback faces. Nearly all tests fill an in-memory Catalogue with answers, lists and files, hand
 * it to a FontLocator and look at the choice or the error. The last test asks the real system
 * instead, so it needs a Korean font installed.
 */
using Quorbel.Desktop.Fonts;

namespace Quorbel.Desktop.Tests.Fonts;

public class FontLocatorTests
{
    private const string Round = "/f/NanumSquareRoundR.ttf";
    private const string RoundBold = "/f/NanumSquareRoundB.ttf";
    private const string Gothic = "/f/NanumGothic.ttf";
    private const string DejaVu = "/f/DejaVuSans.ttf";

    /// <summary>A machine's font catalogue held in memory: what fc-match answers, what fc-list lists, which files exist.</summary>
    private sealed class Catalogue : IFontConfig
    {
        public Dictionary<string, string> Matches { get; } = new();
        public List<string> Korean { get; } = new();
        public HashSet<string> Files { get; } = new();
        /// <summary>
        /// An exact pattern wins, then the "*" entry stands in for fc-match's habit of answering
        /// anything, and without one the answer is null.
        /// </summary>
        public string? Match(string pattern) => Matches.TryGetValue(pattern, out var f) ? f : Matches.GetValueOrDefault("*");
        public IReadOnlyList<string> ListLanguage(string language) => language == "ko" ? Korean : Japanese;
        public List<string> Japanese { get; } = new();
        public bool FileExists(string path) => Files.Contains(path);
    }

    [Fact]
    public void A_requested_font_wins_and_a_missing_one_is_a_clear_error()
    {
        var c = new Catalogue();
        c.Files.Add("/home/me/my.ttf");
        c.Korean.Add(Round);
        c.Matches["NanumSquareRound:lang=ko"] = Round;
        // The requested file wins though it is not in the Korean list and a preferred family is
        // installed.
        Assert.Equal("/home/me/my.ttf", new FontLocator(c).Locate("/home/me/my.ttf").Regular);

        var e = Assert.Throws<FontNotFoundException>(() => new FontLocator(c).Locate("/nope.ttf", "QUORBEL_FONT"));
        Assert.Contains("QUORBEL_FONT", e.Message);
        Assert.Contains("/nope.ttf", e.Message);
        Assert.Contains("fonts-nanum", e.Message);
    }

    [Fact]
    public void Fontconfig_picks_the_first_preferred_family_with_its_bold_face()
    {
        var c = new Catalogue();
        // Gothic is listed first, yet Round is chosen: the order of preferred families decides,
        // not the order of the list.
        c.Korean.AddRange([Gothic, Round, RoundBold]);
        c.Matches["NanumSquareRound:lang=ko"] = Round;
        c.Matches["NanumSquareRound:bold:lang=ko"] = RoundBold;
        c.Matches["NanumGothic:lang=ko"] = Gothic;
        var choice = new FontLocator(c).Locate(null);
        Assert.Equal((Round, RoundBold), (choice.Regular, choice.Bold));
    }

    [Fact]
    public void A_fontconfig_fallback_that_cannot_show_Korean_is_passed_over()
    {
        // fc-match answers every pattern with some font; DejaVu has no Hangul.
        var c = new Catalogue();
        c.Korean.Add(Gothic);
        c.Matches["*"] = DejaVu;
        c.Matches["NanumGothic:lang=ko"] = Gothic;
        var choice = new FontLocator(c).Locate(null);
        Assert.Equal(Gothic, choice.Regular);
        Assert.Null(choice.Bold); // the bold pattern fell back to DejaVu
    }

    [Fact]
    public void Any_installed_Korean_font_serves_when_no_preferred_family_is_there_preferring_single_regular_files()
    {
        var c = new Catalogue();
        // The bold file and the collection come first in the list, so taking simply the first
        // entry would fail here.
        c.Korean.AddRange(["/f/Other-Bold.ttf", "/f/Collection.ttc", "/f/Other-Regular.ttf"]);
        c.Matches["*"] = DejaVu;
        Assert.Equal("/f/Other-Regular.ttf", new FontLocator(c).Locate(null).Regular);
    }

    [Fact]
    public void Without_fontconfig_the_package_paths_are_tried_and_nothing_at_all_is_an_error()
    {
        var c = new Catalogue();
        // The second pair is used, so the locator has to pass over the first, whose files do not
        // exist here.
        var (gothic, gothicBold) = FontLocator.WellKnownFiles[1];
        c.Files.Add(gothic);
        c.Files.Add(gothicBold);
        var choice = new FontLocator(c).Locate(null);
        Assert.Equal((gothic, gothicBold), (choice.Regular, choice.Bold));

        // An empty catalogue has no match, no list and no files, so each way of finding a font
        // runs out.
        var e = Assert.Throws<FontNotFoundException>(() => new FontLocator(new Catalogue()).Locate(null));
        Assert.Contains("No font that can show Korean", e.Message);
    }

    [Fact]
    public void A_Japanese_face_then_a_symbol_face_follow_the_Korean_one_even_behind_a_requested_font()
    {
        var c = new Catalogue();
        c.Korean.Add(Gothic);
        c.Matches["*"] = DejaVu;
        c.Matches["NanumGothic:lang=ko"] = Gothic;
        // fc-match's answer for the first family is not a Japanese font; the second one is.
        c.Japanese.AddRange(["/f/ipag.ttf", "/f/Takao.ttf"]);
        // Other Japanese patterns get DejaVu from "*", which is not in the Japanese list and so is
        // rejected. Takao wins over ipag, listed before it, because its family's pattern gives a
        // listed file.
        c.Matches["TakaoGothic:lang=ja"] = "/f/Takao.ttf";
        var symbols = FontLocator.SymbolFiles[0];
        c.Files.Add(symbols);
        Assert.Equal(["/f/Takao.ttf", symbols], new FontLocator(c).Locate(null).Fallbacks);

        c.Files.Add("/home/me/my.ttf");
        // Asking for a font replaces the regular face only; the fallbacks stay the same.
        Assert.Equal(["/f/Takao.ttf", symbols], new FontLocator(c).Locate("/home/me/my.ttf").Fallbacks);

        // Without any Japanese font the Korean face still serves, with the symbols behind it.
        Assert.Equal([symbols], new FontLocator(new Catalogue { Files = { symbols }, Korean = { Gothic } }).Locate(null).Fallbacks);
    }

    [Fact]
    public void This_machine_has_a_Korean_font_after_set_up()
    {
        var choice = new FontLocator(new SystemFontConfig()).Locate(null);
        Assert.True(File.Exists(choice.Regular), choice.Regular);
    }
}
