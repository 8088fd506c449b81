/*
 * Draws one of six desserts, picked by number, onto a canvas the caller owns. Paint dispatches to
 * a private painter, which builds paths with Shapes and lays them down through Draw from back to
 * front, so the order of calls decides what hides what. Coordinates are absolute within the
 * 100-unit square, and scaling is left to the caller. No state survives between calls, and a
 * painter that sets a clip or transform restores it before going on.
 */
using Quorbel.Art.Drawing;
using SkiaSharp;

namespace Quorbel.Art.Painters;

/// <summary>The dessert set: cupcake, donut, ice cream, cake slice, lollipop, macaron (100-unit space).</summary>
public static class DessertArt
{
    private const float L = 4f;

    /// <summary>
    /// Accepts 0 to 5; any other number throws before anything is drawn.
    /// </summary>
    public static void Paint(SKCanvas c, int kind)
    {
        switch (kind)
        {
            case 0: Cupcake(c); break;
            case 1: Donut(c); break;
            case 2: IceCream(c); break;
            case 3: CakeSlice(c); break;
            case 4: Lollipop(c); break;
            case 5: Macaron(c); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>
    /// Each tuple is a centre and a tilt in degrees. Colours follow position in the sequence, so
    /// reordering the list recolours the sprinkles, and the sixth one is yellow again (5 % 5 = 0).
    /// </summary>
    private static void Sprinkles(SKCanvas c, IEnumerable<(float x, float y, float a)> at)
    {
        var colors = new[] { Ink.Yellow, Ink.Sky, Ink.White, Ink.Lime, Ink.Pink };
        int i = 0;
        foreach (var (x, y, a) in at)
        {
            // Save and Restore bracket each sprinkle; otherwise the moves and turns would add up
            // from one to the next.
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees(a);
            using var p = Draw.Fill(colors[i++ % colors.Length]);
            // Centred on the origin so it turns about its own middle; the radius 1.4 is half the
            // height 2.8, which gives round ends.
            c.DrawRoundRect(new SKRect(-4, -1.4f, 4, 1.4f), 1.4f, 1.4f, p);
            c.Restore();
        }
    }

    private static void Cupcake(SKCanvas c)
    {
        using var cup = Shapes.Poly(22, 56, 78, 56, 70, 92, 30, 92);
        Draw.Shape(c, cup, Ink.Hex(0x7FD4FF), Ink.Hex(0x2F8EF0), L);
        for (int i = 0; i < 5; i++)
        {
            // Ribs start at 31, 40.5, 50, 59.5 and 69. The foot shifts by 0.14 of the distance
            // from the centre line, so the middle rib stays vertical and the one at 31 ends at
            // 28.34.
            float x = 31 + i * 9.5f;
            using var rib = Shapes.Line(x, 60, x + (x - 50) * 0.14f, 88, 2.2f);
            Draw.Flat(c, rib, Ink.Hex(0x2A74C8));
        }
        // The tiers are merged first so that one outline runs round the whole pile instead of
        // crossing it at each tier.
        using var frosting = Shapes.Union(
            Shapes.Oval(50, 54, 33, 12),
            Shapes.Oval(50, 42, 26, 12),
            Shapes.Oval(50, 31, 17, 10),
            Shapes.Circle(50, 22, 8));
        Draw.Shape(c, frosting, Ink.Hex(0xB98253), Ink.Hex(0x7A4A26), L);
        Sprinkles(c, [(36, 46, 30), (60, 40, -20), (46, 52, 80), (66, 52, 10), (52, 32, 50), (34, 56, -40)]);
        using var cherry = Shapes.Circle(54, 12, 8);
        Draw.Shape(c, cherry, Ink.Hex(0xFF7A8A), Ink.Hex(0xE0203A), L);
    }

    private static void Donut(SKCanvas c)
    {
        using var outer = Shapes.Circle(50, 52, 40);
        using var hole = Shapes.Circle(50, 52, 13);
        using var ring = Shapes.Minus(outer, hole);
        Draw.Shape(c, ring, Ink.Hex(0xF7C98A), Ink.Hex(0xD08A40), L);
        using var glazeBlob = new SKPath();
        glazeBlob.MoveTo(14, 48);
        // Thirteen points 30 degrees apart start at the far left and alternate between radius 36
        // and 30. Point 0 is (14, 50), point 1 about (24, 35.75), and point 12 falls back on point
        // 0 to close the ring. The 0.95 flattens it slightly.
        for (int i = 0; i <= 12; i++)
        {
            double a = Math.PI + i * Math.PI * 2 / 12;
            float r = i % 2 == 0 ? 36 : 30;
            glazeBlob.LineTo(50 + r * (float)Math.Cos(a), 50 + r * (float)Math.Sin(a) * 0.95f);
        }
        glazeBlob.Close();
        using var soft = Shapes.Rounded(glazeBlob, 7);
        // Wider than the hole and one unit higher, so a rim of dough shows inside the glaze: 5
        // units at the top, 3 at the bottom.
        using var glazeHole = Shapes.Circle(50, 51, 17);
        using var glaze = Shapes.Minus(soft, glazeHole);
        Draw.Shape(c, glaze, Ink.Hex(0xFFB3DE), Ink.Hex(0xFF5FAE), 0);
        Sprinkles(c, [(30, 30, 30), (50, 22, -10), (70, 30, 60), (76, 50, 10), (70, 70, -30), (30, 70, 70), (24, 52, -60), (50, 80, 20)]);
        using var holeLine = Shapes.Circle(50, 52, 13);
        Draw.Detail(c, holeLine, 3.5f);
    }

    private static void IceCream(SKCanvas c)
    {
        using var cone = Shapes.Poly(28, 50, 72, 50, 50, 96);
        Draw.Shape(c, cone, Ink.Hex(0xF9CB7A), Ink.Hex(0xD9913A), L);
        c.Save();
        // The waffle lines run from y 46 to 100, beyond the cone at both ends, and the clip trims
        // them. It must be lifted before the scoop, which lies mostly outside the cone.
        c.ClipPath(cone, antialias: true);
        for (int i = -3; i < 5; i++)
        {
            // Lines a and b mirror each other about x = 50: for i = 0 they start at 20 and 80 and
            // meet at (50, 100).
            using var a = Shapes.Line(20 + i * 10, 46, 50 + i * 10, 100, 1.8f);
            using var b = Shapes.Line(80 - i * 10, 46, 50 - i * 10, 100, 1.8f);
            Draw.Flat(c, a, Ink.Hex(0xB06F28));
            Draw.Flat(c, b, Ink.Hex(0xB06F28));
        }
        c.Restore();
        using var scoop = Shapes.Union(Shapes.Circle(50, 34, 24), Shapes.Oval(50, 50, 28, 8));
        Draw.Shape(c, scoop, Ink.Hex(0xC8FFE6), Ink.Hex(0x4FD6A0), L);
        using (var chips = Draw.Fill(Ink.Hex(0x5A3420)))
        {
            foreach (var (x, y) in new (float, float)[] { (40, 28), (58, 24), (52, 40), (36, 44), (64, 40) })
                c.DrawRoundRect(new SKRect(x - 2.5f, y - 1.6f, x + 2.5f, y + 1.6f), 1, 1, chips);
        }
    }

    private static void CakeSlice(SKCanvas c)
    {
        // A wedge seen from the side: the cut face is a trapezoid of sponge and cream layers.
        using var side = Shapes.Poly(12, 50, 70, 30, 92, 44, 92, 84, 12, 84);
        Draw.Outline(c, side, L);
        using var sponge = Shapes.Poly(12, 50, 92, 44, 92, 84, 12, 84);
        Draw.Shape(c, sponge, Ink.Hex(0xFFE99A), Ink.Hex(0xF5C04A), 0);
        using var cream = Shapes.Poly(12, 64, 92, 61, 92, 67, 12, 70);
        Draw.Flat(c, cream, Ink.Hex(0xFFF7F0));
        // The jam's upper edge repeats the cream's lower edge (70 to 67), so the layers meet
        // without a gap; move both together.
        using var jam = Shapes.Poly(12, 70, 92, 67, 92, 70, 12, 73);
        Draw.Flat(c, jam, Ink.Hex(0xFF5E7A));
        using var top = Shapes.Poly(12, 50, 70, 30, 92, 44);
        Draw.Shape(c, top, Ink.White, Ink.Hex(0xFFE6EE), 0, false);
        using var drip = Shapes.Union(Shapes.Poly(12, 50, 92, 44, 92, 52, 12, 57),
            Shapes.Circle(30, 57, 4), Shapes.Circle(58, 54, 5), Shapes.Circle(80, 52, 3.5f));
        Draw.Flat(c, drip, Ink.White);
        // Same polygon as side. The layers painted since then reach its edges, so the contour is
        // drawn once more on top.
        using var outline = Shapes.Poly(12, 50, 70, 30, 92, 44, 92, 84, 12, 84);
        Draw.Detail(c, outline, 3f);
        using var edge = Shapes.Line(12, 50, 92, 44, 2.5f);
        Draw.Flat(c, edge, Ink.Line);
        using var berry = Shapes.Heart(66, 28, 26);
        Draw.Shape(c, berry, Ink.Hex(0xFF8A94), Ink.Hex(0xE8283C), L);
        FruitArt.Leaf(c, 64, 16, 12, -60, Ink.Green);
        FruitArt.Leaf(c, 66, 16, 12, -120, Ink.Green);
    }

    private static void Lollipop(SKCanvas c)
    {
        using var stick = Shapes.RoundRect(46, 50, 54, 96, 4);
        Draw.Shape(c, stick, Ink.White, Ink.Hex(0xD8DCE6), L, false);
        using var disc = Shapes.Circle(50, 38, 32);
        Draw.Outline(c, disc, L);
        var colors = new[] { Ink.Hex(0xFF5E8A), Ink.Hex(0xFFD62E), Ink.Hex(0x4FC3F7), Ink.Hex(0x9B5CFF) };
        c.Save();
        // The spirals reach radius 34 and are stroked 7 wide, while the disc has radius 32; the
        // clip gives them a clean round edge.
        c.ClipPath(disc, antialias: true);
        using (var bg = Draw.Fill(Ink.White)) c.DrawCircle(50, 38, 32, bg);
        // Four arms a quarter turn apart, one per colour; changing the count means changing the
        // colours and the spacing too.
        for (int k = 0; k < 4; k++)
        {
            using var sp = new SKPath();
            for (int i = 0; i <= 60; i++)
            {
                // Each arm makes 1.6 turns while its radius grows evenly from 0 to 34. For k = 0,
                // i = 30 the angle is 288 degrees and the radius 17, giving about (55.3, 21.8).
                double t = i / 60.0 * Math.PI * 3.2 + k * Math.PI / 2;
                float r = (float)(i / 60.0 * 34);
                float x = 50 + r * (float)Math.Cos(t), y = 38 + r * (float)Math.Sin(t);
                if (i == 0) sp.MoveTo(x, y); else sp.LineTo(x, y);
            }
            Draw.Detail(c, sp, 7f, colors[k]);
        }
        c.Restore();
        Draw.Shade(c, disc, Ink.Hex(0xC04080));
        using var bow = Shapes.Union(Shapes.Poly(50, 72, 36, 64, 36, 80), Shapes.Poly(50, 72, 64, 64, 64, 80), Shapes.Circle(50, 72, 4));
        Draw.Blob(c, bow, Ink.Hex(0xFF7EC8), 3f);
    }

    private static void Macaron(SKCanvas c)
    {
        // Painted bottom up with overlaps: the filling covers the lower shell from y 56 to 60, and
        // the top shell covers the filling from 46 to 52.
        using var bottom = Shapes.RoundRect(14, 56, 86, 82, 13);
        Draw.Shape(c, bottom, Ink.Hex(0xE2C8FF), Ink.Hex(0xA777F0), L);
        using var fill = Shapes.RoundRect(18, 46, 82, 60, 7);
        Draw.Shape(c, fill, Ink.White, Ink.Hex(0xFFF0D8), L * 0.8f, false);
        using var top = Shapes.RoundRect(12, 22, 88, 52, 15);
        Draw.Shape(c, top, Ink.Hex(0xE2C8FF), Ink.Hex(0xA777F0), L);
        using var feetTop = new SKPath();
        for (int i = 0; i < 8; i++) feetTop.AddCircle(20 + i * 8.5f, 52, 2.2f);
        Draw.Flat(c, feetTop, Ink.Hex(0x8E5CD8));
    }
}
