/*
 * Draws one of six fruits with SkiaSharp as flat layers on the caller's canvas. Paint picks a
 * private method by number; that method builds SKPath outlines and hands them to the Draw helpers
 * from back to front, so the order of calls decides what hides what. Leaf and Stem are shared
 * pieces that the fruit methods place around their bodies. Nothing is kept between calls, and the
 * places that move, turn or clip the canvas restore it before returning.
 */
using Quorbel.Art.Drawing;
using SkiaSharp;

namespace Quorbel.Art.Painters;

/// <summary>The fruit set: apple, banana, grapes, watermelon, pineapple, pear (100-unit space).</summary>
public static class FruitArt
{
    /// <summary>
    /// Base line width passed to Draw, in drawing units; smaller parts take a fraction of it, for
    /// example 0.8 in Leaf, which gives 3.2.
    /// </summary>
    public const float L = 4f;

    /// <summary>
    /// Accepts 0 to 5; any other kind throws before anything is drawn.
    /// </summary>
    public static void Paint(SKCanvas c, int kind)
    {
        switch (kind)
        {
            case 0: Apple(c); break;
            case 1: Banana(c); break;
            case 2: Grapes(c); break;
            case 3: Watermelon(c); break;
            case 4: Pineapple(c); break;
            case 5: Pear(c); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>
    /// Builds the leaf along the x axis with its root at the origin, then lets the canvas place and
    /// turn it. Negative angles point upwards because y grows downwards: Apple's call (55, 20,
    /// length 24, -25 degrees) puts the tip near (77, 10).
    /// </summary>
    public static void Leaf(SKCanvas c, float x, float y, float len, float angle, SKColor color)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angle);
        using var p = new SKPath();
        p.MoveTo(0, 0);
        // A quadratic curve reaches half its control offset, so each side bulges 0.21 of the
        // length: about 5 units for a length of 24.
        p.QuadTo(len * 0.5f, -len * 0.42f, len, 0);
        p.QuadTo(len * 0.5f, len * 0.42f, 0, 0);
        p.Close();
        Draw.Blob(c, p, color, L * 0.8f);
        using var vein = new SKPath();
        vein.MoveTo(len * 0.12f, 0);
        vein.LineTo(len * 0.8f, 0);
        Draw.Detail(c, vein, 1.6f, Ink.Dark(color, 0.35f));
        c.Restore();
    }

    /// <summary>
    /// Callers draw the stem before the body, so the body hides its lower end.
    /// </summary>
    private static void Stem(SKCanvas c, float x0, float y0, float x1, float y1)
    {
        using var p = Shapes.Line(x0, y0, x1, y1, 6f);
        Draw.Blob(c, p, Ink.Brown, L * 0.75f, false);
    }

    private static void Apple(SKCanvas c)
    {
        using var body = new SKPath();
        // The outline mirrors around x = 50, with 90 facing 10 and 62 facing 38; move points in
        // pairs to keep the apple even.
        body.MoveTo(50, 30);
        body.CubicTo(62, 18, 92, 22, 90, 52);
        body.CubicTo(89, 76, 72, 92, 60, 90);
        body.CubicTo(55, 89, 54, 87, 50, 87);
        body.CubicTo(46, 87, 45, 89, 40, 90);
        body.CubicTo(28, 92, 11, 76, 10, 52);
        body.CubicTo(8, 22, 38, 18, 50, 30);
        body.Close();
        Stem(c, 50, 32, 54, 12);
        Draw.Shape(c, body, Ink.Hex(0xFF7A7A), Ink.Hex(0xE8283C), L);
        Leaf(c, 55, 20, 24, -25, Ink.Green);
    }

    private static void Banana(SKCanvas c)
    {
        using var p = new SKPath();
        p.MoveTo(80, 14);
        p.CubicTo(86, 40, 80, 78, 44, 88);
        p.CubicTo(30, 92, 16, 88, 10, 80);
        p.CubicTo(26, 82, 44, 74, 56, 60);
        p.CubicTo(68, 46, 70, 30, 70, 16);
        p.Close();
        Draw.Shape(c, p, Ink.Hex(0xFFF07A), Ink.Hex(0xFFC21A), L);
        using var ridge = new SKPath();
        ridge.MoveTo(76, 22);
        ridge.CubicTo(78, 48, 66, 70, 40, 82);
        Draw.Detail(c, ridge, 2.2f, Ink.Hex(0xD99A10));
        // Covers the straight cut that closes the path between (70, 16) and (80, 14); the dark
        // circle below does the same for the sharp point at (10, 80).
        using var tip = Shapes.RoundRect(68, 8, 82, 18, 3);
        Draw.Blob(c, tip, Ink.Hex(0x8A5A2B), L * 0.7f, false);
        using var end = Shapes.Circle(11, 80, 3.4f);
        Draw.Flat(c, end, Ink.Hex(0x5A3A1B));
    }

    private static void Grapes(SKCanvas c)
    {
        Stem(c, 50, 28, 56, 10);
        // Neighbours in a row sit 16 apart while the berries are 21 wide, so they overlap and
        // leave no gaps in the bunch.
        var centers = new (float x, float y)[]
        {
            (34, 36), (50, 34), (66, 36),
            (26, 52), (42, 52), (58, 52), (74, 52),
            (34, 68), (50, 68), (66, 68),
            (42, 83), (58, 83),
        };
        // One outline around the merged bunch goes down first; the berries then cover its inside,
        // leaving the heavy line only around the outer edge.
        using var cluster = Shapes.Union(centers.Select(p => Shapes.Circle(p.x, p.y, 10.5f)).ToArray());
        Draw.Outline(c, cluster, L);
        foreach (var (x, y) in centers)
        {
            using var g = Shapes.Circle(x, y, 10.5f);
            Draw.Shape(c, g, Ink.Hex(0xC99BFF), Ink.Hex(0x7B3FD6), 1.6f);
        }
        Leaf(c, 56, 22, 26, -35, Ink.Green);
    }

    private static void Watermelon(SKCanvas c)
    {
        // A wedge: rind along the bottom arc, point at the top.
        using var rind = new SKPath();
        rind.MoveTo(50, 12);
        rind.LineTo(92, 66);
        rind.QuadTo(50, 104, 8, 66);
        rind.Close();
        Draw.Shape(c, rind, Ink.Hex(0x6BDB5A), Ink.Hex(0x1E9A3C), L);
        using var flesh = new SKPath();
        flesh.MoveTo(50, 18);
        flesh.LineTo(84, 62);
        flesh.QuadTo(50, 90, 16, 62);
        flesh.Close();
        using var pale = new SKPath();
        pale.MoveTo(50, 16);
        pale.LineTo(87, 64);
        pale.QuadTo(50, 95, 13, 64);
        pale.Close();
        // Pale sits between rind and flesh, so it must be painted second. On the centre line the
        // three bottoms lie at y = 85, 79.5 and 76, which leaves a green band of 5.5 and a pale
        // one of 3.5.
        Draw.Flat(c, pale, Ink.Hex(0xE8FFD0));
        Draw.Shape(c, flesh, Ink.Hex(0xFF8A94), Ink.Hex(0xF0364E), 0);
        foreach (var (x, y) in new (float, float)[] { (50, 40), (38, 58), (62, 58), (50, 70), (28, 68), (72, 68) })
        {
            using var seed = Shapes.Oval(x, y, 2.6f, 4f);
            Draw.Flat(c, seed, Ink.Line);
        }
    }

    private static void Pineapple(SKCanvas c)
    {
        // Leaves come first so that the body covers their roots at y 38 to 40. The tuples hold the
        // angle before the length, the reverse of Leaf's parameters.
        foreach (var (x, y, a, len) in new (float, float, float, float)[] { (50, 38, -90, 34), (46, 38, -120, 28), (54, 38, -60, 28), (44, 40, -150, 22), (56, 40, -30, 22) })
            Leaf(c, x, y, len, a, Ink.Green);
        using var body = Shapes.Oval(50, 66, 27, 31);
        Draw.Shape(c, body, Ink.Hex(0xFFD25A), Ink.Hex(0xF08A1A), L);
        c.Save();
        // Keeps the grid inside the body; the Restore after the loop lifts the clip again before
        // Draw.Shade.
        c.ClipPath(body, antialias: true);
        using (var grid = Draw.Stroke(Ink.Hex(0xC86A10), 2.2f))
        {
            // Each step draws an X whose arms cross at x = 50 + 12i, y = 67. Nine of them, centred
            // from 2 to 98, reach past both sides of the body.
            for (int i = -4; i <= 4; i++)
            {
                c.DrawLine(50 + i * 12 - 40, 30, 50 + i * 12 + 40, 104, grid);
                c.DrawLine(50 + i * 12 + 40, 30, 50 + i * 12 - 40, 104, grid);
            }
        }
        c.Restore();
        Draw.Shade(c, body, Ink.Hex(0xF08A1A));
    }

    private static void Pear(SKCanvas c)
    {
        using var body = new SKPath();
        // Mirrored around x = 50 like the apple: 68 pairs with 32, 82 with 18.
        body.MoveTo(50, 16);
        body.CubicTo(62, 16, 64, 34, 68, 46);
        body.CubicTo(76, 56, 84, 64, 82, 76);
        body.CubicTo(80, 90, 64, 94, 50, 94);
        body.CubicTo(36, 94, 20, 90, 18, 76);
        body.CubicTo(16, 64, 24, 56, 32, 46);
        body.CubicTo(36, 34, 38, 16, 50, 16);
        body.Close();
        Stem(c, 50, 20, 46, 4);
        Draw.Shape(c, body, Ink.Hex(0xE6F57A), Ink.Hex(0x8CC83A), L);
        Leaf(c, 50, 10, 22, -10, Ink.Green);
    }
}
