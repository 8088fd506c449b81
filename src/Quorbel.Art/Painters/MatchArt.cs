/*
 * Paints the cards, bell, table, seat overlays, full-screen effects and bullets of a match onto a
 * canvas owned by the caller. Cards, table, seat frame and the two screen effects work in pixels,
 * the rest in a space of 100 by 100 units, so the caller must set the matching size or scale
 * first. BellShape is the shared bell: Bell, BellIce and CardBack move and scale the canvas around
 * it. Methods that change the transform or clip wrap this in Save and Restore, and the order of
 * painting decides what lies on top. No state is kept, and the random scatter uses fixed seeds.
 */
using Quorbel.Art.Drawing;
using SkiaSharp;

namespace Quorbel.Art.Painters;

/// <summary>Cards, bell, table and seat overlays of the match.</summary>
public static class MatchArt
{
    // Cards are painted in pixels on a 240 × 320 canvas.
    public const int CardW = 240, CardH = 320;

    public static void CardFace(SKCanvas c)
    {
        // CardOutline and CardBack use this same rectangle and corner radius, so the pictures
        // register when stacked or swapped; change them together.
        using var card = Shapes.RoundRect(8, 8, CardW - 8, CardH - 8, 26);
        using var f = Draw.Vertical(card.Bounds, Ink.White, Ink.Hex(0xFFF3DC));
        c.DrawPath(card, f);
        using var inner = Shapes.RoundRect(20, 20, CardW - 20, CardH - 20, 18);
        using var dash = Draw.Stroke(Ink.Hex(0xF2DDB4), 3);
        dash.PathEffect = SKPathEffect.CreateDash([10, 8], 0);
        c.DrawPath(inner, dash);
        // Subtracting a copy moved up by 6 leaves only a strip along the bottom, y 306 to 312 in
        // the middle, that follows the rounded corners. It is painted last to darken the card's
        // lower edge.
        using var bottom = Shapes.Minus(card, Shapes.Moved(card, 0, -6));
        using var sh = Draw.Fill(Ink.Hex(0xE8CFA6));
        c.DrawPath(bottom, sh);
    }

    public static void CardOutline(SKCanvas c)
    {
        using var card = Shapes.RoundRect(8, 8, CardW - 8, CardH - 8, 26);
        // A stroke is centred on its path, so 10 pixels reach 5 outwards: the left side covers x 3
        // to 13 and still fits the canvas.
        using var s = Draw.Stroke(Ink.White, 10);
        c.DrawPath(card, s);
    }

    public static void CardGlow(SKCanvas c)
    {
        // Works from the outermost ring inwards. At i = 6 the inset is 5, the radius 38 and the
        // alpha 34; at i = 1 they are 17.5, 28 and 104. The rings lie 2.5 apart but are 6 wide, so
        // they overlap and blend into a soft fade.
        for (int i = 6; i >= 1; i--)
        {
            using var r = Shapes.RoundRect(20 - i * 2.5f, 20 - i * 2.5f, CardW - 20 + i * 2.5f, CardH - 20 + i * 2.5f, 26 + i * 2);
            using var s = Draw.Stroke(Ink.White.WithAlpha((byte)(34 + (6 - i) * 14)), 6);
            c.DrawPath(r, s);
        }
    }

    public static void CardBack(SKCanvas c)
    {
        using var card = Shapes.RoundRect(8, 8, CardW - 8, CardH - 8, 26);
        Draw.Outline(c, card, 4);
        using (var f = Draw.Vertical(card.Bounds, Ink.Hex(0x7E6BFF), Ink.Hex(0x4A3BC8))) c.DrawPath(card, f);
        c.Save();
        // The pattern below starts before the card's edge and runs past it; the clip trims it to
        // the rounded shape.
        c.ClipPath(card, antialias: true);
        using (var dia = Draw.Fill(Ink.White.WithAlpha(34)))
        {
            for (int y = -1; y < 12; y++)
                for (int x = -1; x < 9; x++)
                {
                    // Odd rows shift by 17, half the column step of 34. Row -1 counts as odd too,
                    // since -1 % 2 is -1 in C# and not 0. For x = 2, y = 3 the centre is (85, 90).
                    float cx = x * 34 + (y % 2 == 0 ? 0 : 17), cy = y * 30;
                    using var d = Shapes.Poly(cx, cy - 10, cx + 10, cy, cx, cy + 10, cx - 10, cy);
                    c.DrawPath(d, dia);
                }
        }
        c.Restore();
        using var frame = Shapes.RoundRect(22, 22, CardW - 22, CardH - 22, 16);
        using (var s = Draw.Stroke(Ink.Hex(0xFFD62E), 5)) c.DrawPath(frame, s);
        using var medal = Shapes.Circle(CardW / 2f, CardH / 2f, 52);
        Draw.Shape(c, medal, Ink.Hex(0xFFF07A), Ink.Hex(0xFFAA1A), 4);
        c.Save();
        // The offset is set before the scale, so it is in card pixels. The bell's middle, 50 ×
        // 0.76 = 38, then lands on the card's centre line at x 120. Passing small leaves out the
        // floor shadow, which has no place on the medal.
        c.Translate(CardW / 2f - 38, CardH / 2f - 40);
        c.Scale(0.76f);
        BellShape(c, false, small: true);
        c.Restore();
    }

    public static void CardSlot(SKCanvas c)
    {
        using var card = Shapes.RoundRect(10, 10, CardW - 10, CardH - 10, 26);
        using (var f = Draw.Fill(Ink.White.WithAlpha(46))) c.DrawPath(card, f);
        using var dash = Draw.Stroke(Ink.White.WithAlpha(190), 6);
        dash.PathEffect = SKPathEffect.CreateDash([18, 12], 0);
        c.DrawPath(card, dash);
    }

    /// <summary>The desk bell in a 100-unit space.</summary>
    public static void BellShape(SKCanvas c, bool pressed, bool small = false)
    {
        // Pressing lowers the upper parts while the base and the dome's foot stay put, so the dome
        // flattens. Its top goes from y 28 to 36, and the knob's centre from 16 to 27.2.
        float drop = pressed ? 8 : 0;
        if (!small)
        {
            using var shadow = Draw.Fill(new SKColor(0, 0, 0, 50));
            c.DrawOval(new SKRect(8, 80, 92, 96), shadow);
        }
        using var baseP = Shapes.RoundRect(10, 72, 90, 90, 8);
        Draw.Shape(c, baseP, Ink.Hex(0xFF7A7A), Ink.Hex(0xD8283C), 4);
        using var dome = new SKPath();
        dome.MoveTo(14, 74);
        dome.CubicTo(14, 40 + drop, 30, 28 + drop, 50, 28 + drop);
        dome.CubicTo(70, 28 + drop, 86, 40 + drop, 86, 74);
        dome.Close();
        var gold = pressed ? Ink.Hex(0xF0A010) : Ink.Hex(0xFFC21A);
        Draw.Shape(c, dome, Ink.Hex(0xFFF3A0), gold, 4);
        // Covers the joint between the dome, which ends at y 74, and the base, which starts at y
        // 72, so it must follow both.
        using var rim = Shapes.RoundRect(10, 70, 90, 78, 4);
        Draw.Shape(c, rim, Ink.Hex(0xFFE27A), Ink.Hex(0xE89A10), 3, false);
        // The top of the stem sinks 1.4 times as far as its foot, so when pressed it shortens from
        // 12 to 8.8 units and seems to go into the dome. The knob uses the same factor to stay on
        // it.
        using var stem = Shapes.RoundRect(46, 18 + drop * 1.4f, 54, 30 + drop, 2);
        Draw.Shape(c, stem, Ink.Hex(0xE6E9F0), Ink.Hex(0xA8AFC0), 3, false);
        using var knob = Shapes.Oval(50, 16 + drop * 1.4f, 10, 5);
        Draw.Shape(c, knob, Ink.Hex(0xFFFFFF), Ink.Hex(0xB8BFD0), 3, false);
    }

    public static void Bell(SKCanvas c, bool pressed)
    {
        if (pressed)
        {
            for (int i = 0; i < 8; i++)
            {
                c.Save();
                c.Translate(50, 50);
                // Turns an upright ray around the centre, 45 degrees further for each i; i = 2
                // gives 112. Save and Restore inside the loop keep the turns from adding up.
                c.RotateDegrees(i * 45 + 22);
                using var ray = Shapes.RoundRect(-2.5f, -49, 2.5f, -40, 2.5f);
                using var p = Draw.Fill(Ink.Hex(0xFFE35A));
                c.DrawPath(ray, p);
                c.Restore();
            }
        }
        c.Save();
        // Moving to the centre, scaling and moving back shrinks the bell around (50, 50) instead
        // of the corner. The pressed bell is smaller, leaving more room for the rays.
        if (!pressed) { c.Translate(50, 50); c.Scale(0.86f); c.Translate(-50, -50); }
        else { c.Translate(50, 50); c.Scale(0.8f); c.Translate(-50, -50); }
        BellShape(c, pressed);
        c.Restore();
    }

    public static void BellIce(SKCanvas c)
    {
        c.Save();
        // The same 0.86 as the unpressed Bell, so the bell doesn't jump when one picture replaces
        // the other.
        c.Translate(50, 50); c.Scale(0.86f); c.Translate(-50, -50);
        BellShape(c, false);
        c.Restore();
        using var cube = Shapes.Rounded(Shapes.Poly(10, 22, 34, 6, 88, 12, 94, 70, 76, 94, 16, 92, 4, 60), 6);
        // Both gradient colours are translucent, so the bell painted before remains visible
        // through the ice.
        using (var f = Draw.Vertical(cube.Bounds, new SKColor(0xDF, 0xF6, 0xFF, 200), new SKColor(0x7F, 0xD0, 0xFF, 170)))
        {
            using var o = Draw.Stroke(Ink.Hex(0x2A6FB0), 5);
            // Stroke first, fill second: the fill tints the inner half of the line, and only the
            // outer half keeps its full colour.
            c.DrawPath(cube, o);
            c.DrawPath(cube, f);
        }
        using var crack = new SKPath();
        crack.MoveTo(22, 30); crack.LineTo(34, 46); crack.LineTo(30, 60);
        crack.MoveTo(72, 24); crack.LineTo(64, 40); crack.LineTo(76, 52);
        Draw.Detail(c, crack, 2.2f, Ink.White.WithAlpha(220));
        using var shine = Shapes.Poly(16, 30, 28, 16, 34, 18, 20, 36);
        Draw.Flat(c, shine, Ink.White.WithAlpha(200));
    }

    /// <summary>The table top under the four card slots, in pixels (1024 × 768).</summary>
    public static void Table(SKCanvas c)
    {
        using var wood = Shapes.RoundRect(12, 12, 1012, 756, 90);
        Draw.Outline(c, wood, 8);
        using (var f = Draw.Vertical(wood.Bounds, Ink.Hex(0xD8945A), Ink.Hex(0x9A5A2E))) c.DrawPath(wood, f);
        using var felt = Shapes.RoundRect(52, 52, 972, 716, 62);
        using (var o = Draw.Stroke(Ink.Hex(0x6A3A1C), 8)) c.DrawPath(felt, o);
        // The light's centre, y 330, is above the table's middle at 384, so the felt looks lit
        // from the upper side.
        using (var f = Draw.Radial(512, 330, 560, Ink.Hex(0x3FD29A), Ink.Hex(0x148A62))) c.DrawPath(felt, f);
        c.Save();
        // Trims the dots at the felt's rounded corners and along its bottom, where the last row at
        // y 718 lies beyond the edge at 716.
        c.ClipPath(felt, antialias: true);
        // Integer division turns y into a row number, and odd rows start 18 further right: y 70
        // gives row 1 and x 88, y 106 gives row 2 and x 70. The stagger relies on the row step
        // being 36 as well.
        using (var dots = Draw.Fill(Ink.White.WithAlpha(18)))
            for (int y = 70; y < 720; y += 36)
                for (int x = 70 + (y / 36 % 2) * 18; x < 970; x += 36)
                    c.DrawCircle(x, y, 3, dots);
        c.Restore();
        using var stitch = Shapes.RoundRect(70, 70, 954, 698, 48);
        using var dash = Draw.Stroke(Ink.White.WithAlpha(110), 4);
        dash.PathEffect = SKPathEffect.CreateDash([16, 12], 0);
        c.DrawPath(stitch, dash);
        using var hi = Shapes.RoundRect(28, 20, 996, 36, 8);
        using (var h = Draw.Fill(Ink.White.WithAlpha(60))) c.DrawPath(hi, h);
    }

    /// <summary>A seat frame (nine-slice, pixels 160 × 160).</summary>
    public static void SeatFrame(SKCanvas c)
    {
        // The corner curves end 40 pixels from the canvas edge. The slice borders must take in the
        // whole curve, or it distorts when the frame is stretched.
        using var p = Shapes.RoundRect(6, 6, 154, 154, 34);
        Draw.Outline(c, p, 4);
        using (var f = Draw.Vertical(p.Bounds, Ink.Hex(0xFFFFFF), Ink.Hex(0xE4EAFF))) c.DrawPath(p, f);
        // Leaves a strip 8 pixels high along the bottom. At the sides it climbs to y 112, so the
        // lower slice border needs at least 48 pixels.
        using var edge = Shapes.Minus(p, Shapes.Moved(p, 0, -8));
        using (var e = Draw.Fill(Ink.Hex(0xB4C0E8))) c.DrawPath(edge, e);
    }

    /// <summary>Bubble-like shield overlay over a seat (100 units).</summary>
    public static void SeatShield(SKCanvas c)
    {
        using var bubble = Shapes.Circle(50, 50, 46);
        // Alpha grows from 20 in the middle to 150 at the rim, so the seat stays readable under
        // the bubble.
        using (var f = Draw.Radial(50, 50, 46, new SKColor(0x4F, 0xC3, 0xF7, 20), new SKColor(0x3D, 0x9B, 0xFF, 150))) c.DrawPath(bubble, f);
        using (var s = Draw.Stroke(new SKColor(0xB8, 0xE8, 0xFF, 230), 3)) c.DrawPath(bubble, s);
        c.Save();
        c.ClipPath(bubble);
        using var hex = Draw.Stroke(new SKColor(255, 255, 255, 70), 1.5f);
        for (int y = 0; y < 7; y++)
            for (int x = 0; x < 7; x++)
            {
                // Columns are 17 apart and rows 15, with odd rows shifted by half a column: x = 2,
                // y = 1 gives the centre (42.5, 15). The clip cuts off what passes the bubble's
                // edge.
                using var h = Shapes.Star(x * 17 + (y % 2) * 8.5f, y * 15, 6, 9, 9, 30);
                c.DrawPath(h, hex);
            }
        c.Restore();
        using var gloss = Shapes.Oval(34, 26, 14, 7);
        // Tilts the highlight around its own centre (34, 26), so it turns without moving away.
        c.Save(); c.RotateDegrees(-30, 34, 26);
        using (var g = Draw.Fill(new SKColor(255, 255, 255, 160))) c.DrawPath(gloss, g);
        c.Restore();
    }

    /// <summary>Red-orange power aura (100 units).</summary>
    public static void SeatPower(SKCanvas c)
    {
        Draw.Glow(c, 50, 50, 50, new SKColor(0xFF, 0x6A, 0x2E, 200));
        for (int i = 0; i < 10; i++)
        {
            c.Save();
            c.Translate(50, 50);
            c.RotateDegrees(i * 36);
            using var flame = new SKPath();
            // The control point is at -54, but the curve only reaches -44, halfway between it and
            // the base at -34. The tips thus stay 6 units inside the picture.
            flame.MoveTo(-7, -34); flame.QuadTo(0, -54, 7, -34); flame.Close();
            using var f = Draw.Fill(new SKColor(0xFF, 0xD6, 0x2E, 200));
            c.DrawPath(flame, f);
            c.Restore();
        }
    }

    /// <summary>A grey-violet fog cloud covering a seat (100 units).</summary>
    public static void SeatFog(SKCanvas c)
    {
        // One merged shape gets a single outline and an even translucent fill; separate clouds
        // would show lines and denser patches where they cross.
        using var cloud = Shapes.Union(Shapes.Cloud(50, 44, 92), Shapes.Cloud(42, 64, 70), Shapes.Cloud(62, 62, 70));
        using (var f = Draw.Vertical(cloud.Bounds, new SKColor(0xF2, 0xEE, 0xFA, 235), new SKColor(0xA8, 0xA0, 0xC8, 235)))
        {
            using var o = Draw.Stroke(new SKColor(0x6A, 0x60, 0x90, 200), 3);
            c.DrawPath(cloud, o);
            c.DrawPath(cloud, f);
        }
    }

    /// <summary>An ice block over a frozen seat (100 units).</summary>
    public static void SeatIce(SKCanvas c)
    {
        using var cube = Shapes.Rounded(Shapes.Poly(6, 20, 30, 4, 90, 10, 96, 74, 74, 96, 12, 94, 2, 58), 6);
        // The fill is translucent to let the seat show through, and it goes over the stroke as in
        // BellIce.
        using (var f = Draw.Vertical(cube.Bounds, new SKColor(0xE6, 0xF8, 0xFF, 210), new SKColor(0x6C, 0xC4, 0xFF, 190)))
        {
            using var o = Draw.Stroke(Ink.Hex(0x2A6FB0), 4);
            c.DrawPath(cube, o);
            c.DrawPath(cube, f);
        }
        using var shine = Shapes.Poly(14, 26, 28, 12, 36, 14, 18, 34);
        Draw.Flat(c, shine, Ink.White.WithAlpha(210));
        using var crack = new SKPath();
        crack.MoveTo(70, 20); crack.LineTo(60, 40); crack.LineTo(74, 56); crack.LineTo(66, 76);
        Draw.Detail(c, crack, 2f, Ink.White.WithAlpha(200));
    }

    public static void SeatOnline(SKCanvas c)
    {
        using var dot = Shapes.Circle(50, 50, 38);
        Draw.Shape(c, dot, Ink.White, Ink.Hex(0xD8DCE6), 8);
    }

    /// <summary>Full-table fog screen (pixels 1024 × 768).</summary>
    public static void FogScreen(SKCanvas c)
    {
        using (var f = Draw.Fill(new SKColor(0xB8, 0xB0, 0xD0, 150))) c.DrawRect(0, 0, 1024, 768, f);
        // The fixed seed repeats the same scatter on every call. The values are drawn in the order
        // x, y, width, alpha, so adding, removing or moving a call changes the clouds after it.
        var rnd = new Random(7);
        for (int i = 0; i < 26; i++)
        {
            // The upper bounds are exclusive. The ranges go past the 1024 × 768 canvas so that
            // clouds also cross its edges.
            float x = rnd.Next(-60, 1080), y = rnd.Next(-40, 800), w = rnd.Next(260, 520);
            using var cl = Shapes.Cloud(x, y, w);
            using var p = Draw.Fill(new SKColor(0xF4, 0xF0, 0xFC, (byte)rnd.Next(120, 210)));
            c.DrawPath(cl, p);
        }
    }

    /// <summary>Frost over the screen (pixels 1024 × 768): clear middle, icy edges.</summary>
    public static void IceScreen(SKCanvas c)
    {
        // The radius of 640 is exactly the distance from the centre to a corner (512 and 384 as
        // sides), so the full alpha of 230 is reached only there. At 55 percent, 352 pixels out,
        // alpha is 90; halfway down the left edge it is about 168.
        using (var f = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(512, 384), 640,
                [new SKColor(0xBF, 0xEA, 0xFF, 20), new SKColor(0x9F, 0xDC, 0xFF, 90), new SKColor(0xE8, 0xF8, 0xFF, 230)], [0, 0.55f, 1], SKShaderTileMode.Clamp),
        }) c.DrawRect(0, 0, 1024, 768, f);
        var rnd = new Random(11);
        for (int i = 0; i < 40; i++)
        {
            double a = rnd.NextDouble() * Math.PI * 2;
            // The smallest factors, 420 and 330, keep snowflake centres outside an ellipse around
            // the middle, which stays clear. Larger values may fall off the canvas: at angle 0, x
            // runs from 932 to 1211.
            float x = 512 + (float)Math.Cos(a) * rnd.Next(420, 700), y = 384 + (float)Math.Sin(a) * rnd.Next(330, 520);
            IconArt.Snowflake(c, x, y, rnd.Next(14, 34), Ink.White.WithAlpha(200), 3);
        }
    }

    /// <summary>Projectile looks by bullet type (100 units): a glowing orb with a halo.</summary>
    public static void Bullet(SKCanvas c, int type)
    {
        // Types other than 0, 1 and 2 take the violet pair, so an unknown type is painted and
        // doesn't throw as ItemArt.Item does. The coloured ring still needs exactly type 3.
        var (core, halo) = type switch
        {
            0 => (Ink.Hex(0xFFF6A0), Ink.Hex(0xFFD62E)),
            1 => (Ink.Hex(0xFFD0C0), Ink.Hex(0xFF3A2E)),
            2 => (Ink.Hex(0xFFE0A0), Ink.Hex(0xFF7A10)),
            _ => (Ink.Hex(0xF0E0FF), Ink.Hex(0x9B5CFF)),
        };
        Draw.Glow(c, 50, 50, 50, halo.WithAlpha(220));
        if (type >= 1)
        {
            // Type 0 has no burst. A type above 3 gets the 12 points of type 3 but the smaller
            // size of 42.
            int points = type == 1 ? 8 : type == 2 ? 10 : 12;
            using var burst = Shapes.Star(50, 50, points, type == 3 ? 48 : 42, 24);
            using var f = Draw.Radial(50, 50, 44, Ink.White.WithAlpha(230), halo.WithAlpha(120));
            c.DrawPath(burst, f);
        }
        if (type == 3)
        {
            var ring = new[] { Ink.Red, Ink.Orange, Ink.Yellow, Ink.Green, Ink.Sky, Ink.Purple };
            for (int i = 0; i < ring.Length; i++)
            {
                using var s = Draw.Stroke(ring[i].WithAlpha(220), 3);
                // Six arcs start 60 degrees apart and sweep 50, leaving gaps of 10. Another number
                // of colours needs a different step, or the ring overlaps itself or stays open.
                c.DrawArc(new SKRect(16, 16, 84, 84), i * 60, 50, false, s);
            }
        }
        // Painted after burst and ring, so it covers their middle; its radius of at most 24 stays
        // clear of the ring at 34.
        using var orb = Shapes.Circle(50, 50, type == 0 ? 20 : 24);
        Draw.Shape(c, orb, Ink.White, core, 0);
        Draw.Twinkle(c, 42, 42, 9, Ink.White);
    }
}
