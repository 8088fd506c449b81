using System.Globalization;
using System.Text;

namespace Quorbel.Server.Backend.Accounts;

/// <summary>
/// Nickname rules. Nicknames are shown inside rich-text colour markup, so angle brackets are refused;
/// uniqueness ignores case. Every character must be one the game's fonts can draw on every client:
/// Latin, Hangul, kana, the kanji of the Japanese standard set, and common punctuation and marks.
/// </summary>
public static class Nickname
{
    public const int MaxLength = 12;

    // Kanji outside Shift_JIS (JIS X 0208 and its vendor rows) have no glyph in the Japanese face.
    private static readonly Encoding ShiftJis = CodePagesEncodingProvider.Instance.GetEncoding(932,
        EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback)!;

    /// <summary>Marks and symbols players use in names that every client can draw.</summary>
    private const string Marks = "★☆♠♡♣♤♥♦♧♩♪♫♬、。々「」『』【】〜・";

    /// <summary>The nickname as the game shows it, in its colour: how the client writes its own name into lines, cards and records.</summary>
    public static string Shown(string nick, string color) => "<color=" + color + ">" + nick + "</color>";

    /// <summary>The cleaned nickname, or null when it breaks a rule.</summary>
    public static string? Clean(string raw)
    {
        var text = raw.Trim().Normalize(NormalizationForm.FormC);
        if (text.Length == 0 || new StringInfo(text).LengthInTextElements > MaxLength)
        {
            return null;
        }
        foreach (var ch in text)
        {
            if (!IsAllowed(ch))
            {
                return null;
            }
        }
        return text;
    }

    /// <summary>True for a character a nickname may hold.</summary>
    public static bool IsAllowed(char ch)
    {
        if (ch is '<' or '>') return false;
        if (char.IsSurrogate(ch) || char.IsControl(ch) || (char.IsWhiteSpace(ch) && ch != ' ')) return false;
        if (CharUnicodeInfo.GetUnicodeCategory(ch) is UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse) return false;
        return ch switch
        {
            >= ' ' and <= '~' => true,
            >= '\u00A1' and <= '\u017F' => true,           // Latin-1 and Latin Extended-A
            >= '\u2010' and <= '\u205E' => true,           // general punctuation
            >= '\u2190' and <= '\u21FF' => true,           // arrows
            >= '\u25A0' and <= '\u25FF' => true,           // geometric shapes
            >= '\u3041' and <= '\u3096' or >= '\u309B' and <= '\u309E' => true, // hiragana
            >= '\u30A1' and <= '\u30FA' or >= '\u30FC' and <= '\u30FE' => true, // katakana
            >= '\u3131' and <= '\u318E' => true,           // Hangul letters
            >= '\uAC00' and <= '\uD7A3' => true,           // Hangul syllables
            >= '\uFF01' and <= '\uFF9F' => true,           // full- and half-width forms
            >= '\u4E00' and <= '\u9FFF' => InShiftJis(ch),
            _ => Marks.Contains(ch),
        };
    }

    private static bool InShiftJis(char ch)
    {
        try
        {
            Span<byte> bytes = stackalloc byte[4];
            return ShiftJis.GetBytes([ch], bytes) > 0;
        }
        catch (EncoderFallbackException)
        {
            return false;
        }
    }

    public static string Key(string clean) => clean.ToLowerInvariant();
}
