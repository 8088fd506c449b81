/*
 * Draws the things a figure wears or has beside it: one accessory, a pair of wings, a pet or a
 * boxing glove, each chosen by number. Acc, Wing and Pet use fixed coordinates on a canvas whose
 * middle line is x = 128, so they line up only if the figure is drawn in the same space; Glove has
 * its own smaller space. Each method paints back to front through Draw, and parts drawn later hide
 * the joints of earlier ones. Numbers past the list fall into a default drawing in Acc and Wing,
 * but throw in Pet and Glove. Canvas changes are undone before a method returns.
 */
using Quorbel.Art.Drawing;
using SkiaSharp;

namespace Quorbel.Art.Painters;

/// <summary>Accessories, wings and pets on the figure canvas, and the gloves (100-unit space).</summary>
public static class GearArt
{
    /// <summary>
    /// Taken from FigureArt, so changing the line width there changes it here as well.
    /// </summary>
    private const float L = FigureArt.L;

    /// <summary>
    /// Accessories: crown, cap, round glasses, sunglasses, headphones, bow, flower, star clip,
    /// party hat, halo, devil horns, cat ears, bunny ears, scarf, medal, wizard hat.
    /// </summary>
    public static void Acc(SKCanvas c, int n)
    {
        // Cases 0 to 14 are matched by number; 15 and any other value, negative ones included, get
        // the wizard hat.
        switch (n)
        {
            case 0:
                // Crown is drawn in 100 units, so it is moved and scaled to fit: its middle x = 50
                // lands on 98 + 50 * 0.6 = 128. Its line widths shrink by the same factor.
                c.Save(); c.Translate(98, 4); c.Scale(0.6f); IconArt.Crown(c); c.Restore();
                break;
            case 1:
                // The cap is the part of a circle above y = 64; the brim, from y = 56 to 70, is
                // drawn next and hides the flat cut.
                using (var cap = Shapes.Intersect(Shapes.Circle(128, 80, 60), Shapes.Rect(0, 0, 256, 64))) Draw.Blob(c, cap, Ink.Red, L);
                using (var brim = Shapes.RoundRect(120, 56, 200, 70, 7)) Draw.Blob(c, brim, Ink.Dark(Ink.Red, 0.15f), L, false);
                using (var btn = Shapes.Circle(128, 22, 6)) Draw.Blob(c, btn, Ink.White, 3, false);
                break;
            case 2:
                // Both rims, the bridge and the side arms share one path, so stroking it at 9 and
                // then at 4 leaves an even border of 2.5 on either side of the orange. The bridge
                // runs from 121 to 135, exactly where the rims of radius 15 face each other.
                using (var frames = new SKPath()) { frames.AddCircle(106, 102, 15); frames.AddCircle(150, 102, 15); frames.MoveTo(121, 100); frames.LineTo(135, 100); frames.MoveTo(91, 98); frames.LineTo(72, 94); frames.MoveTo(165, 98); frames.LineTo(184, 94);
                    Draw.Detail(c, frames, 9); Draw.Detail(c, frames, 4, Ink.Hex(0xFF9A2E)); }
                // Alpha 90 of 255 lets what was drawn before, such as the eyes, show through the
                // lenses.
                using (var lens = Draw.Fill(Ink.Hex(0xCFF0FF).WithAlpha(90))) { c.DrawCircle(106, 102, 13, lens); c.DrawCircle(150, 102, 13, lens); }
                break;
            case 3:
                using (var g = Shapes.Union(Shapes.RoundRect(84, 90, 124, 114, 9), Shapes.RoundRect(132, 90, 172, 114, 9), Shapes.RoundRect(120, 92, 136, 98, 2)))
                    Draw.Shape(c, g, Ink.Hex(0x5A5A7A), Ink.Hex(0x1A1A2A), L, false);
                using (var shine = Shapes.Poly(90, 94, 100, 94, 94, 110, 86, 110)) Draw.Flat(c, shine, Ink.White.WithAlpha(180));
                break;
            case 4:
                // Angles run clockwise from the right, so 180 plus 180 goes from (70, 90) over the
                // top at y = 30 to (186, 90). The ear cups are drawn afterwards and cover both
                // ends.
                using (var band = new SKPath()) { band.AddArc(new SKRect(70, 30, 186, 150), 180, 180); Draw.Detail(c, band, 14); Draw.Detail(c, band, 7, Ink.Hex(0x3A3A5A)); }
                using (var l = Shapes.RoundRect(58, 78, 82, 120, 10)) Draw.Blob(c, l, Ink.Hex(0xFF4D5E), L);
                using (var r = Shapes.RoundRect(174, 78, 198, 120, 10)) Draw.Blob(c, r, Ink.Hex(0xFF4D5E), L);
                break;
            case 5:
                // Two triangles meet at the knot (170, 46); merging them with the circle gives the
                // bow a single outline with no lines across the knot.
                using (var bow = Shapes.Union(Shapes.Rounded(Shapes.Poly(170, 46, 146, 28, 146, 64), 5), Shapes.Rounded(Shapes.Poly(170, 46, 194, 28, 194, 64), 5), Shapes.Circle(170, 46, 8)))
                    Draw.Blob(c, bow, Ink.Pink, L);
                break;
            case 6:
                for (int i = 0; i < 5; i++)
                {
                    // Petals stand 72 degrees apart; subtracting a quarter turn puts the first
                    // straight up, at (172, 38). They overlap, and the yellow centre drawn after
                    // the loop covers the place where they meet.
                    double a = i * Math.PI * 2 / 5 - Math.PI / 2;
                    using var petal = Shapes.Circle(172 + 12 * (float)Math.Cos(a), 50 + 12 * (float)Math.Sin(a), 10);
                    Draw.Blob(c, petal, Ink.Hex(0xFF8AB8), 3.5f, false);
                }
                using (var mid = Shapes.Circle(172, 50, 8)) Draw.Blob(c, mid, Ink.Yellow, 3, false);
                break;
            case 7:
                using (var s = Shapes.SoftStar(80, 60, 5, 20, 9, 2)) Draw.Blob(c, s, Ink.Yellow, L);
                break;
            case 8:
                using (var hat = Shapes.Rounded(Shapes.Poly(128, 0, 156, 48, 100, 48), 4))
                {
                    Draw.Blob(c, hat, Ink.Sky, L);
                    // The clip holds the dots inside the hat and has to be lifted before the pom
                    // is drawn, since the pom sticks out above the tip.
                    c.Save(); c.ClipPath(hat);
                    using var dots = Draw.Fill(Ink.Yellow); c.DrawCircle(122, 30, 4, dots); c.DrawCircle(136, 40, 4, dots); c.DrawCircle(128, 16, 3, dots);
                    c.Restore();
                }
                using (var pom = Shapes.Circle(128, 4, 7)) Draw.Blob(c, pom, Ink.Pink, 3, false);
                break;
            case 9:
                // Cutting the smaller oval out leaves a real hole, so the background shows through
                // the ring. The band is 12 thick at the sides and 6 at top and bottom.
                using (var halo = Shapes.Minus(Shapes.Oval(128, 22, 40, 12), Shapes.Oval(128, 22, 28, 6))) Draw.Shape(c, halo, Ink.Hex(0xFFF6A0), Ink.Hex(0xFFC21A), 3.5f);
                break;
            case 10:
                // The second horn is the first one mirrored by x to 256 - x, so 88 becomes 168 and
                // 76 becomes 180. Edit both strings together.
                using (var l = SKPath.ParseSvgPathData("M88,58 C76,44 76,24 84,10 C90,28 102,38 108,44 Z")) Draw.Blob(c, l, Ink.Red, L);
                using (var r = SKPath.ParseSvgPathData("M168,58 C180,44 180,24 172,10 C166,28 154,38 148,44 Z")) Draw.Blob(c, r, Ink.Red, L);
                break;
            case 11:
                // The sign s flips the offsets around x = 128: the ear tip lies at 76 for -1 and
                // at 180 for 1. The next case works the same way.
                foreach (var s in new[] { -1, 1 })
                {
                    using var ear = Shapes.Rounded(Shapes.Poly(128 + s * 26, 46, 128 + s * 52, 8, 128 + s * 58, 62), 5);
                    Draw.Blob(c, ear, Ink.Hex(0x3A3A5A), L);
                    using var inner = Shapes.Rounded(Shapes.Poly(128 + s * 36, 44, 128 + s * 50, 22, 128 + s * 52, 52), 3);
                    Draw.Flat(c, inner, Ink.Pink);
                }
                break;
            case 12:
                foreach (var s in new[] { -1, 1 })
                {
                    using var ear = Shapes.Oval(128 + s * 22, 18, 12, 30);
                    Draw.Blob(c, ear, Ink.White, L);
                    using var inner = Shapes.Oval(128 + s * 22, 20, 6, 22);
                    Draw.Flat(c, inner, Ink.Pink);
                }
                break;
            case 13:
                using (var scarf = Shapes.Union(Shapes.RoundRect(96, 136, 160, 156, 10), Shapes.RoundRect(134, 146, 154, 188, 6))) Draw.Blob(c, scarf, Ink.Red, L);
                // The stripes start at 134 and are 20 wide, which is exactly the hanging end of
                // the scarf; they must follow it if it moves.
                using (var st = Draw.Fill(Ink.White)) { c.DrawRect(134, 168, 20, 5, st); c.DrawRect(134, 178, 20, 4, st); }
                break;
            case 14:
                using (var ribbon = Shapes.Poly(112, 144, 144, 144, 134, 168, 122, 168)) Draw.Blob(c, ribbon, Ink.Blue, 3.5f, false);
                // Scaling by 0.28 puts the coin's centre at (128, 174) with a radius of 11.2, just
                // below the ribbon's lower edge at y = 168.
                c.Save(); c.Translate(114, 160); c.Scale(0.28f); IconArt.Coin(c); c.Restore();
                break;
            default:
                using (var brim = Shapes.Oval(128, 50, 64, 12)) Draw.Blob(c, brim, Ink.Purple, L, false);
                using (var cone = SKPath.ParseSvgPathData("M92,50 C100,30 110,10 150,0 C140,14 150,30 164,50 Z")) Draw.Blob(c, cone, Ink.Purple, L);
                using (var star = Shapes.SoftStar(126, 34, 5, 9, 4, 1)) Draw.Flat(c, star, Ink.Yellow);
                break;
        }
    }

    /// <summary>Wings behind the figure: angel, bat, butterfly, fairy, dragon, devil, golden, ice, leaf, rainbow.</summary>
    public static void Wing(SKCanvas c, int n)
    {
        // Every wing is described once, for the left side. The second pass mirrors the canvas,
        // mapping x to 256 - x, so a root at 108 lands on 148.
        for (int side = -1; side <= 1; side += 2)
        {
            c.Save();
            if (side > 0) { c.Translate(256, 0); c.Scale(-1, 1); }
            switch (n)
            {
                case 0: case 6: Feathered(c, n == 0 ? Ink.White : Ink.Hex(0xFFC21A)); break;
                case 1: case 4: case 5:
                {
                    // Three wing numbers share this outline and differ only in colour: 1, 4, and 5
                    // through the last branch.
                    var col = n == 1 ? Ink.Hex(0x5A3A8A) : n == 4 ? Ink.Hex(0x3CC85A) : Ink.Hex(0xE8283C);
                    using var w = SKPath.ParseSvgPathData("M108,160 C84,120 50,104 22,112 C34,128 34,140 28,156 C44,150 52,158 52,172 C66,164 76,170 80,184 C90,176 100,176 108,176 Z");
                    Draw.Blob(c, w, col, L);
                    // The bones end at (28, 156), (52, 172) and (80, 184), the points where the
                    // scallops of the lower edge meet. Moving those points in the path means
                    // moving them here too.
                    using var bones = new SKPath(); bones.MoveTo(106, 162); bones.LineTo(28, 156); bones.MoveTo(106, 166); bones.LineTo(52, 172); bones.MoveTo(106, 170); bones.LineTo(80, 184);
                    Draw.Detail(c, bones, 2.5f, Ink.Dark(col, 0.4f));
                    break;
                }
                case 2: case 3:
                {
                    var col = n == 2 ? Ink.Hex(0xFF9A2E) : Ink.Hex(0xB8F0FF).WithAlpha(210);
                    using var up = Shapes.Oval(70, 134, 40, 30);
                    using var low = Shapes.Oval(82, 186, 26, 22);
                    // Turns around the oval's own centre, so it tilts without shifting; the inner
                    // Restore keeps the lower wing level while the mirroring stays in force.
                    c.Save(); c.RotateDegrees(-20, 70, 134); Draw.Blob(c, up, col, L); c.Restore();
                    Draw.Blob(c, low, n == 2 ? Ink.Hex(0xFF5E8A) : col, L);
                    using var dots = Draw.Fill(Ink.White.WithAlpha(220)); c.DrawCircle(60, 128, 8, dots); c.DrawCircle(80, 186, 6, dots);
                    break;
                }
                case 7:
                    foreach (var (x, y, r, a) in new (float, float, float, float)[] { (64, 120, 26, -30), (50, 160, 22, -60), (76, 190, 18, -80) })
                    {
                        // Each shard fans out from the shared root (108, 164). The first has its
                        // other corners near (38, 112), (64, 94) and (74, 120).
                        using var shard = Shapes.Poly(108, 164, x - r, y - r * 0.3f, x, y - r, x + r * 0.4f, y);
                        Draw.Shape(c, shard, Ink.Hex(0xE8F8FF), Ink.Hex(0x6CC4FF), L, false);
                    }
                    break;
                case 8:
                    // Angles near 180 point left, away from the body. At -150 degrees and length
                    // 86 the tip lies near (36, 121); 170 dips slightly below the root.
                    foreach (var (ang, len) in new (float, float)[] { (-150, 86), (-170, 80), (170, 66) })
                    {
                        // The leaf is drawn along the x axis from its root, so moving and turning
                        // must come first; restoring inside the loop stops the turns from adding
                        // up.
                        c.Save(); c.Translate(110, 164); c.RotateDegrees(ang);
                        using var leaf = new SKPath(); leaf.MoveTo(0, 0); leaf.QuadTo(len * 0.5f, -len * 0.32f, len, 0); leaf.QuadTo(len * 0.5f, len * 0.32f, 0, 0); leaf.Close();
                        Draw.Blob(c, leaf, Ink.Lime, L); using var v = Shapes.Line(6, 0, len * 0.8f, 0, 2.5f); Draw.Flat(c, v, Ink.Dark(Ink.Green, 0.2f));
                        c.Restore();
                    }
                    break;
                // Number 9 and any value without its own case end up here.
                default:
                {
                    var bands = new[] { Ink.Red, Ink.Orange, Ink.Yellow, Ink.Green, Ink.Sky, Ink.Purple };
                    using var outer = SKPath.ParseSvgPathData("M108,170 C90,110 40,100 20,120 C40,140 50,180 108,184 Z");
                    Draw.Outline(c, outer, L);
                    c.Save(); c.ClipPath(outer, antialias: true);
                    // Circles shrink by 14 per colour, from 96 to 26, around one centre. Painting
                    // the largest first leaves a ring of each visible, with red outermost; the
                    // reverse order would show nothing but red inside the clip.
                    for (int i = 0; i < bands.Length; i++) using (var b = Draw.Fill(bands[i])) c.DrawCircle(108, 176, 96 - i * 14, b);
                    c.Restore();
                    Draw.Shade(c, outer, Ink.Purple);
                    break;
                }
            }
            c.Restore();
        }
    }

    private static void Feathered(SKCanvas c, SKColor col)
    {
        // Runs from the short bottom feather to the long top one, so each later feather overlaps
        // the one below. All four start at (110, 164), and Wing mirrors them for the right side.
        foreach (var (y, len) in new (float, float)[] { (196, 40), (180, 56), (162, 74), (144, 86) })
        {
            using var f = Shapes.Rounded(Shapes.Poly(110, 164, 110 - len, y - 26, 110 - len - 8, y - 8, 110 - len * 0.5f, y + 6), 8);
            // White is the one colour with its own second tone, a pale blue-grey, in place of the
            // colour itself. This relies on Wing passing exactly Ink.White.
            Draw.Shape(c, f, Ink.Light(col, 0.4f), col == Ink.White ? Ink.Hex(0xDDE4F4) : col, L, false);
        }
    }

    /// <summary>Pets at the figure's feet: cat, dog, chick, bunny, slime, ghost, dragon, penguin, bear, fish.</summary>
    public static void Pet(SKCanvas c, int n)
    {
        const float x = 212, y = 222;
        using var ink = Draw.Fill(Ink.Line);
        // The number indexes the colour table directly, so anything outside 0 to 9 throws here,
        // before the first stroke.
        var col = Ink.Hex(new uint[] { 0xFFB02E, 0xD8A070, 0xFFE35A, 0xFFFFFF, 0x6CE08A, 0xF4F4FF, 0x9BE03A, 0x3A3A5A, 0xA86B3C, 0x4FC3F7 }[n]);
        // Ears, horns and the tail go down before the body, which then hides their bases. Numbers
        // 2, 4, 5 and 7 have none.
        switch (n)
        {
            case 0: Ears(c, x, y, col, pointed: true); break;
            case 1: using (var e = Shapes.Oval(x - 22, y - 10, 8, 16)) Draw.Blob(c, e, Ink.Dark(col, 0.3f), L); using (var e2 = Shapes.Oval(x + 22, y - 10, 8, 16)) Draw.Blob(c, e2, Ink.Dark(col, 0.3f), L); break;
            case 3: using (var e = Shapes.Oval(x - 10, y - 34, 7, 18)) Draw.Blob(c, e, col, L); using (var e2 = Shapes.Oval(x + 10, y - 34, 7, 18)) Draw.Blob(c, e2, col, L); break;
            case 6: using (var h = Shapes.Poly(x - 14, y - 22, x - 8, y - 40, x - 2, y - 22)) Draw.Blob(c, h, Ink.Yellow, 3); using (var h2 = Shapes.Poly(x + 2, y - 22, x + 8, y - 40, x + 14, y - 22)) Draw.Blob(c, h2, Ink.Yellow, 3); break;
            case 8: Ears(c, x, y, col, pointed: false); break;
            case 9: using (var tail = Shapes.Poly(x + 20, y, x + 40, y - 14, x + 40, y + 14)) Draw.Blob(c, tail, Ink.Dark(col, 0.1f), L); break;
        }
        // The path string for 5 is built from x and y, which are whole numbers. Fractions would be
        // written with the current culture's decimal sign, and a comma there would be read as a
        // separator between coordinates.
        using var body = n switch
        {
            4 => Shapes.Union(Shapes.Oval(x, y + 6, 28, 18), Shapes.Circle(x, y - 6, 18)),
            5 => SKPath.ParseSvgPathData($"M{x - 24},{y + 24} L{x - 24},{y - 4} C{x - 24},{y - 34} {x + 24},{y - 34} {x + 24},{y - 4} L{x + 24},{y + 24} L{x + 12},{y + 16} L{x},{y + 24} L{x - 12},{y + 16} Z"),
            9 => Shapes.Oval(x - 2, y, 26, 20),
            _ => Shapes.Circle(x, y, 24),
        };
        Draw.Blob(c, body, col, L);
        if (n == 7) using (var belly = Shapes.Oval(x, y + 6, 15, 16)) Draw.Flat(c, belly, Ink.White);
        // The eyes of number 5 sit 4 units higher than the others'.
        float ey = n == 5 ? y - 6 : y - 2;
        c.DrawCircle(x - 9, ey, 3.5f, ink);
        c.DrawCircle(x + 9, ey, 3.5f, ink);
        // Two birds get a beak; the rest get a mouth whose middle dips about 2.5 below its ends,
        // which reads as a smile because y grows downwards.
        if (n is 2 or 7)
        {
            using var beak = Shapes.Poly(x - 5, y + 4, x + 5, y + 4, x, y + 11);
            Draw.Blob(c, beak, Ink.Orange, 2.5f, false);
        }
        else
        {
            using var m = new SKPath(); m.MoveTo(x - 5, y + 6); m.QuadTo(x, y + 11, x + 5, y + 6);
            Draw.Detail(c, m, 2.5f);
        }
        using var blush = Draw.Fill(Ink.Hex(0xFF6A8A).WithAlpha(110));
        c.DrawOval(new SKRect(x - 20, y + 2, x - 12, y + 7), blush);
        c.DrawOval(new SKRect(x + 12, y + 2, x + 20, y + 7), blush);
    }

    /// <summary>
    /// Must run before Pet draws the body. A round ear is centred about 24.8 from the pet's middle,
    /// next to the body's edge at 24, so roughly half of it stays visible.
    /// </summary>
    private static void Ears(SKCanvas c, float x, float y, SKColor col, bool pointed)
    {
        foreach (var s in new[] { -1, 1 })
        {
            using var ear = pointed
                ? Shapes.Rounded(Shapes.Poly(x + s * 6, y - 18, x + s * 20, y - 36, x + s * 24, y - 10), 3)
                : Shapes.Circle(x + s * 17, y - 18, 9);
            Draw.Blob(c, ear, col, L);
        }
    }

    /// <summary>Boxing gloves (100-unit space), one colour and mark per glove number.</summary>
    public static void Glove(SKCanvas c, int n)
    {
        // Twelve entries, so n must be 0 to 11; other values throw before drawing starts.
        var colors = new uint[] { 0xFF4D5E, 0x3D7BFF, 0xFFC21A, 0xFF7EC8, 0x3A3A5A, 0x3CC85A, 0xF4F4F6, 0x9B5CFF, 0xFF9A2E, 0x2EC4B6, 0xE8283C, 0x4FC3F7 };
        var col = Ink.Hex(colors[n]);
        using var cuff = Shapes.RoundRect(30, 66, 76, 94, 8);
        using var fist = SKPath.ParseSvgPathData("M28,70 C16,56 14,30 30,16 C44,4 70,4 82,18 C94,32 92,56 80,68 C72,74 40,76 28,70 Z");
        using var thumb = SKPath.ParseSvgPathData("M20,44 C10,50 12,66 24,70 C34,72 42,64 40,54 Z");
        // Cuff, fist and thumb are painted in this order so that the fist overlaps the cuff and
        // the thumb lies over the fist.
        Draw.Blob(c, cuff, n == 6 ? Ink.Hex(0xFF4D5E) : Ink.White, 4, false);
        Draw.Blob(c, fist, col, 4);
        Draw.Blob(c, thumb, col, 4, false);
        using var lace = new SKPath(); lace.MoveTo(36, 80); lace.LineTo(70, 80);
        Draw.Detail(c, lace, 3, Ink.Grey);
        var mark = n == 6 || n == 2 ? Ink.Hex(0xFF4D5E) : Ink.White;
        // Marks repeat every six gloves, and remainder 0 has none. Glove 8, for example, gets the
        // bolt as 2 does, but in white on orange, plus the twinkle added from 6 upwards.
        switch (n % 6)
        {
            case 1: using (var s = Shapes.SoftStar(60, 38, 5, 14, 6, 1.5f)) Draw.Flat(c, s, mark); break;
            case 2: using (var b = Shapes.Rounded(Shapes.Bolt(48, 22, 24, 34), 1.5f)) Draw.Flat(c, b, mark); break;
            case 3: using (var h = Shapes.Heart(60, 40, 24)) Draw.Flat(c, h, mark); break;
            case 4: using (var f = SKPath.ParseSvgPathData("M50,58 C40,50 44,38 50,30 C50,38 56,40 58,34 C66,42 68,54 58,58 Z")) Draw.Flat(c, f, Ink.Orange); break;
            case 5: using (var st = Draw.Fill(mark.WithAlpha(220))) { c.DrawRect(34, 40, 54, 6, st); c.DrawRect(34, 50, 54, 4, st); } break;
        }
        if (n >= 6) Draw.Twinkle(c, 80, 16, 8, Ink.White);
    }
}
