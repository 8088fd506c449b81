/*
 * Models a colour as four floats that are not clamped on construction, so arithmetic may leave
 * 0..1 and only the hex output forces them back into byte range. Text comes in through
 * TryParseHtml, which uses the name table or the hex digits; it goes out through ToHexRgb and
 * ToHexRgba, which share ToByte. Operations return new values and leave their operands unchanged.
 */
namespace Quorbel.Engine.Scene;

/// <summary>An RGBA colour with components in 0..1, as the game's texts and tints use it.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Extrapolates when t lies outside 0..1, as t is not clamped: from 0 to 1 with t = 1.5 gives
    /// 1.5.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>"RRGGBB" in upper-case hex, without the hash sign.</summary>
    public string ToHexRgb() => $"{ToByte(R):X2}{ToByte(G):X2}{ToByte(B):X2}";

    /// <summary>"RRGGBBAA" in upper-case hex, without the hash sign.</summary>
    public string ToHexRgba() => ToHexRgb() + $"{ToByte(A):X2}";

    /// <summary>
    /// Names are matched without regard to case, and some differ from the properties above: "green"
    /// is 0,128,0 while Green equals "lime", and "yellow" is FFFF00 while Yellow prints as FFEB04.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, Color> Named = new Dictionary<string, Color>(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = FromBytes(255, 0, 0),
        ["cyan"] = FromBytes(0, 255, 255),
        ["aqua"] = FromBytes(0, 255, 255),
        ["blue"] = FromBytes(0, 0, 255),
        ["darkblue"] = FromBytes(0, 0, 160),
        ["lightblue"] = FromBytes(173, 216, 230),
        ["purple"] = FromBytes(128, 0, 128),
        ["yellow"] = FromBytes(255, 255, 0),
        ["lime"] = FromBytes(0, 255, 0),
        ["fuchsia"] = FromBytes(255, 0, 255),
        ["magenta"] = FromBytes(255, 0, 255),
        ["white"] = FromBytes(255, 255, 255),
        ["silver"] = FromBytes(192, 192, 192),
        ["grey"] = FromBytes(128, 128, 128),
        ["gray"] = FromBytes(128, 128, 128),
        ["black"] = FromBytes(0, 0, 0),
        ["orange"] = FromBytes(255, 165, 0),
        ["brown"] = FromBytes(165, 42, 42),
        ["maroon"] = FromBytes(128, 0, 0),
        ["green"] = FromBytes(0, 128, 0),
        ["olive"] = FromBytes(128, 128, 0),
        ["navy"] = FromBytes(0, 0, 128),
        ["teal"] = FromBytes(0, 128, 128),
    };

    /// <summary>
    /// Reads an HTML colour: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name such as
    /// "red". Anything else is refused (false, transparent black).
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = Clear;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        // An unknown name makes TryGetValue overwrite the result with the default value, whose
        // four zeros equal Clear.
        if (t[0] != '#') return Named.TryGetValue(t, out color);
        var hex = t[1..];
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        // Checking the digits first keeps Convert.ToInt32 below from throwing on bad input.
        foreach (var ch in hex)
            if (!char.IsAsciiHexDigit(ch)) return false;
        var shortForm = hex.Length <= 4;
        // The short form doubles each digit, so "#F80" reads as FF, 88, 00, the same as "#FF8800".
        int Channel(int i) => shortForm
            ? Convert.ToInt32(new string(hex[i], 2), 16)
            : Convert.ToInt32(hex.Substring(i * 2, 2), 16);
        var channels = shortForm ? hex.Length : hex.Length / 2;
        color = FromBytes((byte)Channel(0), (byte)Channel(1), (byte)Channel(2), channels == 4 ? (byte)Channel(3) : (byte)255);
        return true;
    }

    /// <summary>
    /// Clamping comes before the cast because a byte cast would wrap: 1.2 gives 306, which becomes
    /// 255 here instead of 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
