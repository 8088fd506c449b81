/*
 * Paints a round face and then the features for the requested mood, straight onto the caller's
 * canvas. Paint draws the head first and switches on the number; the cases combine the small
 * helpers for arcs, mouths, blush and spirals with shapes of their own. Later strokes cover
 * earlier ones, so whites precede pupils and mouths precede tongues. Nothing is stored between
 * calls, and positions are absolute, with the face centred on x = 50.
 */
using Quorbel.Art.Drawing;
using SkiaSharp;

namespace Quorbel.Art.Painters;

/// <summary>
/// Nine emoji faces (100-unit space): 0 crying, 1 angry, 2 shocked, 3 sad, 4 dizzy (the sad ones),
/// 5 laughing, 6 in love, 7 cool, 8 winking (the happy ones).
/// </summary>
public static class EmojiArt
{
    private const float L = 4f;

    /// <summary>
    /// Does not reject unknown numbers: whatever is not 0 to 7 gets the yellow head and the winking
    /// face.
    /// </summary>
    public static void Paint(SKCanvas c, int n)
    {
        var face = n switch { 1 => Ink.Hex(0xFF6A4A), 2 => Ink.Hex(0xB8E0FF), _ => Ink.Hex(0xFFC83A) };
        using var head = Shapes.Circle(50, 52, 42);
        Draw.Shape(c, head, Ink.Light(face, 0.5f), face, L);
        using var eyes = Draw.Fill(Ink.Line);
        switch (n)
        {
            case 0:
                // Angles run clockwise from the right because y points down, so 200 plus a sweep
                // of 140 passes over the top and reads as a closed eye.
                Arc(c, 36, 46, 9, 200, 140); Arc(c, 64, 46, 9, 200, 140);
                using (var tears = Draw.Fill(Ink.Hex(0x4FC3F7)))
                {
                    // The corner radius 6 is half the width 12, which rounds both ends of the
                    // stream.
                    c.DrawRoundRect(new SKRect(28, 50, 40, 90), 6, 6, tears);
                    c.DrawRoundRect(new SKRect(60, 50, 72, 90), 6, 6, tears);
                }
                Mouth(c, 50, 74, 14, false);
                break;
            case 1:
                // The inner ends sit lower than the outer ones (42 against 34), which makes a
                // scowl; case 3 slopes the other way for a worried look.
                using (var brow = new SKPath()) { brow.MoveTo(24, 34); brow.LineTo(42, 42); brow.MoveTo(76, 34); brow.LineTo(58, 42); Draw.Detail(c, brow, 5); }
                c.DrawCircle(36, 50, 5.5f, eyes); c.DrawCircle(64, 50, 5.5f, eyes);
                using (var teeth = Shapes.RoundRect(32, 66, 68, 80, 5)) { Draw.Flat(c, teeth, Ink.White, 3); }
                using (var gap = new SKPath()) { gap.MoveTo(32, 73); gap.LineTo(68, 73); Draw.Detail(c, gap, 2); }
                using (var vein = new SKPath()) { vein.MoveTo(74, 18); vein.LineTo(80, 24); vein.MoveTo(86, 18); vein.LineTo(80, 24); vein.MoveTo(80, 24); vein.LineTo(80, 30); Draw.Detail(c, vein, 3.5f, Ink.Hex(0xD0102A)); }
                break;
            case 2:
                using (var w = Draw.Fill(Ink.White)) { c.DrawCircle(36, 46, 10, w); c.DrawCircle(64, 46, 10, w); }
                c.DrawCircle(36, 46, 4.5f, eyes); c.DrawCircle(64, 46, 4.5f, eyes);
                using (var o = Shapes.Oval(50, 74, 9, 12)) Draw.Flat(c, o, Ink.Hex(0x8A2A3A), 3);
                // The triangle's base is as wide as the circle (76 to 88), so the union forms one
                // drop with a single outline.
                using (var drop = Shapes.Union(Shapes.Circle(82, 36, 6), Shapes.Poly(76, 34, 82, 20, 88, 34))) Draw.Flat(c, drop, Ink.Hex(0x4FC3F7), 2);
                break;
            case 3:
                using (var brow = new SKPath()) { brow.MoveTo(26, 38); brow.LineTo(40, 32); brow.MoveTo(74, 38); brow.LineTo(60, 32); Draw.Detail(c, brow, 4); }
                c.DrawCircle(36, 50, 5.5f, eyes); c.DrawCircle(64, 50, 5.5f, eyes);
                Mouth(c, 50, 76, 12, false);
                using (var tear = Shapes.Union(Shapes.Circle(30, 64, 5), Shapes.Poly(25, 62, 30, 52, 35, 62))) Draw.Flat(c, tear, Ink.Hex(0x4FC3F7), 2);
                break;
            case 4:
                Spiral(c, 36, 48); Spiral(c, 64, 48);
                // The control points lie on opposite sides of y = 74, so the left half arches up
                // and the right half sags.
                using (var m = new SKPath()) { m.MoveTo(36, 74); m.QuadTo(43, 68, 50, 74); m.QuadTo(57, 80, 64, 74); Draw.Detail(c, m, 4); }
                Draw.Twinkle(c, 20, 20, 8, Ink.Yellow);
                Draw.Twinkle(c, 82, 16, 7, Ink.Yellow);
                break;
            case 5:
                Arc(c, 36, 48, 8, 200, 140); Arc(c, 64, 48, 8, 200, 140);
                // The first curve has its control point level with its ends, which keeps the upper
                // lip straight; the other two form the rounded bowl that holds the tongue.
                using (var m = new SKPath()) { m.MoveTo(28, 62); m.QuadTo(50, 62, 72, 62); m.QuadTo(70, 86, 50, 86); m.QuadTo(30, 86, 28, 62); m.Close(); Draw.Flat(c, m, Ink.Hex(0x8A2A3A), 3); }
                using (var t = Shapes.Oval(50, 80, 9, 5)) Draw.Flat(c, t, Ink.Hex(0xFF6A8A));
                Blush(c);
                break;
            case 6:
                using (var h1 = Shapes.Heart(36, 46, 22)) Draw.Blob(c, h1, Ink.Hex(0xFF3D5E), 2.5f);
                using (var h2 = Shapes.Heart(64, 46, 22)) Draw.Blob(c, h2, Ink.Hex(0xFF3D5E), 2.5f);
                Mouth(c, 50, 68, 14, true);
                Blush(c);
                break;
            case 7:
                // The bridge spans 44 to 56 and so overlaps both lenses, which end at 47 and start
                // at 53; the union then has one outline. No eyes are drawn beneath.
                using (var glasses = Shapes.Union(Shapes.RoundRect(20, 38, 47, 56, 7), Shapes.RoundRect(53, 38, 80, 56, 7), Shapes.RoundRect(44, 40, 56, 45, 2)))
                    Draw.Shape(c, glasses, Ink.Hex(0x4A4A6A), Ink.Hex(0x1A1A2A), 2, false);
                using (var shine = Shapes.Poly(25, 42, 32, 42, 27, 52, 22, 52)) Draw.Flat(c, shine, Ink.White.WithAlpha(200));
                using (var m = new SKPath()) { m.MoveTo(38, 72); m.QuadTo(54, 80, 66, 66); Draw.Detail(c, m, 4.5f); }
                break;
            default:
                Arc(c, 36, 48, 8, 200, 140);
                c.DrawCircle(64, 46, 6, eyes);
                using (var m = new SKPath()) { m.MoveTo(32, 64); m.QuadTo(50, 80, 68, 64); Draw.Detail(c, m, 4.5f); }
                using (var tongue = Shapes.Union(Shapes.Oval(56, 76, 8, 9))) Draw.Flat(c, tongue, Ink.Hex(0xFF6A8A), 3);
                Blush(c);
                Draw.Twinkle(c, 84, 24, 9, Ink.Yellow);
                break;
        }
    }

    /// <summary>
    /// The oval is flattened to 0.8 of its width: r = 9 gives 18 by 14.4. The false argument leaves
    /// the curve open instead of joining it to the centre.
    /// </summary>
    private static void Arc(SKCanvas c, float cx, float cy, float r, float start, float sweep)
    {
        using var s = Draw.Stroke(Ink.Line, 4.5f);
        c.DrawArc(new SKRect(cx - r, cy - r * 0.8f, cx + r, cy + r * 0.8f), start, sweep, false, s);
    }

    /// <summary>
    /// Here w is half the mouth's width. A quadratic curve reaches halfway to its control point, so
    /// a smile dips 6 units at the middle and a frown rises 5.
    /// </summary>
    private static void Mouth(SKCanvas c, float cx, float cy, float w, bool smile)
    {
        using var m = new SKPath();
        m.MoveTo(cx - w, cy);
        m.QuadTo(cx, cy + (smile ? 12 : -10), cx + w, cy);
        Draw.Detail(c, m, 4.5f);
    }

    private static void Blush(SKCanvas c)
    {
        // Partly transparent, so the head colour shows through; the two ovals mirror each other
        // about x = 50.
        using var b = Draw.Fill(Ink.Hex(0xFF6A8A).WithAlpha(120));
        c.DrawOval(new SKRect(16, 56, 30, 64), b);
        c.DrawOval(new SKRect(70, 56, 84, 64), b);
    }

    private static void Spiral(SKCanvas c, float cx, float cy)
    {
        using var p = new SKPath();
        for (int i = 0; i <= 40; i++)
        {
            // Makes 1.75 turns while the radius grows from 0 to 9. At i = 20 the angle is 315
            // degrees and the radius 4.5, about 3.2 right of and above the centre. Both eyes turn
            // the same way.
            double t = i / 40.0 * Math.PI * 3.5;
            float r = (float)(i / 40.0 * 9);
            float x = cx + r * (float)Math.Cos(t), y = cy + r * (float)Math.Sin(t);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        Draw.Detail(c, p, 3);
    }
}
