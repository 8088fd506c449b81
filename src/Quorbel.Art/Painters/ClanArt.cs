/*
 * Paints clan emblems onto a canvas the caller supplies, as three separate layers: Background,
 * Frame and one symbol chosen by number in Paint. Background and Frame start from the same shield
 * so their edges coincide, while Paint shrinks its symbol around the centre to leave a margin.
 * Shapes supplies most of the geometry and Draw the outline, gradient and shading, with Sym_
 * giving the symbols their common look. Within a symbol, order matters: the body goes first and
 * line details follow, or the fill would hide them.
 */
using Quorbel.Art.Drawing;
using SkiaSharp;

namespace Quorbel.Art.Painters;

/// <summary>
/// Clan marks (100-unit space): a neutral background the clan colour tints, a gold frame, and
/// sixteen light symbols with dark outlines that read on any background colour.
/// </summary>
public static class ClanArt
{
    /// <summary>
    /// Draw.Outline strokes at twice this width and the fill covers the inner half, so 4 units show
    /// outside a symbol before Paint scales it.
    /// </summary>
    private const float L = 4f;
    private static readonly SKColor Sym = Ink.White;
    /// <summary>
    /// Ends the symbol gradient at the bottom and is also the base that Draw.Shade darkens for the
    /// lower-right rim.
    /// </summary>
    private static readonly SKColor SymShade = Ink.Hex(0xD8DCE8);

    public static void Background(SKCanvas c)
    {
        // These shield arguments must stay equal to those of the outer shield in Frame, or the two
        // layers stop lining up.
        using var s = Shapes.Shield(50, 4, 88, 92);
        using (var f = Draw.Vertical(s.Bounds, Ink.White, Ink.Neutral)) c.DrawPath(s, f);
        // Calls Shade rather than Shape, so the background gets rims and gloss but no dark outline
        // of its own.
        Draw.Shade(c, s, Ink.NeutralShade);
    }

    public static void Frame(SKCanvas c)
    {
        using var s = Shapes.Shield(50, 4, 88, 92);
        // Inset by 8 units at the sides, top and bottom tip: x 14 to 86 inside 6 to 94, and y 12
        // to 88 inside 4 to 96. Subtracting it leaves an open middle where a background can show.
        using var inner = Shapes.Shield(50, 12, 72, 76);
        using var ring = Shapes.Minus(s, inner);
        Draw.Shape(c, ring, Ink.Hex(0xFFF07A), Ink.Hex(0xE89A10), 3, false);
        // Drawn after the ring so that a crisp line lies on top of its inner edge.
        Draw.Detail(c, inner, 2, Ink.Line);
    }

    private static void Sym_(SKCanvas c, SKPath p) => Draw.Shape(c, p, Sym, SymShade, L, false);

    /// <summary>
    /// Numbers 0 to 14 have their own case; 15 and any other value, negatives included, fall to the
    /// default.
    /// </summary>
    public static void Paint(SKCanvas c, int n)
    {
        c.Save();
        // Scales about (50, 50) instead of the origin, so the symbol stays centred: x 6 moves to
        // 13.92 and x 94 to 86.08. Outlines shrink too, and the visible 4 units become 3.28.
        // Restore at the end undoes this for the caller.
        c.Translate(50, 50); c.Scale(0.82f); c.Translate(-50, -50);
        switch (n)
        {
            // Centred at y 54 because a five-pointed star reaches further up than down: before
            // rounding it runs from y 12 to about 88, which balances around 50.
            case 0: using (var p = Shapes.SoftStar(50, 54, 5, 42, 18, 4)) Sym_(c, p); break;
            case 1: using (var p = Shapes.Heart(50, 52, 80)) Sym_(c, p); break;
            case 2: using (var p = Shapes.Rounded(Shapes.Bolt(16, 6, 68, 90), 3)) Sym_(c, p); break;
            case 3:
                using (var p = new SKPath())
                {
                    p.MoveTo(50, 6); p.CubicTo(70, 26, 86, 44, 80, 68); p.CubicTo(76, 84, 64, 94, 50, 94);
                    p.CubicTo(36, 94, 22, 84, 20, 68); p.CubicTo(18, 52, 30, 46, 34, 30); p.CubicTo(42, 42, 44, 46, 48, 50);
                    p.CubicTo(50, 34, 46, 20, 50, 6); p.Close();
                    Sym_(c, p);
                }
                break;
            case 4: using (var p = Shapes.Rounded(Shapes.Poly(10, 32, 30, 56, 50, 18, 70, 56, 90, 32, 82, 84, 18, 84), 4)) Sym_(c, p); break;
            case 5:
                // The parts are merged before styling so no outline crosses the joints between
                // blade, guard and grip.
                using (var blade = Shapes.Union(Shapes.Poly(44, 66, 44, 14, 50, 2, 56, 14, 56, 66), Shapes.RoundRect(28, 64, 72, 74, 4), Shapes.RoundRect(45, 72, 55, 92, 3)))
                {
                    // Two turned copies make the crossed pair: this one leans left with its tip
                    // near (22, 11), and the other mirrors it and is drawn over it.
                    using var a = Shapes.Transformed(blade, SKMatrix.CreateRotationDegrees(-35, 50, 50));
                    using var b = Shapes.Transformed(blade, SKMatrix.CreateRotationDegrees(35, 50, 50));
                    Sym_(c, a); Sym_(c, b);
                }
                break;
            // The smaller shield is only stroked, so the body's gradient shows through it.
            case 6: using (var p = Shapes.Shield(50, 6, 76, 88)) Sym_(c, p); using (var q = Shapes.Shield(50, 20, 44, 54)) Draw.Detail(c, q, 4); break;
            // The cutting circle is shifted right and up far enough to cross the edge of the first
            // one, which leaves an open crescent; wholly inside, it would cut a hole.
            case 7: using (var p = Shapes.Minus(Shapes.Circle(48, 50, 42), Shapes.Circle(66, 40, 36))) Sym_(c, p); break;
            case 8:
                // Joining the separate pads into one path makes a single gradient run across them,
                // from y 11 to y 86, instead of restarting in each.
                using (var pads = Shapes.Union(Shapes.Oval(50, 66, 24, 20), Shapes.Oval(22, 42, 10, 13), Shapes.Oval(40, 24, 10, 13), Shapes.Oval(60, 24, 10, 13), Shapes.Oval(78, 42, 10, 13)))
                    Sym_(c, pads);
                break;
            case 9:
                using (var leaf = new SKPath())
                {
                    leaf.MoveTo(16, 86); leaf.CubicTo(10, 40, 40, 12, 88, 10); leaf.CubicTo(88, 60, 60, 90, 16, 86); leaf.Close();
                    Sym_(c, leaf);
                    using var vein = new SKPath(); vein.MoveTo(20, 82); vein.QuadTo(50, 50, 78, 20); Draw.Detail(c, vein, 3.5f);
                }
                break;
            case 10: using (var p = Shapes.Poly(50, 6, 90, 40, 50, 94, 10, 40)) { Sym_(c, p); using var f = new SKPath(); f.MoveTo(10, 40); f.LineTo(90, 40); f.MoveTo(30, 40); f.LineTo(50, 94); f.LineTo(70, 40); Draw.Detail(c, f, 3); } break;
            case 11:
                // The sweep from 20 to 160 degrees passes through 90, which points down here, so
                // the arc forms the curved bottom. It has no area until Stroke turns it into a
                // 10-unit band that Union can join.
                using (var anchor = Shapes.Union(Shapes.RoundRect(45, 20, 55, 86, 3), Shapes.RoundRect(26, 32, 74, 41, 4), Shapes.Minus(Shapes.Circle(50, 16, 11), Shapes.Circle(50, 16, 5)),
                    Shapes.Stroke(Arc(14, 42, 86, 94, 20, 140), 10)))
                    Sym_(c, anchor);
                break;
            case 12:
                using (var skull = Shapes.Union(Shapes.Circle(50, 42, 34), Shapes.RoundRect(32, 58, 68, 88, 8)))
                {
                    Sym_(c, skull);
                    using var eyes = Draw.Fill(Ink.Line);
                    c.DrawCircle(37, 44, 9, eyes); c.DrawCircle(63, 44, 9, eyes);
                    // Reuses the eye paint, so eyes and nose share the outline colour.
                    using var nose = Shapes.Poly(50, 56, 44, 66, 56, 66); c.DrawPath(nose, eyes);
                    using var teeth = new SKPath(); teeth.MoveTo(42, 76); teeth.LineTo(42, 86); teeth.MoveTo(50, 76); teeth.LineTo(50, 86); teeth.MoveTo(58, 76); teeth.LineTo(58, 86);
                    Draw.Detail(c, teeth, 3);
                }
                break;
            case 13:
                using (var wing = new SKPath())
                {
                    wing.MoveTo(14, 80); wing.CubicTo(10, 40, 40, 10, 90, 12); wing.CubicTo(80, 24, 84, 30, 74, 36);
                    wing.CubicTo(80, 40, 76, 48, 66, 52); wing.CubicTo(70, 58, 64, 64, 54, 66); wing.CubicTo(54, 74, 40, 82, 14, 80); wing.Close();
                    Sym_(c, wing);
                }
                break;
            case 14:
                // Twelve points with close radii, 46 and 32, give 24 vertices and short, broad
                // rays.
                using (var sun = Shapes.Rounded(Shapes.Star(50, 50, 12, 46, 32), 3)) Sym_(c, sun);
                using (var core = Shapes.Circle(50, 50, 20)) Draw.Detail(c, core, 4);
                break;
            default:
                using (var d = Shapes.Union(Shapes.Poly(14, 92, 14, 40, 32, 20, 32, 92), Shapes.Poly(40, 92, 40, 16, 60, 4, 60, 92), Shapes.Poly(68, 92, 68, 20, 86, 40, 86, 92)))
                    Sym_(c, d);
                // Painted last in the outline colour, with no outline of its own, so it reads as
                // an opening in the middle tower.
                using (var door = Shapes.RoundRect(44, 70, 56, 92, 6)) Draw.Flat(c, door, Ink.Line);
                break;
        }
        c.Restore();
    }

    /// <summary>
    /// Angles are in degrees, measured clockwise from the right-hand side of the box's ellipse; the
    /// path stays open.
    /// </summary>
    private static SKPath Arc(float l, float t, float r, float b, float start, float sweep)
    {
        var p = new SKPath();
        p.AddArc(new SKRect(l, t, r, b), start, sweep);
        return p;
    }
}
