/*
 * Draws a small flag as a glossy card with rounded corners. Paint outlines the card, clips to it,
 * lets Field fill in the design for the number, then lifts the clip and lays a light-to-dark sheen
 * on top. Field works in plain rectangles, stars and arcs that may run to the canvas edge, because
 * the clip trims the corners. Within a design the background comes first and emblems follow.
 */
using Quorbel.Art.Drawing;
using SkiaSharp;

namespace Quorbel.Art.Painters;

/// <summary>
/// Country flags on a rounded waving card (pixels 96 × 64): 0 Korea, 1 USA, 2 Japan, 3 China,
/// 4 United Kingdom, 5 France, 6 Germany, 7 Italy, 8 Spain, 9 Brazil, 10 Russia, 11 Vietnam,
/// 12 Thailand, 13 Indonesia, 14 Sweden, 15 Canada.
/// </summary>
public static class FlagArt
{
    /// <summary>
    /// Many positions in Field are literals fitted to 96 by 64, so changing these constants alone
    /// would pull the designs apart.
    /// </summary>
    public const int W = 96, H = 64;

    public static void Paint(SKCanvas c, int n)
    {
        using var card = Shapes.RoundRect(4, 4, W - 4, H - 4, 9);
        // Drawn before the clip is set; inside it, the part of the line beyond the card's edge
        // would be cut away.
        Draw.Outline(c, card, 3);
        c.Save();
        c.ClipPath(card, antialias: true);
        Field(c, n);
        c.Restore();
        // White at alpha 90 fades out by 35 percent of the diagonal, the middle stays clear to 60
        // percent, then black builds up to alpha 45 at the lower right.
        using var shade = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(W, H),
                [Ink.White.WithAlpha(90), Ink.White.WithAlpha(0), new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 45)], [0, 0.35f, 0.6f, 1], SKShaderTileMode.Clamp),
        };
        c.DrawPath(card, shade);
    }

    /// <summary>
    /// Takes four edges, whereas DrawRect wants a width and height, hence the subtraction: top 16
    /// and bottom 48 give a band 32 tall.
    /// </summary>
    private static void Rect(SKCanvas c, float l, float t, float r, float b, SKColor col)
    {
        using var p = Draw.Fill(col);
        c.DrawRect(l, t, r - l, b - t, p);
    }

    private static void Vertical3(SKCanvas c, SKColor a, SKColor b, SKColor d)
    {
        Rect(c, 0, 0, 32, H, a); Rect(c, 32, 0, 64, H, b); Rect(c, 64, 0, W, H, d);
    }

    private static void Horizontal3(SKCanvas c, SKColor a, SKColor b, SKColor d)
    {
        // 64 does not divide by three, so the bands are 22, 21 and 21 tall.
        Rect(c, 0, 0, W, 22, a); Rect(c, 0, 22, W, 43, b); Rect(c, 0, 43, W, H, d);
    }

    private static void Star(SKCanvas c, float x, float y, float r, SKColor col)
    {
        using var s = Shapes.Star(x, y, 5, r, r * 0.42f);
        using var p = Draw.Fill(col);
        c.DrawPath(s, p);
    }

    /// <summary>
    /// Numbers 0 to 14 have their own case; 15 and anything else draw the maple leaf.
    /// </summary>
    private static void Field(SKCanvas c, int n)
    {
        var red = Ink.Hex(0xE8283C); var blue = Ink.Hex(0x1F4FB8); var white = Ink.White;
        switch (n)
        {
            case 0:
                Rect(c, 0, 0, W, H, white);
                using (var top = Draw.Fill(red)) c.DrawArc(new SKRect(34, 18, 62, 46), 180, 180, true, top);
                using (var bottom = Draw.Fill(blue)) c.DrawArc(new SKRect(34, 18, 62, 46), 0, 180, true, bottom);
                // The two half discs meet in a straight line. Circles of half their radius, 7
                // against 14, then push red down on the left and blue up on the right, which bends
                // the line into an S.
                using (var a = Draw.Fill(red)) c.DrawCircle(41, 32, 7, a);
                using (var b = Draw.Fill(blue)) c.DrawCircle(55, 32, 7, b);
                using (var bars = Draw.Stroke(Ink.Line, 2.4f))
                {
                    // Flat ends keep the bars at exactly 14 units; other caps would lengthen them.
                    bars.StrokeCap = SKStrokeCap.Butt;
                    foreach (var (x, y, a) in new (float, float, float)[] { (20, 16, -33), (76, 16, 33), (20, 48, 33), (76, 48, -33) })
                    {
                        // Each corner group is drawn round its own origin, so three parallel bars
                        // need just one rotation; Restore undoes it before the next corner.
                        c.Save(); c.Translate(x, y); c.RotateDegrees(a);
                        for (int i = -1; i <= 1; i++) c.DrawLine(-7, i * 4, 7, i * 4, bars);
                        c.Restore();
                    }
                }
                break;
            case 1:
                // The pitch 9.2 is twice the stripe's height 4.6, so gaps match stripes. The blue
                // corner comes afterwards and covers their left ends.
                for (int i = 0; i < 7; i++) Rect(c, 0, i * 9.2f, W, i * 9.2f + 4.6f, red);
                Rect(c, 0, 0, 44, 32, blue);
                for (int y = 0; y < 3; y++) for (int x = 0; x < 4; x++) Star(c, 8 + x * 10, 7 + y * 9, 3, white);
                break;
            case 2:
                Rect(c, 0, 0, W, H, white);
                using (var p = Draw.Fill(red)) c.DrawCircle(48, 32, 15, p);
                break;
            case 3:
                Rect(c, 0, 0, W, H, red);
                Star(c, 22, 22, 10, Ink.Yellow);
                Star(c, 40, 12, 3.5f, Ink.Yellow); Star(c, 46, 20, 3.5f, Ink.Yellow); Star(c, 46, 30, 3.5f, Ink.Yellow); Star(c, 40, 37, 3.5f, Ink.Yellow);
                break;
            case 4:
                Rect(c, 0, 0, W, H, blue);
                // Order matters: wide white diagonals, narrow red ones over them, then the white
                // cross, then the red. The upright cross hides where the diagonals meet and keeps
                // a white margin of 4 units.
                using (var w = Draw.Stroke(white, 12)) { w.StrokeCap = SKStrokeCap.Butt; c.DrawLine(0, 0, W, H, w); c.DrawLine(W, 0, 0, H, w); }
                using (var r = Draw.Stroke(red, 4)) { r.StrokeCap = SKStrokeCap.Butt; c.DrawLine(0, 0, W, H, r); c.DrawLine(W, 0, 0, H, r); }
                Rect(c, 38, 0, 58, H, white); Rect(c, 0, 22, W, 42, white);
                Rect(c, 42, 0, 54, H, red); Rect(c, 0, 26, W, 38, red);
                break;
            case 5: Vertical3(c, blue, white, red); break;
            case 6: Horizontal3(c, Ink.Line, Ink.Hex(0xE8283C), Ink.Hex(0xFFC21A)); break;
            case 7: Vertical3(c, Ink.Hex(0x1E9A4C), white, red); break;
            case 8:
                Rect(c, 0, 0, W, H, red); Rect(c, 0, 16, W, 48, Ink.Hex(0xFFC21A));
                break;
            case 9:
                Rect(c, 0, 0, W, H, Ink.Hex(0x1E9A4C));
                using (var d = Shapes.Poly(48, 8, 88, 32, 48, 56, 8, 32)) Draw.Flat(c, d, Ink.Hex(0xFFD62E));
                using (var p = Draw.Fill(blue)) c.DrawCircle(48, 32, 13, p);
                using (var band = Draw.Stroke(white, 3)) c.DrawArc(new SKRect(30, 24, 70, 56), 200, 110, false, band);
                break;
            case 10: Horizontal3(c, white, blue, red); break;
            case 11:
                Rect(c, 0, 0, W, H, red);
                Star(c, 48, 34, 16, Ink.Yellow);
                break;
            case 12:
                // Nested bands, each over the last, leave stripes of 11, 10, 22, 10 and 11.
                Rect(c, 0, 0, W, H, red); Rect(c, 0, 11, W, 53, white); Rect(c, 0, 21, W, 43, blue);
                break;
            case 13:
                Rect(c, 0, 0, W, 32, red); Rect(c, 0, 32, W, H, white);
                break;
            case 14:
                Rect(c, 0, 0, W, H, Ink.Hex(0x1F6FC8)); Rect(c, 26, 0, 38, H, Ink.Hex(0xFFD62E)); Rect(c, 0, 26, W, 38, Ink.Hex(0xFFD62E));
                break;
            default:
                Rect(c, 0, 0, W, H, white); Rect(c, 0, 0, 24, H, red); Rect(c, 72, 0, W, H, red);
                // The points mirror each other about x = 48 (52 with 44, 60 with 36), so edit them
                // in pairs. The leaf spans 30 to 66, clear of the red bars at 24 and 72.
                using (var leaf = Shapes.Poly(48, 12, 52, 22, 60, 18, 57, 30, 66, 28, 62, 36, 66, 40, 54, 42, 54, 52, 42, 52, 42, 42, 30, 40, 34, 36, 30, 28, 39, 30, 36, 18, 44, 22))
                    Draw.Flat(c, leaf, red);
                break;
        }
    }
}
