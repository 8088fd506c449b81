/*
 * Paints the pick-up items, chests and small effects of a match straight onto the canvas the
 * caller passes, in a space of 100 by 100 units. Item chooses a picture by number and hands its
 * two flask pictures to Potion, while the other public methods each paint one subject. Nothing is
 * kept between calls, so the caller must size and place the canvas beforehand. Later strokes cover
 * earlier ones, so the order of the calls inside a method is the layer order.
 */
using Quorbel.Art.Drawing;
using SkiaSharp;

namespace Quorbel.Art.Painters;

/// <summary>In-match items, chests and small effects (100-unit space).</summary>
public static class ItemArt
{
    /// <summary>
    /// Line weight shared by the item and chest bodies; smaller parts such as bands, lock and gem
    /// pass their own 2 to 3.
    /// </summary>
    private const float L = 4f;

    /// <summary>
    /// Kinds 0 to 6 have a picture. Any other number throws before anything is painted, so a new
    /// kind needs its own case here.
    /// </summary>
    public static void Item(SKCanvas c, int kind)
    {
        switch (kind)
        {
            case 0: // Heal: a first-aid kit with a heart-cross
                using (var box = Shapes.RoundRect(10, 26, 90, 88, 14)) Draw.Blob(c, box, Ink.Hex(0x3CC85A), L);
                // The handle reaches down to y 34 while the box starts at y 26, so painting it
                // second lets its feet overlap the lid.
                using (var handle = Shapes.Minus(Shapes.RoundRect(34, 12, 66, 34, 8), Shapes.RoundRect(42, 19, 58, 34, 3))) Draw.Blob(c, handle, Ink.Hex(0x2A9A44), L, false);
                using (var cross = Shapes.Union(Shapes.RoundRect(42, 38, 58, 78, 4), Shapes.RoundRect(30, 50, 70, 66, 4))) Draw.Flat(c, cross, Ink.White);
                break;
            case 1:
                IconArt.ShieldIcon(c, Ink.Hex(0x3D9BFF));
                break;
            case 2: // PowerUp: a red fist-like arrow with sparks
                using (var arrow = Shapes.Rounded(Shapes.Poly(50, 6, 88, 46, 64, 46, 64, 92, 36, 92, 36, 46, 12, 46), 5))
                    Draw.Shape(c, arrow, Ink.Hex(0xFFB07A), Ink.Hex(0xFF3A2E), L);
                Draw.Twinkle(c, 18, 20, 9, Ink.Yellow);
                Draw.Twinkle(c, 84, 76, 8, Ink.Yellow);
                break;
            case 3: // FogOn: a storm cloud
                using (var cloud = Shapes.Cloud(50, 48, 90)) Draw.Shape(c, cloud, Ink.Hex(0xE6E2F4), Ink.Hex(0x9A90C0), L);
                using (var eyes = Draw.Fill(Ink.Line)) { c.DrawCircle(38, 54, 4.5f, eyes); c.DrawCircle(60, 54, 4.5f, eyes); }
                // The second MoveTo starts a separate stroke, so no line joins the brows. Their
                // inner ends are lower (y 48 against 44), which gives the frown.
                using (var brow = new SKPath()) { brow.MoveTo(32, 44); brow.LineTo(42, 48); brow.MoveTo(66, 44); brow.LineTo(56, 48); Draw.Detail(c, brow, 3); }
                break;
            case 4: // IceOn: a snowflake crystal on a blue gem
                using (var ice = Shapes.Rounded(Shapes.Star(50, 50, 6, 46, 46, 30), 8)) Draw.Shape(c, ice, Ink.Hex(0xD8F4FF), Ink.Hex(0x4FB0F7), L);
                // The white snowflake goes first because the blue one has the same centre and size
                // and must stay visible on top.
                IconArt.Snowflake(c, 50, 50, 28, Ink.White, 6);
                IconArt.Snowflake(c, 50, 50, 28, Ink.Hex(0x2A86D8), 2.5f);
                break;
            case 5:
                Potion(c, Ink.Hex(0x4FC3F7), true);
                break;
            case 6:
                Potion(c, Ink.Hex(0xB06BFF), false);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    private static void Potion(SKCanvas c, SKColor liquid, bool ice)
    {
        // The round belly spans y 30 to 94 and the neck y 14 to 44. They overlap, so the union is
        // one shape that serves for outline, fill and clip alike.
        using var flask = Shapes.Union(Shapes.Circle(50, 62, 32), Shapes.RoundRect(38, 14, 62, 44, 4));
        Draw.Outline(c, flask, L);
        using (var glass = Draw.Fill(new SKColor(0xF4, 0xFA, 0xFF))) c.DrawPath(flask, glass);
        c.Save();
        // The liquid is a plain rectangle from y 50 down; this clip gives it the flask's shape.
        // Restore must come before the cork, which is wider than the neck (34 to 66 against 38 to
        // 62) and would lose its sides.
        c.ClipPath(flask, antialias: true);
        using (var liq = Shapes.Rect(0, 50, 100, 100)) Draw.Shape(c, liq, Ink.Light(liquid, 0.3f), liquid, 0, false);
        using (var bub = Draw.Fill(Ink.White.WithAlpha(170))) { c.DrawCircle(40, 70, 4, bub); c.DrawCircle(58, 80, 3, bub); c.DrawCircle(62, 62, 2.5f, bub); }
        c.Restore();
        Draw.Shade(c, flask, liquid);
        using var cork = Shapes.RoundRect(34, 6, 66, 18, 4);
        Draw.Blob(c, cork, Ink.Hex(0xC88A50), L, false);
        // The emblem goes on after the liquid and shading so that they don't cover it: a snowflake
        // for kind 5, a cloud for kind 6.
        if (ice) IconArt.Snowflake(c, 50, 72, 12, Ink.White, 3.5f);
        else using (var cl = Shapes.Cloud(50, 70, 30)) Draw.Flat(c, cl, Ink.White);
    }

    /// <summary>A chest in the 100-unit space; special chests are purple and gold with a gem.</summary>
    public static void Chest(SKCanvas c, bool special, bool open)
    {
        var wood = special ? Ink.Hex(0x8A4AF0) : Ink.Hex(0xC47A3A);
        var band = special ? Ink.Hex(0xFFC21A) : Ink.Hex(0x9AA3B5);
        if (open)
        {
            // Rays and glow come before the lid and body, so the light appears to come from behind
            // them.
            IconArt.Rays(c, 50, 46, 50, special ? Ink.Hex(0xFFE35A).WithAlpha(170) : Ink.White.WithAlpha(150), 12);
            Draw.Glow(c, 50, 50, 40, Ink.Hex(0xFFF6A0).WithAlpha(230));
            using var lid = Shapes.Rounded(Shapes.Poly(14, 18, 86, 18, 92, 42, 8, 42), 6);
            // Lifts only the lid, from y 18–42 to 12–36. With the body starting at y 48, a gap of
            // 12 units stays open for the glow.
            c.Save(); c.Translate(0, -6);
            Draw.Blob(c, lid, wood, L);
            c.Restore();
        }
        using var body = Shapes.RoundRect(10, 48, 90, 92, 8);
        Draw.Blob(c, body, wood, L);
        if (!open)
        {
            using var lid = new SKPath();
            // The curve's control points lie at y 16, but its top only reaches y 21 (a quarter of
            // 36 plus three quarters of 16). The lid ends at y 50, two units below the body's top
            // edge, so no seam shows.
            lid.MoveTo(10, 50); lid.LineTo(10, 36); lid.CubicTo(10, 16, 90, 16, 90, 36); lid.LineTo(90, 50); lid.Close();
            Draw.Blob(c, lid, wood, L);
            // Cutting the strip with the lid makes its top follow the curve. It uses the same x
            // range, 42 to 58, as the body's vertical band, so the two line up.
            using var lidBand = Shapes.Intersect(lid, Shapes.Rect(42, 0, 58, 60));
            Draw.Blob(c, lidBand, band, 2, false);
        }
        using var bandV = Shapes.RoundRect(42, 48, 58, 92, 2);
        Draw.Blob(c, bandV, band, 2, false);
        // Painted after the closed lid, so it hides the lid's lower edge at y 50.
        using var bandH = Shapes.RoundRect(10, 48, 90, 56, 2);
        Draw.Blob(c, bandH, band, 2.5f, false);
        using var lockP = Shapes.RoundRect(40, 50, 60, 68, 5);
        Draw.Blob(c, lockP, Ink.Hex(0xFFD62E), 3);
        if (special)
        {
            // The gem is centred on the lock, at (50, 59); moving the lock means moving the gem
            // and the keyhole too.
            using var gem = Shapes.Poly(50, 52, 57, 59, 50, 66, 43, 59);
            Draw.Blob(c, gem, Ink.Hex(0xFF3DA8), 2);
        }
        else
        {
            using var hole = Shapes.Circle(50, 58, 3);
            Draw.Flat(c, hole, Ink.Line);
        }
        if (open)
        {
            Draw.Twinkle(c, 24, 30, 8, Ink.White);
            Draw.Twinkle(c, 78, 26, 10, Ink.White);
            Draw.Twinkle(c, 52, 18, 6, Ink.White);
        }
    }

    public static void Coin(SKCanvas c) => IconArt.Coin(c, 50, 50, 42);

    public static void Spark(SKCanvas c)
    {
        Draw.Glow(c, 50, 50, 40, Ink.Hex(0xFFF0A0).WithAlpha(200));
        Draw.Twinkle(c, 50, 50, 46, Ink.White);
        Draw.Twinkle(c, 50, 50, 22, Ink.Hex(0xFFF6C0));
    }

    public static void Hit(SKCanvas c, bool critical)
    {
        var outer = critical ? Ink.Hex(0xFF2E3E) : Ink.Hex(0xFF9A2E);
        var inner = critical ? Ink.Hex(0xFFE35A) : Ink.Hex(0xFFF6A0);
        using var burst = Shapes.Star(50, 50, critical ? 14 : 10, 48, critical ? 26 : 30);
        Draw.Shape(c, burst, Ink.Light(outer, 0.3f), outer, 3, false);
        // Takes the same point count as the burst behind it, so a change to one must be made in
        // both.
        using var core = Shapes.Star(50, 50, critical ? 14 : 10, 32, 18, 12);
        Draw.Flat(c, core, inner);
        using var mid = Shapes.Circle(50, 50, 12);
        Draw.Flat(c, mid, Ink.White);
    }

    public static void Glow(SKCanvas c) => Draw.Glow(c, 50, 50, 50, Ink.White);

    public static void Shine(SKCanvas c)
    {
        // Alpha is 0 up to x 20, rises to 200 at x 50 and is back to 0 from x 80 on; at x 35 it is
        // about 100. Clamp carries the clear ends outwards.
        using var band = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(100, 0),
                [Ink.White.WithAlpha(0), Ink.White.WithAlpha(200), Ink.White.WithAlpha(0)], [0.2f, 0.5f, 0.8f], SKShaderTileMode.Clamp),
        };
        c.DrawRect(0, 0, 100, 100, band);
    }

    public static void Heal(SKCanvas c)
    {
        Draw.Glow(c, 50, 50, 46, Ink.Hex(0x8CFF9A).WithAlpha(180));
        using var cross = Shapes.Union(Shapes.RoundRect(38, 16, 62, 84, 8), Shapes.RoundRect(16, 38, 84, 62, 8));
        Draw.Blob(c, cross, Ink.Hex(0x3CC85A), 3);
        Draw.Twinkle(c, 80, 20, 9, Ink.White);
    }

    public static void Smoke(SKCanvas c)
    {
        // The circles are merged first because the fill is translucent: painted one by one, they
        // would look denser where they overlap.
        using var puff = Shapes.Union(Shapes.Circle(36, 56, 24), Shapes.Circle(60, 44, 26), Shapes.Circle(64, 66, 20), Shapes.Circle(44, 36, 16));
        using var f = Draw.Vertical(puff.Bounds, Ink.White.WithAlpha(230), new SKColor(0xC8, 0xC4, 0xD8, 200));
        c.DrawPath(puff, f);
    }
}
