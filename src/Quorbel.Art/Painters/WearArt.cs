/*
 * Paints one garment per call onto a 256-unit figure canvas, mirrored around x = 128. The index n
 * picks the base colour from a table and then the shape and decoration, so table, shape tests and
 * switch must agree on the numbering. Top and Pants paint the garment, clip to its outline,
 * decorate, and lift the clip before adding parts that stick out; Shoes instead repeats its
 * drawing for two feet. An index outside the colour table throws before anything is painted.
 */
using Quorbel.Art.Drawing;
using SkiaSharp;

namespace Quorbel.Art.Painters;

/// <summary>Clothes of the figure on its shared 256 × 256 canvas: tops, pants and shoes.</summary>
public static class WearArt
{
    /// <summary>
    /// Taken from the figure so that clothes and body keep the same line weight when it changes.
    /// </summary>
    private const float L = FigureArt.L;

    /// <summary>
    /// Joins the torso and two sleeves into one path, so no outline runs across the shoulders.
    /// Sleeves mirror each other (104 + 152 = 256); long ones end at y 186, short ones at 172. The
    /// caller disposes the result.
    /// </summary>
    private static SKPath Shirt(bool longSleeves) => Shapes.Union(
        Shapes.RoundRect(97, 142, 159, 198, 18),
        longSleeves ? Shapes.Line(104, 156, 86, 186, 22) : Shapes.Line(104, 156, 94, 172, 24),
        longSleeves ? Shapes.Line(152, 156, 170, 186, 22) : Shapes.Line(152, 156, 162, 172, 24));

    /// <summary>Tops: star tee, red tee, stripes, hoodie, suit, raincoat, dress, jersey, heart sweater, vest, sailor, armour.</summary>
    public static void Top(SKCanvas c, int n)
    {
        // Twelve entries, so n runs from 0 to 11. A new top needs a colour here; without a case in
        // the switch it simply stays plain.
        var colors = new uint[] { 0xFFFFFF, 0xFF4D5E, 0x3D7BFF, 0x3CC85A, 0x3A3A5A, 0xFFD62E, 0xFF7EC8, 0xFF9A2E, 0x9B5CFF, 0x2EC4B6, 0xFFFFFF, 0xC8D0E0 };
        var col = Ink.Hex(colors[n]);
        // Hoodie, suit, raincoat, heart sweater and armour have long sleeves.
        bool longSleeves = n is 3 or 4 or 5 or 8 or 11;
        // The dress adds a flared skirt to the short-sleeved shirt, overlapping the torso from y
        // 176 to 198 so both merge into one outline.
        using var shirt = n == 6
            ? Shapes.Union(Shirt(false), Shapes.Rounded(Shapes.Poly(100, 176, 156, 176, 172, 218, 84, 218), 8))
            : Shirt(longSleeves);
        Draw.Blob(c, shirt, col, L);
        c.Save();
        // The clip is set after the garment is painted, so its outline is not cut. Decorations may
        // then be wider than the shirt, such as stripes from x 80 to 180, and are trimmed to it.
        c.ClipPath(shirt, antialias: true);
        switch (n)
        {
            case 0: using (var s = Shapes.SoftStar(128, 172, 5, 14, 6, 1.5f)) Draw.Blob(c, s, Ink.Yellow, 2.5f, false); break;
            case 1: using (var v = new SKPath()) { v.MoveTo(116, 144); v.LineTo(128, 156); v.LineTo(140, 144); Draw.Detail(c, v, 4); } break;
            case 2:
                // Stripes start at y 150, 164, 178 and 192; the last one ends exactly at the hem,
                // 198.
                using (var st = Draw.Fill(Ink.White)) for (int y = 150; y < 200; y += 14) c.DrawRect(80, y, 100, 6, st);
                break;
            case 3:
                using (var pocket = Shapes.RoundRect(112, 176, 144, 194, 6)) Draw.Flat(c, pocket, Ink.Dark(col, 0.15f), 2);
                using (var strings = new SKPath()) { strings.MoveTo(120, 146); strings.LineTo(118, 166); strings.MoveTo(136, 146); strings.LineTo(138, 166); Draw.Detail(c, strings, 3, Ink.White); }
                break;
            case 4:
                // The white shirt front goes first because the tie lies on top of it.
                using (var shirtV = Shapes.Poly(114, 142, 142, 142, 128, 176)) Draw.Flat(c, shirtV, Ink.White);
                using (var tie = Shapes.Poly(128, 148, 134, 156, 130, 180, 128, 184, 126, 180, 122, 156)) Draw.Flat(c, tie, Ink.Red, 2);
                break;
            case 5:
                using (var btn = Draw.Fill(Ink.Line)) { c.DrawCircle(128, 160, 3, btn); c.DrawCircle(128, 174, 3, btn); c.DrawCircle(128, 188, 3, btn); }
                using (var zip = Shapes.Line(128, 144, 128, 198, 2)) Draw.Flat(c, zip, Ink.Dark(col, 0.3f));
                break;
            case 6: using (var belt = Shapes.Rect(80, 174, 176, 180)) Draw.Flat(c, belt, Ink.White); using (var bow = Shapes.Heart(128, 177, 14)) Draw.Blob(c, bow, Ink.Red, 2); break;
            case 7: StrokeFont.DrawText(c, "7", 121, 158, 3.2f, Ink.White, 1.6f); using (var trim = Shapes.Rect(80, 142, 176, 148)) Draw.Flat(c, trim, Ink.White); break;
            case 8: using (var h = Shapes.Heart(128, 172, 24)) Draw.Blob(c, h, Ink.Pink, 2.5f); break;
            case 9:
                // The two halves leave an opening that narrows from 20 units at the neck to 8 at
                // the hem, where the shirt colour shows through.
                using (var vest = Shapes.Union(Shapes.Poly(96, 142, 118, 142, 124, 198, 96, 198), Shapes.Poly(160, 142, 138, 142, 132, 198, 160, 198)))
                    Draw.Blob(c, vest, Ink.Hex(0xFF9A2E), 3, false);
                break;
            case 10:
                using (var collar = Shapes.Poly(100, 142, 156, 142, 150, 160, 128, 170, 106, 160)) Draw.Flat(c, collar, Ink.Hex(0x2A5AD8), 2);
                using (var stripe = new SKPath()) { stripe.MoveTo(106, 150); stripe.LineTo(128, 162); stripe.LineTo(150, 150); Draw.Detail(c, stripe, 2.5f, Ink.White); }
                using (var knot = Shapes.Poly(120, 166, 136, 166, 128, 180)) Draw.Flat(c, knot, Ink.Red, 2);
                break;
            case 11:
                using (var plates = new SKPath()) { plates.MoveTo(98, 164); plates.LineTo(158, 164); plates.MoveTo(98, 182); plates.LineTo(158, 182); plates.MoveTo(128, 142); plates.LineTo(128, 198); Draw.Detail(c, plates, 3); }
                using (var emblem = Shapes.Shield(128, 150, 20, 24)) Draw.Blob(c, emblem, Ink.Hex(0xFFC21A), 2.5f, false);
                break;
        }
        c.Restore();
        // The hood rises above the shirt's top edge at y 142, so it must wait until Restore has
        // removed the clip.
        if (n == 3)
        {
            using var hood = Shapes.Minus(Shapes.Oval(128, 146, 34, 12), Shapes.Oval(128, 142, 24, 7));
            Draw.Blob(c, hood, col, 4, false);
        }
    }

    /// <summary>Pants: jeans, shorts, black, red track, skirt, khaki, green cargo, purple, white, rainbow skirt.</summary>
    public static void Pants(SKCanvas c, int n)
    {
        // Ten entries, so n runs from 0 to 9.
        var colors = new uint[] { 0x3D7BFF, 0x2EC4B6, 0x3A3A5A, 0xFF4D5E, 0xFF7EC8, 0xD8B070, 0x5A9A4A, 0x9B5CFF, 0xF4F4F6, 0xFFD62E };
        var col = Ink.Hex(colors[n]);
        bool skirt = n is 4 or 9;
        // Only the shorts end early, 18 units above the others; skirts ignore this value.
        float legEnd = n == 1 ? 208 : 226;
        // Trousers are a waist and two legs with a gap of 2 units between them. The legs start at
        // y 190, inside the waist that ends at 200, so the union is one piece.
        using var pants = skirt
            ? Shapes.Rounded(Shapes.Poly(102, 184, 154, 184, 168, 214, 88, 214), 8)
            : Shapes.Union(Shapes.RoundRect(102, 184, 154, 200, 8), Shapes.RoundRect(103, 190, 127, legEnd, 6), Shapes.RoundRect(129, 190, 153, legEnd, 6));
        Draw.Blob(c, pants, col, L, false);
        c.Save();
        c.ClipPath(pants, antialias: true);
        switch (n)
        {
            case 0:
                using (var seam = new SKPath()) { seam.MoveTo(128, 186); seam.LineTo(128, 198); Draw.Detail(c, seam, 2.5f, Ink.Dark(col, 0.3f)); }
                // Dashes of 4 units with gaps of 3; the seams stop at y 224, just before the leg
                // ends at 226.
                using (var stitch = Draw.Stroke(Ink.Yellow.WithAlpha(200), 1.6f)) { stitch.PathEffect = SKPathEffect.CreateDash([4, 3], 0); c.DrawLine(110, 196, 110, 224, stitch); c.DrawLine(146, 196, 146, 224, stitch); }
                break;
            case 3:
                using (var st = Draw.Fill(Ink.White)) { c.DrawRect(104, 186, 4, 40, st); c.DrawRect(148, 186, 4, 40, st); }
                break;
            case 6:
                using (var pk = Shapes.RoundRect(104, 200, 118, 212, 3)) Draw.Flat(c, pk, Ink.Dark(col, 0.2f), 2);
                using (var pk2 = Shapes.RoundRect(138, 200, 152, 212, 3)) Draw.Flat(c, pk2, Ink.Dark(col, 0.2f), 2);
                break;
            case 9:
                var bands = new[] { Ink.Red, Ink.Orange, Ink.Yellow, Ink.Green, Ink.Sky, Ink.Purple };
                // Six bands of 5.2 units cover y 184 to 215.2, slightly past the hem at 214, and
                // the clip trims the rest along with the sides.
                for (int i = 0; i < bands.Length; i++) using (var b = Draw.Fill(bands[i])) c.DrawRect(80, 184 + i * 5.2f, 100, 5.2f, b);
                break;
        }
        c.Restore();
        // The belt starts 2 units above the waist and is 1 unit wider on either side, so it would
        // lose its edge if drawn before Restore.
        using var belt = Shapes.RoundRect(101, 182, 155, 190, 4);
        Draw.Blob(c, belt, Ink.Dark(col, 0.25f), 3, false);
        Draw.Shade(c, pants, col, true);
    }

    /// <summary>Shoes: sneakers in colours, boots, sandals, slippers, rocket shoes.</summary>
    public static void Shoes(SKCanvas c, int n)
    {
        var colors = new uint[] { 0xFF4D5E, 0xFFFFFF, 0x3D7BFF, 0xA86B3C, 0xFFD62E, 0x3A3A5A, 0xFF7EC8, 0x3CC85A, 0x9B5CFF, 0xC8D0E0 };
        var col = Ink.Hex(colors[n]);
        // Centres of the left and right foot, mirrored around 128.
        foreach (float x in new[] { 114f, 142f })
        {
            // Points the toes outwards: the left oval is centred at 110, the right one at 146.
            float dir = x < 128 ? -1 : 1;
            // Kinds 3 and 8 get a shaft that rises to y 206; the others are a single low oval.
            using var shoe = n == 3 || n == 8
                ? Shapes.Union(Shapes.RoundRect(x - 11, 206, x + 11, 234, 6), Shapes.Oval(x + dir * 4, 234, 16, 9))
                : Shapes.Oval(x + dir * 4, 232, 17, 10);
            Draw.Blob(c, shoe, col, L);
            // The sole is the part of the shoe below y 236, so it follows the outline of either
            // shape. The white pair gets a blue sole because white would not show on it.
            using var sole = Shapes.Intersect(shoe, Shapes.Rect(0, 236, 256, 256));
            Draw.Flat(c, sole, n == 1 ? Ink.Hex(0x3D7BFF) : Ink.White);
            switch (n)
            {
                case 0: case 2: case 7:
                    using (var lace = new SKPath()) { lace.MoveTo(x - 4, 226); lace.LineTo(x + 6, 226); lace.MoveTo(x - 2, 230); lace.LineTo(x + 8, 230); Draw.Detail(c, lace, 2.5f, Ink.White); }
                    break;
                case 4:
                    using (var s = Shapes.SoftStar(x + dir * 4, 230, 5, 6, 3, 1)) Draw.Flat(c, s, Ink.White);
                    break;
                case 6:
                    using (var pom = Shapes.Circle(x + dir * 8, 224, 6)) Draw.Blob(c, pom, Ink.White, 2.5f, false);
                    break;
                case 9:
                    // The flame hangs from the inner, heel side of the foot, opposite to the toes,
                    // and its tip at y 252 stays within the canvas.
                    using (var flame = Shapes.Poly(x - dir * 10, 236, x - dir * 4, 252, x + dir * 2, 240)) Draw.Blob(c, flame, Ink.Orange, 2, false);
                    break;
            }
        }
    }
}
