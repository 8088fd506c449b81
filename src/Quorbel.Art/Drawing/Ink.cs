using SkiaSharp;

namespace Quorbel.Art.Drawing;

/// <summary>The palette every picture shares, so the whole set reads as one game.</summary>
public static class Ink
{
    /// <summary>The thick dark outline around every object.</summary>
    public static readonly SKColor Line = new(0x2E, 0x1F, 0x45);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
    public static readonly SKColor Cream = new(0xFF, 0xF6, 0xE4);
    public static readonly SKColor Red = new(0xFF, 0x4D, 0x5E);
    public static readonly SKColor Orange = new(0xFF, 0x9A, 0x2E);
    public static readonly SKColor Yellow = new(0xFF, 0xD6, 0x2E);
    public static readonly SKColor Lime = new(0x9B, 0xE0, 0x3A);
    public static readonly SKColor Green = new(0x3C, 0xC8, 0x5A);
    public static readonly SKColor Teal = new(0x2E, 0xC4, 0xB6);
    public static readonly SKColor Sky = new(0x4F, 0xC3, 0xF7);
    public static readonly SKColor Blue = new(0x3D, 0x7B, 0xFF);
    public static readonly SKColor Purple = new(0x9B, 0x5C, 0xFF);
    public static readonly SKColor Pink = new(0xFF, 0x7E, 0xC8);
    public static readonly SKColor Brown = new(0xA8, 0x6B, 0x3C);
    public static readonly SKColor Grey = new(0x9A, 0xA3, 0xB5);
    /// <summary>The neutral fill of pictures a tint colours (body, head, hair, clan background).</summary>
    public static readonly SKColor Neutral = new(0xF4, 0xF4, 0xF6);
    public static readonly SKColor NeutralShade = new(0xC9, 0xCB, 0xD3);

    public static SKColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t),
        (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t),
        (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Light(SKColor c, float t = 0.45f) => Mix(c, White, t).WithAlpha(c.Alpha);

    public static SKColor Dark(SKColor c, float t = 0.3f) => Mix(c, new SKColor(0x20, 0x10, 0x30), t).WithAlpha(c.Alpha);

    /// <summary>A colour from a hue wheel position (0–360), for families of variants.</summary>
    public static SKColor Hue(float h, float s = 0.75f, float l = 0.6f) => SKColor.FromHsl(h % 360f, s * 100f, l * 100f);
}
