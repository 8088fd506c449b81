namespace Quorbel.Desktop.Fonts;

/// <summary>
/// Finds a font that shows Korean. Order: a font named by the player (command line, the
/// QUORBEL_FONT variable or the stored setting) — which must exist; then fontconfig's pick for
/// each preferred family, taken only when it really covers Korean (fc-match falls back to any
/// font); then any installed Korean font; then the usual files of the Nanum and Noto CJK
/// packages for machines without fontconfig. Behind the Korean face come a Japanese face (for
/// kanji and the kana the Korean face lacks) and a symbol face, found the same way; a requested
/// font keeps them too, so every language still shows.
/// </summary>
public sealed class FontLocator
{
    public const string EnvironmentVariable = "QUORBEL_FONT";

    /// <summary>Rounded, friendly families first; plain gothic faces after.</summary>
    public static readonly IReadOnlyList<string> PreferredFamilies = ["NanumSquareRound", "NanumGothic", "Noto Sans CJK KR"];

    /// <summary>Regular and bold files of the common Korean font packages.</summary>
    public static readonly IReadOnlyList<(string Regular, string Bold)> WellKnownFiles =
    [
        ("/usr/share/fonts/truetype/nanum/NanumSquareRoundR.ttf", "/usr/share/fonts/truetype/nanum/NanumSquareRoundB.ttf"),
        ("/usr/share/fonts/truetype/nanum/NanumGothic.ttf", "/usr/share/fonts/truetype/nanum/NanumGothicBold.ttf"),
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"),
        ("/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc", "/usr/share/fonts/noto-cjk/NotoSansCJK-Bold.ttc"),
        ("/System/Library/Fonts/AppleSDGothicNeo.ttc", ""),
        ("C:\\Windows\\Fonts\\malgun.ttf", "C:\\Windows\\Fonts\\malgunbd.ttf"),
    ];

    /// <summary>Japanese gothic faces, tried in order.</summary>
    public static readonly IReadOnlyList<string> JapaneseFamilies = ["IPAGothic", "IPAPGothic", "TakaoGothic", "Noto Sans CJK JP", "VL Gothic"];

    public static readonly IReadOnlyList<string> JapaneseFiles =
    [
        "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf",
        "/usr/share/fonts/truetype/fonts-japanese-gothic.ttf",
        "/usr/share/fonts/truetype/takao-gothic/TakaoGothic.ttf",
        "/usr/share/fonts/truetype/vlgothic/VL-Gothic-Regular.ttf",
    ];

    /// <summary>Faces with the arrows, stars, card suits and other marks the CJK faces lack.</summary>
    public static readonly IReadOnlyList<string> SymbolFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansSymbols2-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansSymbols-Regular.ttf",
    ];

    public const string InstallHint =
        "Install one with 'sudo apt-get install fonts-nanum' (bash scripts/setup.sh does it), or point " +
        EnvironmentVariable + " or --font at a .ttf/.otf/.ttc file that covers Korean.";

    private readonly IFontConfig fonts;

    public FontLocator(IFontConfig fonts) => this.fonts = fonts;

    /// <summary>Picks the font; <paramref name="requested"/> is the player's own choice, if any.</summary>
    /// <exception cref="FontNotFoundException">The requested file is missing, or no Korean font exists.</exception>
    public FontChoice Locate(string? requested, string requestedFrom = "--font")
    {
        var korean = LocateKorean(requested, requestedFrom);
        return korean with { Fallbacks = Fallbacks(korean) };
    }

    private IReadOnlyList<string> Fallbacks(FontChoice korean)
    {
        var list = new List<string>();
        if (LocateLanguage("ja", JapaneseFamilies, JapaneseFiles) is { } ja) list.Add(ja);
        if (SymbolFiles.FirstOrDefault(fonts.FileExists) is { } symbols) list.Add(symbols);
        list.RemoveAll(f => f == korean.Regular || f == korean.Bold);
        return list.Distinct(StringComparer.Ordinal).ToArray();
    }

    private string? LocateLanguage(string language, IReadOnlyList<string> families, IReadOnlyList<string> files)
    {
        var covering = new HashSet<string>(fonts.ListLanguage(language), StringComparer.Ordinal);
        foreach (var family in families)
            if (fonts.Match(family + ":lang=" + language) is { } file && covering.Contains(file)) return file;
        if (covering.Count > 0)
            return covering.OrderBy(f => f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) ? 1 : 0).ThenBy(f => f, StringComparer.Ordinal).First();
        return files.FirstOrDefault(fonts.FileExists);
    }

    private FontChoice LocateKorean(string? requested, string requestedFrom)
    {
        if (!string.IsNullOrWhiteSpace(requested))
        {
            if (!fonts.FileExists(requested))
                throw new FontNotFoundException($"The font {requestedFrom} names, '{requested}', does not exist. {InstallHint}");
            return new FontChoice(requested, null, requestedFrom);
        }

        var korean = fonts.ListLanguage("ko");
        var koreanSet = new HashSet<string>(korean, StringComparer.Ordinal);
        if (koreanSet.Count > 0)
        {
            foreach (var family in PreferredFamilies)
            {
                var regular = fonts.Match(family + ":lang=ko");
                if (regular is null || !koreanSet.Contains(regular)) continue;
                var bold = fonts.Match(family + ":bold:lang=ko");
                if (bold is null || bold == regular || !koreanSet.Contains(bold)) bold = null;
                return new FontChoice(regular, bold, "fontconfig " + family);
            }
            var any = korean.OrderBy(f => f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) ? 1 : 0)
                .ThenBy(f => f.Contains("Bold", StringComparison.OrdinalIgnoreCase) ? 1 : 0)
                .First();
            return new FontChoice(any, null, "fontconfig :lang=ko");
        }

        foreach (var (regular, bold) in WellKnownFiles)
        {
            if (!fonts.FileExists(regular)) continue;
            return new FontChoice(regular, bold.Length > 0 && fonts.FileExists(bold) ? bold : null, "well-known path");
        }

        throw new FontNotFoundException("No font that can show Korean text was found on this machine. " + InstallHint);
    }
}
