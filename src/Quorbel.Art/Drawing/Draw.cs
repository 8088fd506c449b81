using SkiaSharp;

namespace Quorbel.Art.Drawing;

/// <summary>
/// The house style: an object is a dark outline, a soft top-to-bottom gradient, a darker rim
/// along its lower right and a light rim and gloss spot on its upper left.
/// </summary>
public static class Draw
{
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Vertical(SKRect b, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(b.MidX, b.Top), new SKPoint(b.MidX, b.Bottom), [top, bottom], SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(float cx, float cy, float r, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(r, 0.01f), [inner, outer], SKShaderTileMode.Clamp),
    };

    /// <summary>Outline only (drawn under the fill, so half of it shows outside the shape).</summary>
    public static void Outline(SKCanvas c, SKPath p, float line)
    {
        if (line <= 0) return;
        using var s = Stroke(Ink.Line, line * 2);
        c.DrawPath(p, s);
    }

    /// <summary>A full styled object in one colour: light top, the colour below, shading and gloss.</summary>
    public static void Blob(SKCanvas c, SKPath p, SKColor color, float line = 4f, bool gloss = true) =>
        Shape(c, p, Ink.Light(color, 0.35f), color, line, gloss);

    public static void Shape(SKCanvas c, SKPath p, SKColor top, SKColor bottom, float line = 4f, bool gloss = true)
    {
        var b = p.Bounds;
        Outline(c, p, line);
        using (var f = Vertical(b, top, bottom)) c.DrawPath(p, f);
        Shade(c, p, bottom, gloss);
    }

    /// <summary>The rims and gloss of a filled shape, without outline or fill.</summary>
    public static void Shade(SKCanvas c, SKPath p, SKColor baseColor, bool gloss = true)
    {
        var b = p.Bounds;
        float k = Math.Max(1.5f, Math.Min(b.Width, b.Height) * 0.09f);
        using (var up = Shapes.Moved(p, -k * 0.5f, -k))
        using (var rim = Shapes.Minus(p, up))
        using (var dark = Fill(Ink.Dark(baseColor, 0.45f).WithAlpha(95)))
            c.DrawPath(rim, dark);
        if (!gloss) return;
        using (var down = Shapes.Moved(p, k * 0.45f, k * 0.7f))
        using (var hi = Shapes.Minus(p, down))
        using (var light = Fill(new SKColor(255, 255, 255, 110)))
            c.DrawPath(hi, light);
        c.Save();
        c.ClipPath(p, antialias: true);
        float gw = b.Width * 0.22f, gh = b.Height * 0.12f;
        c.Translate(b.Left + b.Width * 0.3f, b.Top + b.Height * 0.22f);
        c.RotateDegrees(-35);
        using (var spot = Fill(new SKColor(255, 255, 255, 190)))
            c.DrawOval(new SKRect(-gw / 2, -gh / 2, gw / 2, gh / 2), spot);
        c.Restore();
    }

    /// <summary>A plain flat fill with the outline (details inside objects).</summary>
    public static void Flat(SKCanvas c, SKPath p, SKColor color, float line = 0f)
    {
        Outline(c, p, line);
        using var f = Fill(color);
        c.DrawPath(p, f);
    }

    /// <summary>Soft round glow, for effects.</summary>
    public static void Glow(SKCanvas c, float cx, float cy, float r, SKColor color)
    {
        using var g = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r,
                [color, color.WithAlpha((byte)(color.Alpha * 0.45f)), color.WithAlpha(0)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(cx, cy, r, g);
    }

    /// <summary>A small twinkle (four-pointed sparkle).</summary>
    public static void Twinkle(SKCanvas c, float cx, float cy, float r, SKColor color)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy - r);
        p.QuadTo(cx, cy, cx + r, cy);
        p.QuadTo(cx, cy, cx, cy + r);
        p.QuadTo(cx, cy, cx - r, cy);
        p.QuadTo(cx, cy, cx, cy - r);
        p.Close();
        using var f = Fill(color);
        c.DrawPath(p, f);
        p.Dispose();
    }

    /// <summary>Stroked detail line in the outline colour (stems, mouths, seams).</summary>
    public static void Detail(SKCanvas c, SKPath p, float width, SKColor? color = null)
    {
        using var s = Stroke(color ?? Ink.Line, width);
        c.DrawPath(p, s);
    }
}
