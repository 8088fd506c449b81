using System.Globalization;
using System.Net;
using System.Numerics;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Randomness;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

// The stateless helpers every feature shares.
public sealed partial class UIManager
{
    /// <summary>The markup between a short number and its K/M/B letter.</summary>
    public const string NumberSuffixMarkup = "<color=#fff000><size=90%> ";

    private static readonly IReadOnlyList<string> NumberSuffixes = Array.AsReadOnly(new[] { "K", "M", "B" });

    /// <summary>Thousands separated by commas ("1,234,567"); "" for 0.</summary>
    public static string GetThousandCommaText(long value) => string.Format(CultureInfo.InvariantCulture, "{0:#,###}", value);

    /// <summary>As <see cref="GetThousandCommaText"/>, but "0" for 0.</summary>
    public static string CommaText(long value)
    {
        var text = GetThousandCommaText(value);
        return text.Length == 0 ? "0" : text;
    }

    /// <summary>
    /// The short form of a decimal digit string: up to 3 digits unchanged; otherwise the thousands
    /// ("1.2" for 4 digits, whole for 5 and 6) followed by the markup and K, M or B. Beyond 12 digits the
    /// letter stays B and the number of thousands of millions grows ("1234" B for 13 digits).
    /// </summary>
    public static string ChangeNumber(string digits)
    {
        if (string.IsNullOrEmpty(digits) || !digits.All(char.IsAsciiDigit))
            throw new ArgumentException($"'{digits}' is not a string of decimal digits", nameof(digits));
        var text = digits;
        var step = 0;
        while (text.Length > 6 && step < NumberSuffixes.Count - 1)
        {
            text = text[..^3];
            step++;
        }
        if (text.Length <= 3) return int.Parse(text, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        string number;
        if (text.Length == 4)
            number = (int.Parse(text, CultureInfo.InvariantCulture) / 1000f).ToString("0.0", CultureInfo.InvariantCulture);
        else if (text.Length <= 6)
            number = (int.Parse(text, CultureInfo.InvariantCulture) / 1000).ToString(CultureInfo.InvariantCulture);
        else
            // Past the last letter: drop the last three digits as text, however many remain.
            number = text[..^3].TrimStart('0') is { Length: > 0 } t ? t : "0";
        return number + NumberSuffixMarkup + NumberSuffixes[step];
    }

    /// <summary>Succeeds when chance × 10⁷ (chance at least 10⁻⁷, single precision) reaches a uniform draw from 1 to 10⁷.</summary>
    public static bool GetThisChanceResult(GameRandom random, float chance)
    {
        var c = MathF.Max(chance, 1e-7f);
        return c * 1e7f >= random.Range(1, 10_000_001);
    }

    /// <summary>As <see cref="GetThisChanceResult(GameRandom, float)"/> on percent / 100 (the percent clamped at 10⁻⁷ first), so 0 % never succeeds.</summary>
    public static bool GetPercentage(GameRandom random, float percent)
    {
        var c = MathF.Max(percent, 1e-7f) / 100f;
        return c * 1e7f >= random.Range(1, 10_000_001);
    }

    /// <summary>Count swaps of two independently drawn positions, in place.</summary>
    public static void ShuffleList<T>(GameRandom random, IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var a = random.Range(0, count);
            var b = random.Range(0, count);
            (list[a], list[b]) = (list[b], list[a]);
        }
    }

    /// <summary>Page <paramref name="page"/> (from 1) of <paramref name="pageSize"/> entries.</summary>
    public static List<string> GetPage(IEnumerable<string> list, int page, int pageSize)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (pageSize <= 0) return new List<string>();
        var skip = (long)pageSize * (page - 1);
        return list.Skip((int)Math.Clamp(skip, 0, int.MaxValue)).Take(pageSize).ToList();
    }

    /// <summary>Whole Unix seconds of the given moment, truncated.</summary>
    public static int GetTime(DateTimeOffset now) => (int)Math.Truncate((now - DateTimeOffset.UnixEpoch).TotalSeconds);

    /// <summary>1970-01-01 00:00:00 UTC plus the seconds, in the device's local time.</summary>
    public static DateTime TimeStampToDateTime(long unixSeconds) => TimeStampToDateTime(unixSeconds, TimeZoneInfo.Local);

    public static DateTime TimeStampToDateTime(long unixSeconds, TimeZoneInfo zone) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddSeconds(unixSeconds), zone);

    /// <summary>"yyyy년 MM월 tt h:mm:ss" in local time with the device culture's AM/PM designator.</summary>
    public static string TimeStampToStr(long unixSeconds) => TimeStampToStr(unixSeconds, TimeZoneInfo.Local, CultureInfo.CurrentCulture);

    public static string TimeStampToStr(long unixSeconds, TimeZoneInfo zone, CultureInfo culture) =>
        TimeStampToDateTime(unixSeconds, zone).ToString("yyyy년 MM월 tt h:mm:ss", culture);

    /// <summary>The table key of a date: a composite format whose one argument is the local date and time.</summary>
    public const string DateKey = "k_date_format";

    /// <summary>The time stamp as a date in the selected language's usual form (Korean keeps the form above).</summary>
    public static string TimeStampToStr(long unixSeconds, Localization loc) => loc.Format(DateKey, TimeStampToDateTime(unixSeconds));

    /// <summary>Shows the time stamp as a date that follows later language changes.</summary>
    public static void ShowDate(Text text, long unixSeconds, Localization loc) => TextKey.Show(text, loc, DateKey, TimeStampToDateTime(unixSeconds));

    /// <summary>An HTML colour ("#RRGGBB", "#RRGGBBAA", a name such as "red"); transparent black when unreadable.</summary>
    public static Color StringToColor(string? text) => Color.TryParseHtml(text, out var c) ? c : Color.Clear;

    /// <summary>URL-escapes the text as UTF-8 and writes spaces as "%20", never "+".</summary>
    public static string EscapeURL(string text) =>
        WebUtility.UrlEncode(text ?? "").Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>Turns the object about the screen's forward axis: atan2(object − target) in degrees plus 90.</summary>
    public static void LookAt2D(Node target, Node turned) => LookAt2D(target.WorldPosition, turned);

    public static void LookAt2D(Vector2 target, Node turned)
    {
        var p = turned.WorldPosition;
        turned.LocalRotation = MathF.Atan2(p.Y - target.Y, p.X - target.X) * (180f / MathF.PI) + 90f;
    }
}
