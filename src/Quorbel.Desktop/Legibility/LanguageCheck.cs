using System.Text.RegularExpressions;
using Quorbel.Desktop.Rendering;

namespace Quorbel.Desktop.Legibility;

/// <summary>
/// Reads a tour's text dumps and finds Korean on the English and Japanese screens: every Hangul
/// word a frame drew there fails, except words of texts the players chose themselves (nicknames,
/// room names, chat lines), which the caller names.
/// </summary>
public sealed class LanguageCheck
{
    private static readonly Regex HangulWord = new(@"[\p{IsHangulSyllables}\p{IsHangulJamo}\p{IsHangulCompatibilityJamo}]+", RegexOptions.CultureInvariant);

    private readonly HashSet<string> playerWords;

    /// <param name="playerTexts">Texts the players chose; their Hangul words may show in any language.</param>
    public LanguageCheck(IEnumerable<string> playerTexts) =>
        playerWords = playerTexts.SelectMany(t => HangulWord.Matches(t).Select(m => m.Value)).ToHashSet(StringComparer.Ordinal);

    /// <summary>The dumps of the English ("en-*.json") and Japanese ("ja-*.json") screens in a folder.</summary>
    public IReadOnlyList<LegibilityFinding> CheckFolder(string folder) =>
        Directory.GetFiles(folder, "*.json")
            .Where(f => Path.GetFileName(f).StartsWith("en-", StringComparison.Ordinal) || Path.GetFileName(f).StartsWith("ja-", StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal)
            .SelectMany(f => Check(Path.GetFileNameWithoutExtension(f), TextDump.Read(f).Runs))
            .ToList();

    public IReadOnlyList<LegibilityFinding> Check(string screen, IEnumerable<DrawnTextRun> runs) =>
        runs.Select(run => (run, words: HangulWord.Matches(run.Text).Select(m => m.Value).Where(w => !playerWords.Contains(w)).ToList()))
            .Where(r => r.words.Count > 0)
            .Select(r => new LegibilityFinding(screen, r.run.Path, r.run.Text, "Korean \"" + string.Join(" ", r.words) + "\" on a screen in another language"))
            .ToList();
}
