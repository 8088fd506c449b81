using System.Globalization;
using System.Text;

namespace Quorbel.Server.Backend.Accounts;

/// <summary>
/// Nickname rules. Nicknames are shown inside rich-text colour markup, so angle brackets are refused;
/// uniqueness ignores case.
/// </summary>
public static class Nickname
{
    public const int MaxLength = 12;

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
            if (char.IsControl(ch) || ch is '<' or '>' || (char.IsWhiteSpace(ch) && ch != ' '))
            {
                return null;
            }
        }
        return text;
    }

    public static string Key(string clean) => clean.ToLowerInvariant();
}
