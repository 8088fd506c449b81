/*
 * Paints full-screen backdrops in fixed 1080 by 1920 pixel coordinates, plus a word mark laid out
 * in its own 900 by 300 area. Boot, Login, Lobby and Match start with Gradient over the whole area
 * and then add layers, so the order of calls is the order of depth. Scattered items come from
 * Random with fixed seeds, which keeps the layout the same from run to run. Nothing is stored
 * between calls: the caller passes the canvas, and a transform set for one item is undone by Save
 * and Restore.
 */
using Quorbel.Art.Drawing;
using SkiaSharp;

namespace Quorbel.Art.Painters;

/// <summary>Screen backgrounds (1080 × 1920 pixels) and the game logo.</summary>
public static class SceneArt
{
    public const int W = 1080, H = 1920;

    /// <summary>
    /// Covers the full area, so it has to be the first layer; called later it would paint over what
    /// is already there.
    /// </summary>
    private static void Gradient(SKCanvas c, SKColor top, SKColor bottom)
    {
        using var p = Draw.Vertical(new SKRect(0, 0, W, H), top, bottom);
        c.DrawRect(0, 0, W, H, p);
    }

    /// <summary>
    /// The seed fixes the whole pattern because the pieces draw from one random sequence in order.
    /// Adding, removing or reordering a Next call shifts every piece after it.
    /// </summary>
    private static void Confetti(SKCanvas c, int seed, int count, byte alpha)
    {
        var rnd = new Random(seed);
        var colors = new[] { Ink.Yellow, Ink.Pink, Ink.Sky, Ink.Lime, Ink.White, Ink.Orange };
        for (int i = 0; i < count; i++)
        {
            // Upper bounds of Next are exclusive, so x is 0 to 1079 and s is 8 to 21. Pieces near
            // a border may be cut off by it.
            float x = rnd.Next(0, W), y = rnd.Next(0, H), s = rnd.Next(8, 22);
            var col = colors[rnd.Next(colors.Length)].WithAlpha(alpha);
            switch (rnd.Next(3))
            {
                case 0: Draw.Twinkle(c, x, y, s, col); break;
                case 1: using (var p = Draw.Fill(col)) c.DrawCircle(x, y, s * 0.45f, p); break;
                default:
                    // Moving the origin to the piece first makes it turn around its own centre.
                    // The angle uses an extra random number that the other two shapes do not take.
                    c.Save(); c.Translate(x, y); c.RotateDegrees(rnd.Next(0, 180));
                    using (var p = Draw.Fill(col)) c.DrawRoundRect(new SKRect(-s * 0.6f, -s * 0.2f, s * 0.6f, s * 0.2f), 3, 3, p);
                    c.Restore();
                    break;
            }
        }
    }

    public static void Boot(SKCanvas c)
    {
        Gradient(c, Ink.Hex(0x8A5CFF), Ink.Hex(0x3A2AA8));
        IconArt.Rays(c, W / 2f, 760, 1300, Ink.White.WithAlpha(40), 20);
        Draw.Glow(c, W / 2f, 760, 520, Ink.Hex(0xFFC8FF).WithAlpha(90));
        Confetti(c, 3, 90, 160);
    }

    public static void Login(SKCanvas c)
    {
        Gradient(c, Ink.Hex(0x6FD0FF), Ink.Hex(0xC8F0FF));
        var rnd = new Random(5);
        for (int i = 0; i < 9; i++)
        {
            // Arguments are evaluated left to right, so each cloud takes x, y and size, and then
            // its opacity, from the sequence in that order.
            using var cl = Shapes.Cloud(rnd.Next(0, W), rnd.Next(80, 1100), rnd.Next(220, 420));
            using var p = Draw.Fill(Ink.White.WithAlpha((byte)rnd.Next(150, 230)));
            c.DrawPath(cl, p);
        }
        // Both hills run down to y 1920 and close there, leaving no gap at the bottom. The far one
        // is drawn first so that the near one overlaps it.
        using var far = SKPath.ParseSvgPathData("M0,1440 C200,1320 380,1380 540,1330 C720,1270 900,1340 1080,1300 L1080,1920 L0,1920 Z");
        using (var f = Draw.Vertical(far.Bounds, Ink.Hex(0x8CE07A), Ink.Hex(0x4FB85A))) c.DrawPath(far, f);
        using var near = SKPath.ParseSvgPathData("M0,1600 C240,1520 420,1600 640,1560 C820,1530 960,1580 1080,1560 L1080,1920 L0,1920 Z");
        using (var f = Draw.Vertical(near.Bounds, Ink.Hex(0x5FCB5A), Ink.Hex(0x2E9A44))) c.DrawPath(near, f);
        // A separate generator keeps the fruit in place when the number of clouds or their random
        // calls change.
        var fr = new Random(9);
        for (int i = 0; i < 14; i++)
        {
            c.Save();
            // Translate comes before Scale so the offsets stay in full pixels; only the fruit
            // itself shrinks to 0.9.
            c.Translate(fr.Next(20, W - 100), fr.Next(1580, 1860));
            c.Scale(0.9f);
            // Fourteen fruits over six kinds: kinds 0 and 1 appear three times, kinds 2 to 5
            // twice.
            FruitArt.Paint(c, i % 6);
            c.Restore();
        }
    }

    public static void Lobby(SKCanvas c)
    {
        Gradient(c, Ink.Hex(0xFFB26B), Ink.Hex(0xFF6FA8));
        // Odd rows start half a step to the right, giving a staggered grid: row y = 90 starts at x
        // = 45, row y = 180 at x = 0 again.
        using (var dots = Draw.Fill(Ink.White.WithAlpha(28)))
            for (int y = 0; y < H; y += 90)
                for (int x = (y / 90 % 2) * 45; x < W; x += 90)
                {
                    using var s = Shapes.SoftStar(x, y, 5, 16, 7, 2);
                    c.DrawPath(s, dots);
                }
        Draw.Glow(c, W / 2f, 900, 640, Ink.Hex(0xFFF0C0).WithAlpha(110));
        using var floor = SKPath.ParseSvgPathData("M0,1380 C300,1330 780,1330 1080,1380 L1080,1920 L0,1920 Z");
        using (var f = Draw.Vertical(floor.Bounds, Ink.Hex(0xB86BFF), Ink.Hex(0x6A3AD0))) c.DrawPath(floor, f);
        using var stage = Shapes.Oval(W / 2f, 1390, 330, 70);
        Draw.Shape(c, stage, Ink.Hex(0xFFF0A0), Ink.Hex(0xFFB81A), 8);
    }

    public static void Match(SKCanvas c)
    {
        Gradient(c, Ink.Hex(0x2AA8C8), Ink.Hex(0x1A5A9A));
        // The slanted lines move 1100 to the right on their way down, so they must start far left
        // of the screen. The line for i = -12 starts at -1080 and reaches the bottom at x = 20;
        // smaller i stay outside.
        using (var lines = Draw.Stroke(Ink.White.WithAlpha(20), 28))
            for (int i = -20; i < 40; i++) c.DrawLine(i * 90, 0, i * 90 + 1100, H, lines);
        Draw.Glow(c, W / 2f, 900, 760, Ink.Hex(0x7FF0FF).WithAlpha(70));
        // Darkens towards the edges and goes last so it tints the layers below. The corners lie
        // about 1101 pixels from the centre, just inside the radius of 1150, so they get nearly
        // the full dark colour.
        using var vignette = new SKPaint
        {
            Shader = SKShader.CreateRadialGradient(new SKPoint(W / 2f, H / 2f), 1150, [SKColors.Transparent, new SKColor(0x10, 0x10, 0x40, 130)], SKShaderTileMode.Clamp),
        };
        c.DrawRect(0, 0, W, H, vignette);
    }

    /// <summary>The word "QUORBEL" as chunky paths with a bell for the dot (pixels 900 × 300).</summary>
    public static void Logo(SKCanvas c)
    {
        const float h = 112;
        float unit = h / 6f;
        string text = "QUORBEL";
        float w = StrokeFont.Measure(text, unit);
        // Keeps 90 pixels free to the right of the word for the bell, so word and bell are centred
        // together and not the word alone.
        float x0 = (900 - w - 90) / 2f, y0 = 100;
        using var sk = StrokeFont.Skeleton(text, x0, y0, unit);
        using var body = Shapes.Stroke(sk, unit * 1.7f);
        // Simplify returns null when it fails. The fallback is a copy, so body and solid remain
        // two objects that are each disposed once.
        using var solid = body.Simplify() ?? new SKPath(body);
        // The dark copy lies 14 pixels lower and is painted before the face, which leaves its
        // lower part visible as thickness.
        using var shadow = Shapes.Moved(solid, 0, 14);
        Draw.Outline(c, shadow, 12);
        using (var s = Draw.Fill(Ink.Hex(0xC8401A))) c.DrawPath(shadow, s);
        Draw.Outline(c, solid, 12);
        using (var f = Draw.Vertical(solid.Bounds, Ink.Hex(0xFFF07A), Ink.Hex(0xFF8A1A))) c.DrawPath(solid, f);
        // Cutting the highlight out of the letters keeps it inside their shape. It ends at y = 100
        // + 112 * 0.42, about 147.
        using var top = Shapes.Intersect(solid, Shapes.Rect(0, 0, 900, y0 + h * 0.42f));
        using (var g = Draw.Fill(Ink.White.WithAlpha(110))) c.DrawPath(top, g);
        c.Save();
        // The bell turns around its own point (50, 50), which the scale of 1.2 puts 60 pixels
        // right of and below this offset.
        c.Translate(x0 + w - 2, 4);
        c.Scale(1.2f);
        c.RotateDegrees(18, 50, 50);
        MatchArt.BellShape(c, false);
        c.Restore();
        Draw.Twinkle(c, x0 - 10, 60, 22, Ink.White);
        Draw.Twinkle(c, x0 + 40, 250, 14, Ink.White);
    }
}
