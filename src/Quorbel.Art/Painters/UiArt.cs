/*
 * Draws interface parts from simple layered shapes, with no state between calls. Frames and
 * controls take their size in pixels and keep a small inset so outlines have room inside the
 * picture, while New, Vs, RoulettePointer, Caption and Result use fixed coordinates around the
 * point (50, 50). A recurring step is to subtract a shifted copy of a shape from itself: shifted
 * up it leaves a lip along the bottom, shifted down a shadow under the top edge. Layers go from
 * back to front, so the order of calls matters.
 */
using Quorbel.Art.Drawing;
using SkiaSharp;

namespace Quorbel.Art.Painters;

/// <summary>Interface frames (pixel units): panels, buttons, bars, toggles, tabs and badges.</summary>
public static class UiArt
{
    public static void Panel(SKCanvas c, int w, int h)
    {
        using var p = Shapes.RoundRect(6, 6, w - 6, h - 6, 40);
        Draw.Outline(c, p, 5);
        using (var f = Draw.Vertical(p.Bounds, Ink.Hex(0xFFFCF4), Ink.Hex(0xFFEFD2))) c.DrawPath(p, f);
        // Subtracting the panel moved up by 10 leaves a strip 10 pixels high along the bottom that
        // follows the rounded corners.
        using var edge = Shapes.Minus(p, Shapes.Moved(p, 0, -10));
        using (var e = Draw.Fill(Ink.Hex(0xE8C994))) c.DrawPath(edge, e);
        // The bottom inset is larger than the others because the lip starts at h - 16; the white
        // line at h - 26 stays clear of it.
        using var inner = Shapes.RoundRect(20, 20, w - 20, h - 26, 28);
        using (var s = Draw.Stroke(Ink.White.WithAlpha(200), 3)) c.DrawPath(inner, s);
    }

    public static void PanelHeader(SKCanvas c, int w, int h)
    {
        using var p = Shapes.RoundRect(6, 6, w - 6, h - 6, 30);
        Draw.Shape(c, p, Ink.Hex(0xFFC65A), Ink.Hex(0xFF8A1A), 5);
    }

    /// <summary>A pill button with a darker bottom edge (the pressed look is the same picture moved down).</summary>
    public static void Button(SKCanvas c, int w, int h, SKColor color)
    {
        // The dark body reaches down to h - 6 but the face only to h - 16, so 10 pixels remain
        // visible as the bottom edge.
        using var bottom = Shapes.RoundRect(6, 12, w - 6, h - 6, 30);
        Draw.Outline(c, bottom, 5);
        using (var b = Draw.Fill(Ink.Dark(color, 0.35f))) c.DrawPath(bottom, b);
        using var face = Shapes.RoundRect(6, 6, w - 6, h - 16, 30);
        using (var f = Draw.Vertical(face.Bounds, Ink.Light(color, 0.4f), color)) c.DrawPath(face, f);
        // The gloss takes 38 percent of h - 30: at h = 130 it runs from y 14 to 52. The height
        // must exceed 30 for it to have any extent.
        using var gloss = Shapes.RoundRect(22, 14, w - 22, 14 + (h - 30) * 0.38f, 12);
        using (var g = Draw.Fill(Ink.White.WithAlpha(110))) c.DrawPath(gloss, g);
    }

    /// <summary>
    /// Two circles of equal radius, the face 5 pixels higher than the dark one, leave a crescent at
    /// the bottom.
    /// </summary>
    public static void Round(SKCanvas c, int s)
    {
        using var bottom = Shapes.Circle(s / 2f, s / 2f + 4, s / 2f - 8);
        Draw.Outline(c, bottom, 5);
        using (var b = Draw.Fill(Ink.Dark(Ink.Sky, 0.35f))) c.DrawPath(bottom, b);
        using var face = Shapes.Circle(s / 2f, s / 2f - 1, s / 2f - 8);
        using (var f = Draw.Vertical(face.Bounds, Ink.Light(Ink.Sky, 0.4f), Ink.Sky)) c.DrawPath(face, f);
        using (var g = Draw.Fill(Ink.White.WithAlpha(120))) c.DrawOval(new SKRect(s * 0.3f, s * 0.16f, s * 0.7f, s * 0.34f), g);
    }

    /// <summary>
    /// Fills edge to edge with no inset, outline or rounding.
    /// </summary>
    public static void Fill(SKCanvas c, int w, int h, SKColor color)
    {
        using var p = Draw.Fill(color);
        c.DrawRect(0, 0, w, h, p);
    }

    public static void Toast(SKCanvas c, int w, int h)
    {
        // The radius is half of the inset height h - 4, which turns the short sides into half
        // circles.
        using var p = Shapes.RoundRect(2, 2, w - 2, h - 2, h / 2f - 2);
        using (var f = Draw.Fill(new SKColor(0x2E, 0x1F, 0x45, 220))) c.DrawPath(p, f);
        using (var s = Draw.Stroke(Ink.White.WithAlpha(90), 3)) c.DrawPath(p, s);
    }

    public static void BadgeDot(SKCanvas c, int s)
    {
        using var p = Shapes.Circle(s / 2f, s / 2f, s / 2f - 5);
        // The stroke of 6 straddles the edge. The dot painted next covers its inner half, so a
        // white ring of 3 pixels is left, within the margin of 5.
        using (var o = Draw.Stroke(Ink.White, 6)) c.DrawPath(p, o);
        Draw.Shape(c, p, Ink.Hex(0xFF7A7A), Ink.Hex(0xF0283C), 0);
    }

    /// <summary>
    /// Draws either half of a progress bar: a null colour gives the empty track, any other colour
    /// the filling. Both use the same outline shape, so they line up when laid over each other at
    /// the same size.
    /// </summary>
    public static void Bar(SKCanvas c, int w, int h, SKColor? color)
    {
        using var p = Shapes.RoundRect(3, 3, w - 3, h - 3, h / 2f - 3);
        if (color is null)
        {
            Draw.Outline(c, p, 3);
            using var f = Draw.Fill(Ink.Hex(0x4A3A68));
            c.DrawPath(p, f);
            // Moved down by 4, the copy leaves only a strip under the top edge; shading it makes
            // the track look hollow.
            using var inner = Shapes.Minus(p, Shapes.Moved(p, 0, 4));
            using var sh = Draw.Fill(new SKColor(0, 0, 0, 70));
            c.DrawPath(inner, sh);
            return;
        }
        using (var f = Draw.Vertical(p.Bounds, Ink.Light(color.Value, 0.45f), color.Value)) c.DrawPath(p, f);
        // The gloss covers 35 percent of h - 12, so at h = 40 it runs from y 6 to 15.8.
        using var gloss = Shapes.RoundRect(10, 6, w - 10, 6 + (h - 12) * 0.35f, 4);
        using (var g = Draw.Fill(Ink.White.WithAlpha(120))) c.DrawPath(gloss, g);
    }

    /// <summary>
    /// The state changes only the colour here; the knob is a separate picture from ToggleHandle.
    /// </summary>
    public static void ToggleBg(SKCanvas c, int w, int h, bool on)
    {
        using var p = Shapes.RoundRect(5, 5, w - 5, h - 5, h / 2f - 5);
        var col = on ? Ink.Hex(0x3CC85A) : Ink.Hex(0xB8C0D0);
        Draw.Outline(c, p, 4);
        using (var f = Draw.Fill(col)) c.DrawPath(p, f);
        using var inner = Shapes.Minus(p, Shapes.Moved(p, 0, 6));
        using (var sh = Draw.Fill(new SKColor(0, 0, 0, 60))) c.DrawPath(inner, sh);
    }

    public static void ToggleHandle(SKCanvas c, int s)
    {
        using var p = Shapes.Circle(s / 2f, s / 2f, s / 2f - 6);
        Draw.Shape(c, p, Ink.White, Ink.Hex(0xDDE2EE), 4);
    }

    public static void Input(SKCanvas c, int w, int h)
    {
        using var p = Shapes.RoundRect(5, 5, w - 5, h - 5, 22);
        Draw.Outline(c, p, 4);
        using (var f = Draw.Fill(Ink.White)) c.DrawPath(p, f);
        // A grey strip of 7 pixels under the top edge makes the field look sunken.
        using var inner = Shapes.Minus(p, Shapes.Moved(p, 0, 7));
        using (var sh = Draw.Fill(Ink.Hex(0xD8DCE8))) c.DrawPath(inner, sh);
    }

    public static void Tab(SKCanvas c, int w, int h, bool on)
    {
        // The shape runs 30 pixels past h, so its lower corners, with a radius of 26, begin to
        // curve only at h + 4. On a canvas of height h the tab therefore ends in a straight edge.
        using var p = Shapes.RoundRect(5, 5, w - 5, h + 30, 26);
        var col = on ? Ink.Hex(0xFFC21A) : Ink.Hex(0x8A90C0);
        Draw.Outline(c, p, 5);
        // The gradient stops at h and not at the bounds of the path, so the full colour is reached
        // at the visible bottom.
        using (var f = Draw.Vertical(new SKRect(0, 5, w, h), Ink.Light(col, 0.4f), col)) c.DrawPath(p, f);
        if (on)
        {
            using var g = Draw.Fill(Ink.White.WithAlpha(110));
            c.DrawRoundRect(new SKRect(18, 12, w - 18, h * 0.36f), 10, 10, g);
        }
    }

    public static void Bubble(SKCanvas c, int w, int h)
    {
        using var p = Shapes.RoundRect(5, 5, w - 5, h - 5, 30);
        Draw.Outline(c, p, 4);
        using (var f = Draw.Fill(Ink.White)) c.DrawPath(p, f);
    }

    public static void Tile(SKCanvas c, int w, int h, bool selected)
    {
        using var p = Shapes.RoundRect(6, 6, w - 6, h - 6, 26);
        Draw.Outline(c, p, 4);
        using (var f = Draw.Vertical(p.Bounds, selected ? Ink.Hex(0xFFF6C0) : Ink.Hex(0xF0F4FF), selected ? Ink.Hex(0xFFD870) : Ink.Hex(0xC8D4F4))) c.DrawPath(p, f);
        // Leaves a lip of 8 pixels from h - 14 to h - 6.
        using var edge = Shapes.Minus(p, Shapes.Moved(p, 0, -8));
        using (var e = Draw.Fill(selected ? Ink.Hex(0xE8A020) : Ink.Hex(0x9AAAD8))) c.DrawPath(edge, e);
        // The white frame ends at h - 18; with half its width of 4 added it reaches h - 16, just
        // above the lip.
        if (selected) using (var s = Draw.Stroke(Ink.White, 4)) c.DrawRoundRect(new SKRect(16, 16, w - 16, h - 18), 18, 18, s);
    }

    public static void Row(SKCanvas c, int w, int h)
    {
        using var p = Shapes.RoundRect(4, 4, w - 4, h - 4, 22);
        // The border is stroked first and the fill covers its inner half, so 2 of the 4 pixels
        // stay visible.
        using (var f = Draw.Fill(Ink.White)) { using var o = Draw.Stroke(Ink.Hex(0xE0D0B0), 4); c.DrawPath(p, o); c.DrawPath(p, f); }
    }

    public static void Ribbon(SKCanvas c, int w, int h)
    {
        // The notch at h / 2 + 10 is the middle between the tail's top at 24 and bottom at h - 4.
        // Tails reach 60 pixels inwards while the band starts at 30, so their inner ends are
        // hidden under it.
        using var tails = Shapes.Union(Shapes.Poly(0, 24, 60, 24, 60, h - 4, 0, h - 4, 20, h / 2f + 10), Shapes.Poly(w, 24, w - 60, 24, w - 60, h - 4, w, h - 4, w - 20, h / 2f + 10));
        Draw.Blob(c, tails, Ink.Dark(Ink.Red, 0.2f), 4, false);
        using var band = Shapes.RoundRect(30, 6, w - 30, h - 20, 14);
        Draw.Blob(c, band, Ink.Red, 4);
    }

    public static void New(SKCanvas c)
    {
        using var b = Shapes.Rounded(Shapes.Star(50, 50, 12, 48, 38), 2);
        Draw.Blob(c, b, Ink.Hex(0xFF3D5E), 3.5f, false);
        StrokeFont.DrawBubbly(c, "NEW", 50, 51, 22, Ink.White, Ink.Hex(0xFFF0C0), 2.2f);
    }

    public static void Vs(SKCanvas c)
    {
        using var b = Shapes.Rounded(Shapes.Star(50, 50, 10, 48, 34), 3);
        Draw.Shape(c, b, Ink.Hex(0xFFE35A), Ink.Hex(0xFF8A1A), 4);
        StrokeFont.DrawBubbly(c, "VS", 50, 50, 34, Ink.White, Ink.Hex(0xFFE0E0), 3);
    }

    /// <summary>The roulette wheel (pixels 512): eight coloured sectors with a gold rim.</summary>
    public static void Roulette(SKCanvas c, int s)
    {
        // Other radii follow from r. For s = 512 it is 244, the sectors end at 222 and the bulbs
        // sit at 233, in the middle of the gold rim.
        float r = s / 2f - 12, cx = s / 2f;
        using var rim = Shapes.Circle(cx, cx, r);
        Draw.Shape(c, rim, Ink.Hex(0xFFE27A), Ink.Hex(0xE89A10), 6, false);
        // The order is clockwise from the top, and the length must match the eight sectors of the
        // loop.
        var colors = new[] { Ink.Red, Ink.Yellow, Ink.Sky, Ink.Green, Ink.Purple, Ink.Orange, Ink.Pink, Ink.Teal };
        var box = new SKRect(cx - r + 22, cx - r + 22, cx + r - 22, cx + r - 22);
        for (int i = 0; i < 8; i++)
        {
            using var p = Draw.Fill(colors[i]);
            // Skia measures angles clockwise from three o'clock. Taking off 90 and half a sector
            // centres sector 0 at the top, from -112.5 to -67.5 degrees; sector 2 is centred on
            // the right.
            c.DrawArc(box, i * 45 - 90 - 22.5f, 45, true, p);
            // A sector's fill covers half of the neighbour's white edge, so each one redraws its
            // own outline straight after filling.
            using var line = Draw.Stroke(Ink.White, 4);
            c.DrawArc(box, i * 45 - 90 - 22.5f, 45, true, line);
        }
        // Drawn after the sectors so that this ring covers the white arcs at their outer edge.
        using var inner = Shapes.Circle(cx, cx, r - 22);
        Draw.Detail(c, inner, 5);
        using (var bulbs = Draw.Fill(Ink.White))
            for (int i = 0; i < 16; i++)
            {
                // Sixteen steps of pi / 8 make one full turn, with bulb 0 on the right.
                double a = i * Math.PI / 8;
                c.DrawCircle(cx + (r - 11) * (float)Math.Cos(a), cx + (r - 11) * (float)Math.Sin(a), 5, bulbs);
            }
        // The hub comes last because it hides the point where the spokes meet.
        using var hub = Shapes.Circle(cx, cx, s * 0.08f);
        Draw.Shape(c, hub, Ink.White, Ink.Hex(0xD8DCE6), 5);
    }

    public static void RoulettePointer(SKCanvas c)
    {
        using var p = Shapes.Rounded(Shapes.Poly(20, 8, 80, 8, 50, 92), 8);
        Draw.Blob(c, p, Ink.Red, 4);
    }

    /// <summary>Attack caption bursts: a starburst with the word and the tuple multiplier.</summary>
    public static void Caption(SKCanvas c, int tuple)
    {
        // Tuples 1 to 3 have their own colour, and any other number takes the last arm; the word
        // below is chosen the same way.
        var col = tuple switch { 1 => Ink.Hex(0xFF9A2E), 2 => Ink.Hex(0xFF4D5E), 3 => Ink.Hex(0xB06BFF), _ => Ink.Hex(0x3D9BFF) };
        // Stretching by 2.2 around the centre takes the points to about 106 units on either side,
        // well past a 100-unit square, so the canvas needs extra width. Rounding follows the
        // stretch so that corners are not distorted.
        using var burst = Shapes.Rounded(Shapes.Transformed(Shapes.Star(50, 50, 14, 48, 38), SKMatrix.CreateScale(2.2f, 1f, 50, 50)), 3);
        Draw.Shape(c, burst, Ink.Light(col, 0.4f), col, 4);
        string word = tuple switch { 1 => "ATTACK!", 2 => "DOUBLE", 3 => "TRIPLE", _ => "QUADRUPLE" };
        // A single attack centres its word at y 50; otherwise the word moves up to 40 to leave
        // room for the multiplier at 66. Size 13 lets the nine letters of QUADRUPLE fit.
        StrokeFont.DrawBubbly(c, word, 50, tuple == 1 ? 50 : 40, tuple == 4 ? 13 : 17, Ink.White, Ink.Hex(0xFFF0A0), 2.4f);
        if (tuple > 1) StrokeFont.DrawBubbly(c, "x" + tuple, 50, 66, 14, Ink.Hex(0xFFF6A0), Ink.Yellow, 2.4f);
    }

    public static void Result(SKCanvas c, bool win)
    {
        var col = win ? Ink.Hex(0xFFC21A) : Ink.Hex(0x8A90C0);
        if (win) IconArt.Rays(c, 50, 50, 60, Ink.Hex(0xFFF6A0).WithAlpha(200), 16);
        // The band runs from x -20 to 120, so it too needs a canvas wider than 100 units. The
        // rays, drawn only for a win, lie behind it.
        using var band = Shapes.RoundRect(-20, 30, 120, 70, 18);
        Draw.Shape(c, band, Ink.Light(col, 0.4f), col, 4);
        StrokeFont.DrawBubbly(c, win ? "WIN!" : "LOSE", 50, 50, 24, Ink.White, win ? Ink.Hex(0xFFF0C0) : Ink.Hex(0xE0E4F0), 3);
    }
}
