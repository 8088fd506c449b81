/*
 * Paints a rank badge in a 100-unit square from a small table of looks. Paint asks For for the
 * look of the tier and then works from back to front: rays and glow, wings, badge body, gem or
 * chevrons, crown, twinkles. The look decides which of these steps run, so a tier is mostly
 * changed in the table and not in the drawing code. Only the twinkle beside the badge tests the
 * tier number itself.
 */
using Quorbel.Art.Drawing;
using SkiaSharp;

namespace Quorbel.Art.Painters;

/// <summary>
/// Tier badges (100-unit space), 0 the best and 10 the lowest: bronze (10, 9), silver (8, 7),
/// gold (6, 5), platinum with wings (4, 3), diamond (2), master (1) and legend (0) with crown,
/// rainbow gem and rays. Higher tiers gain ornaments, so rank reads from shape as well as colour.
/// </summary>
public static class TierArt
{
    /// <summary>
    /// Shared by the badge body and the wings so that both get the same line weight.
    /// </summary>
    private const float L = 4f;

    /// <summary>
    /// Wings is 0 for none, 1 for small and 2 for big. Marks is read only without a gem, and
    /// GemColor only for a gem without rays, since rays bring the rainbow fill instead.
    /// </summary>
    private sealed record Look(SKColor Metal, int Marks, int Wings, bool Gem, SKColor GemColor, bool Crown, bool Rays);

    /// <summary>
    /// The last arm takes 0 and also any number outside 1 to 10, so such a value is painted as
    /// legend and does not throw.
    /// </summary>
    private static Look For(int tier) => tier switch
    {
        10 => new(Ink.Hex(0xD0884A), 1, 0, false, default, false, false),
        9 => new(Ink.Hex(0xD0884A), 2, 0, false, default, false, false),
        8 => new(Ink.Hex(0xB8C4D8), 1, 0, false, default, false, false),
        7 => new(Ink.Hex(0xB8C4D8), 2, 0, false, default, false, false),
        6 => new(Ink.Hex(0xFFC21A), 1, 0, false, default, false, false),
        5 => new(Ink.Hex(0xFFC21A), 2, 0, false, default, false, false),
        4 => new(Ink.Hex(0x3ED8C8), 2, 1, false, default, false, false),
        3 => new(Ink.Hex(0x3ED8C8), 3, 1, false, default, false, false),
        2 => new(Ink.Hex(0x5A9BFF), 0, 1, true, Ink.Hex(0x7FE0FF), false, false),
        1 => new(Ink.Hex(0xB06BFF), 0, 2, true, Ink.Hex(0xFF5EC8), true, false),
        _ => new(Ink.Hex(0xFF4D5E), 0, 2, true, Ink.White, true, true),
    };

    public static void Paint(SKCanvas c, int tier)
    {
        var look = For(tier);
        if (look.Rays)
        {
            IconArt.Rays(c, 50, 54, 52, Ink.Hex(0xFFE35A).WithAlpha(200), 14);
            Draw.Glow(c, 50, 54, 44, Ink.Hex(0xFFF6A0).WithAlpha(200));
        }
        // Wings come before the badge so that the body hides the place where they meet. They take
        // a lightened metal colour, or gold when there are rays.
        if (look.Wings > 0) Wings(c, look.Wings == 2, look.Rays ? Ink.Hex(0xFFD62E) : Ink.Light(look.Metal, 0.35f));
        // A crown pushes the badge down by 10 units to make room. Body, inner plate, gem and
        // chevrons are placed from this value and move along.
        float top = look.Crown ? 22 : 12;
        using var badge = look.Gem
            ? Shapes.Rounded(Shapes.Star(50, top + 40, 6, 40, 40, 30), 6)
            : Shapes.Shield(50, top, 64, 80);
        Draw.Shape(c, badge, Ink.Light(look.Metal, 0.55f), look.Metal, L);
        // The smaller plate repeats the body's outline, so its choice of shape must follow the one
        // above; its darker fill makes the body read as a raised rim.
        using var inner = look.Gem
            ? Shapes.Rounded(Shapes.Star(50, top + 40, 6, 29, 29, 30), 4)
            : Shapes.Shield(50, top + 9, 46, 60);
        using (var f = Draw.Vertical(inner.Bounds, Ink.Dark(look.Metal, 0.1f), Ink.Dark(look.Metal, 0.4f))) c.DrawPath(inner, f);
        Draw.Detail(c, inner, 2.5f, Ink.Light(look.Metal, 0.6f));
        if (look.Gem)
        {
            float cy = top + 40;
            // A kite 40 units high with its widest point 4 above the centre. With a crown cy is 62
            // and it spans y 42 to 82; without one cy is 52 and it spans 32 to 72.
            using var gem = Shapes.Poly(50, cy - 20, 66, cy - 4, 50, cy + 20, 34, cy - 4);
            if (look.Rays)
            {
                Draw.Outline(c, gem, 3);
                // The sweep starts and ends with red, so no hard seam shows where the circle
                // closes. It needs a paint of its own, hence the separate outline, fill and shade
                // calls.
                using var rainbow = new SKPaint
                {
                    IsAntialias = true,
                    Shader = SKShader.CreateSweepGradient(new SKPoint(50, cy),
                        [Ink.Red, Ink.Yellow, Ink.Green, Ink.Sky, Ink.Purple, Ink.Pink, Ink.Red]),
                };
                c.DrawPath(gem, rainbow);
                Draw.Shade(c, gem, Ink.Purple);
            }
            else Draw.Blob(c, gem, look.GemColor, 3);
            using var facet = new SKPath();
            // Two strokes, one across the widest part and one from tip to tip, divide the gem into
            // four facets.
            facet.MoveTo(34, cy - 4); facet.LineTo(66, cy - 4); facet.MoveTo(50, cy - 20); facet.LineTo(50, cy + 20);
            Draw.Detail(c, facet, 1.2f, Ink.White.WithAlpha(150));
        }
        else
        {
            // Chevrons count up within a metal.
            for (int i = 0; i < look.Marks; i++)
            {
                // Centres the stack whatever the count. With top = 12, one mark sits at y 38, two
                // at 31 and 45, and three at 24, 38 and 52.
                float y = top + 26 + i * 14 - (look.Marks - 1) * 7;
                using var chev = new SKPath();
                chev.MoveTo(34, y); chev.LineTo(50, y + 10); chev.LineTo(66, y);
                using var band = Shapes.Stroke(chev, 7);
                Draw.Shape(c, band, Ink.White, Ink.Light(look.Metal, 0.5f), 2.5f, false);
            }
        }
        // Painted after the body so the crown overlaps its upper edge.
        if (look.Crown) IconCrown(c, look.Rays);
        if (tier <= 4) Draw.Twinkle(c, 80, top + 10, tier <= 1 ? 9 : 6, Ink.White);
        if (look.Rays)
        {
            Draw.Twinkle(c, 16, 30, 8, Ink.White);
            Draw.Twinkle(c, 84, 84, 7, Ink.White);
        }
    }

    private static void IconCrown(SKCanvas c, bool legend)
    {
        c.Save();
        // At scale 0.4 a 100-unit square covers x 30 to 70 and y 0 to 40, which centres it on the
        // badge.
        c.Translate(30, 0);
        c.Scale(0.4f);
        IconArt.Crown(c, legend ? Ink.Hex(0xFFB81A) : Ink.Hex(0xE89AFF));
        c.Restore();
    }

    private static void Wings(SKCanvas c, bool big, SKColor color)
    {
        // Distance from the middle to the wing tip: 50 reaches the borders at x 0 and 100, 40
        // stops at 10 and 90.
        float span = big ? 50 : 40;
        // Side is -1 and then 1; every horizontal offset is multiplied by it, so one set of
        // numbers gives both mirrored wings.
        for (int side = -1; side <= 1; side += 2)
        {
            using var w = new SKPath();
            // The outline begins and ends on the centre line x = 50, so the root of the wing lies
            // behind the badge.
            w.MoveTo(50, 46);
            w.CubicTo(50 + side * span * 0.5f, 20, 50 + side * span, 22, 50 + side * span, 30);
            w.CubicTo(50 + side * (span - 4), 44, 50 + side * (span - 10), 48, 50 + side * (span - 12), 52);
            w.CubicTo(50 + side * (span - 14), 58, 50 + side * (span - 22), 62, 50 + side * (span - 26), 64);
            w.CubicTo(50 + side * (span - 30), 70, 50 + side * 14, 72, 50, 70);
            w.Close();
            Draw.Blob(c, w, color, L);
            using var feathers = new SKPath();
            feathers.MoveTo(50 + side * 18, 44); feathers.LineTo(50 + side * (span - 8), 36);
            feathers.MoveTo(50 + side * 16, 56); feathers.LineTo(50 + side * (span - 16), 54);
            Draw.Detail(c, feathers, 2, Ink.Dark(color, 0.3f));
        }
    }
}
