/*
 * Draws the small symbols for menus, currencies and stats, one public method per symbol, with no
 * shared state. A method builds its paths with Shapes and paints them through Draw in
 * back-to-front order; parts that should share one border are merged with Shapes.Union first. Some
 * pieces serve other drawings as well: GearArt shrinks Crown and Coin onto a figure, and Target
 * places a Snowflake at its centre. Key and Sword turn the canvas and restore it, while the others
 * leave its transform and clip alone.
 */
using Quorbel.Art.Drawing;
using SkiaSharp;

namespace Quorbel.Art.Painters;

/// <summary>Currency, stat and menu icons (100-unit space).</summary>
public static class IconArt
{
    /// <summary>
    /// Measured in drawing units, so it scales with the canvas: under the 0.6 scale GearArt uses
    /// for the crown, a line of 4 becomes 2.4.
    /// </summary>
    private const float L = 4f;

    /// <summary>
    /// The sizes follow r, but the rim's line width L does not, so a small r gives a relatively
    /// heavy border. Scaling the canvas keeps the proportions.
    /// </summary>
    public static void Coin(SKCanvas c, float cx = 50, float cy = 50, float r = 40)
    {
        // The rim is shifted down by 0.08 r, or 3.2 at the default radius, so it peeks out below
        // the face and gives the coin thickness.
        using var edge = Shapes.Circle(cx, cy + r * 0.08f, r);
        Draw.Shape(c, edge, Ink.Hex(0xF0A010), Ink.Hex(0xC87A00), L, false);
        using var face = Shapes.Circle(cx, cy, r * 0.94f);
        Draw.Shape(c, face, Ink.Hex(0xFFF07A), Ink.Hex(0xFFB81A), 0);
        using var ring = Shapes.Circle(cx, cy, r * 0.7f);
        Draw.Detail(c, ring, r * 0.06f, Ink.Hex(0xE89A10));
        using var star = Shapes.SoftStar(cx, cy + r * 0.04f, 5, r * 0.46f, r * 0.21f, r * 0.05f);
        Draw.Shape(c, star, Ink.Hex(0xFFFBD0), Ink.Hex(0xFFD040), r * 0.05f, false);
    }

    public static void GemIcon(SKCanvas c)
    {
        var pink = Ink.Hex(0xFF3DA8);
        using var gem = Shapes.Poly(28, 18, 72, 18, 92, 40, 50, 90, 8, 40);
        Draw.Outline(c, gem, L);
        var facets = new[]
        {
            new float[] { 28, 18, 50, 18, 40, 40, 8, 40 }, new float[] { 50, 18, 72, 18, 92, 40, 60, 40 },
            new float[] { 40, 40, 50, 18, 60, 40 }, new float[] { 8, 40, 40, 40, 50, 90 },
            new float[] { 40, 40, 60, 40, 50, 90 }, new float[] { 60, 40, 92, 40, 50, 90 },
        };
        // Paired with the facets by index, so both lists must keep the same length and order.
        // Negative values darken: the last, -0.2, is passed to Ink.Dark as 0.2.
        float[] tone = [0.45f, 0.2f, 0.6f, 0f, 0.3f, -0.2f];
        for (int i = 0; i < facets.Length; i++)
        {
            using var f = Shapes.Poly(facets[i]);
            using var p = Draw.Fill(tone[i] >= 0 ? Ink.Light(pink, tone[i]) : Ink.Dark(pink, -tone[i]));
            c.DrawPath(f, p);
        }
        Draw.Twinkle(c, 30, 28, 8, Ink.White);
    }

    public static void Energy(SKCanvas c)
    {
        using var bolt = Shapes.Rounded(Shapes.Bolt(18, 6, 64, 88), 3);
        Draw.Shape(c, bolt, Ink.Hex(0xB8FFF4), Ink.Hex(0x1EC8D0), L);
    }

    public static void Key(SKCanvas c)
    {
        // The hole is cut out of the ring, so the background shows through it. Merging ring, shaft
        // and teeth removes the lines where they join.
        using var ring = Shapes.Minus(Shapes.Circle(32, 34, 22), Shapes.Circle(32, 34, 9));
        using var shaft = Shapes.RoundRect(46, 29, 92, 41, 5);
        using var bit1 = Shapes.RoundRect(70, 38, 79, 58, 3);
        using var bit2 = Shapes.RoundRect(82, 38, 91, 52, 3);
        using var key = Shapes.Union(ring, shaft, bit1, bit2);
        // The move happens inside the turned space: 8 units down becomes about 4.6 left and 6.6
        // down on the canvas.
        c.Save(); c.RotateDegrees(35, 50, 50); c.Translate(0, 8);
        Draw.Shape(c, key, Ink.Hex(0xFFF07A), Ink.Hex(0xF0A010), L);
        c.Restore();
    }

    public static void Heart(SKCanvas c, SKColor? color = null)
    {
        using var h = Shapes.Heart(50, 52, 84);
        Draw.Blob(c, h, color ?? Ink.Hex(0xFF3D5E), L);
    }

    /// <summary>
    /// The sword is built upright and turned around (50, 50). The default of -45 brings the tip
    /// from (50, 4) to about (17, 17), the upper left; 0 leaves it pointing up.
    /// </summary>
    public static void Sword(SKCanvas c, float angle = -45)
    {
        c.Save();
        c.RotateDegrees(angle, 50, 50);
        using var blade = Shapes.Poly(44, 66, 44, 16, 50, 4, 56, 16, 56, 66);
        Draw.Shape(c, blade, Ink.White, Ink.Hex(0xB8C4D8), L);
        // The guard covers the blade's flat end at y = 66, and the pommel in turn covers the end
        // of the grip at y = 90.
        using var guard = Shapes.RoundRect(30, 64, 70, 74, 5);
        Draw.Blob(c, guard, Ink.Hex(0xFFB81A), L, false);
        using var grip = Shapes.RoundRect(45, 73, 55, 90, 3);
        Draw.Blob(c, grip, Ink.Hex(0x8A4A2B), L, false);
        using var pommel = Shapes.Circle(50, 93, 5);
        Draw.Blob(c, pommel, Ink.Hex(0xFFB81A), L * 0.8f, false);
        c.Restore();
    }

    public static void ShieldIcon(SKCanvas c, SKColor color)
    {
        using var s = Shapes.Shield(50, 8, 76, 86);
        Draw.Blob(c, s, color, L);
        using var inner = Shapes.Shield(50, 18, 54, 64);
        Draw.Detail(c, inner, 3.5f, Ink.Light(color, 0.6f));
        using var star = Shapes.SoftStar(50, 46, 5, 15, 7, 1.5f);
        Draw.Flat(c, star, Ink.White);
    }

    public static void Critical(SKCanvas c)
    {
        using var burst = Shapes.Rounded(Shapes.Star(50, 50, 10, 46, 28), 2);
        Draw.Shape(c, burst, Ink.Hex(0xFFE27A), Ink.Hex(0xFF6A1A), L);
        using var ring = Shapes.Circle(50, 50, 18);
        Draw.Detail(c, ring, 4, Ink.Hex(0xE0202E));
        using var cross = new SKPath();
        // Four separate ticks stop at 38 and resume at 62, leaving the centre free for the dot.
        // They cross the ring, whose radius is 18.
        cross.MoveTo(50, 24); cross.LineTo(50, 38); cross.MoveTo(50, 62); cross.LineTo(50, 76);
        cross.MoveTo(24, 50); cross.LineTo(38, 50); cross.MoveTo(62, 50); cross.LineTo(76, 50);
        Draw.Detail(c, cross, 4, Ink.Hex(0xE0202E));
        using var dot = Shapes.Circle(50, 50, 5);
        Draw.Flat(c, dot, Ink.Hex(0xE0202E));
    }

    public static void Speed(SKCanvas c)
    {
        using var lines = new SKPath();
        lines.MoveTo(4, 40); lines.LineTo(22, 40); lines.MoveTo(2, 56); lines.LineTo(18, 56); lines.MoveTo(6, 72); lines.LineTo(22, 72);
        Draw.Detail(c, lines, 5, Ink.Hex(0x4FC3F7));
        // The button reaches down to y = 22 and the case starts at 20, so the two overlap and
        // merge into one silhouette.
        using var watch = Shapes.Union(Shapes.Circle(56, 56, 36), Shapes.RoundRect(49, 10, 63, 22, 3));
        Draw.Blob(c, watch, Ink.Hex(0x4FC3F7), L);
        using var dial = Shapes.Circle(56, 56, 27);
        Draw.Flat(c, dial, Ink.White);
        using var hands = new SKPath();
        hands.MoveTo(56, 56); hands.LineTo(56, 38); hands.MoveTo(56, 56); hands.LineTo(68, 62);
        Draw.Detail(c, hands, 4.5f);
    }

    public static void Close(SKCanvas c)
    {
        // Merged before painting, so the border runs around the whole cross and not through its
        // middle.
        using var x = Shapes.Union(Shapes.Line(26, 26, 74, 74, 20), Shapes.Line(74, 26, 26, 74, 20));
        Draw.Blob(c, x, Ink.Hex(0xFF4D5E), L);
    }

    public static void Back(SKCanvas c)
    {
        using var arrow = Shapes.Rounded(Shapes.Poly(10, 50, 46, 16, 46, 36, 88, 36, 88, 64, 46, 64, 46, 84), 5);
        Draw.Blob(c, arrow, Ink.Hex(0x3D9BFF), L);
    }

    public static void Settings(SKCanvas c)
    {
        // Eight points stand 45 degrees apart; 22.5 is half of that.
        using var gear = Shapes.Rounded(Shapes.Star(50, 50, 8, 44, 34, 22.5f), 3);
        using var hole = Shapes.Circle(50, 50, 13);
        // The hole is removed from the shape, not painted over, so it works on any background.
        using var g = Shapes.Minus(gear, hole);
        Draw.Shape(c, g, Ink.Hex(0xE6EAF2), Ink.Hex(0x9AA3B5), L);
    }

    public static void Friends(SKCanvas c)
    {
        // The smaller person goes first and is partly covered by the one in front.
        Person(c, 66, 0.8f, Ink.Hex(0x7FD4FF));
        Person(c, 40, 1f, Ink.Hex(0xFFB02E));
    }

    /// <summary>
    /// Sizes grow from the line y = 56, where head and body meet at every scale. With s = 0.8 the
    /// head is centred at 41.6 with radius 14.4, so its bottom is still 56.
    /// </summary>
    private static void Person(SKCanvas c, float x, float s, SKColor color)
    {
        using var body = Shapes.RoundRect(x - 26 * s, 56, x + 26 * s, 56 + 40 * s, 20 * s);
        Draw.Blob(c, body, color, L);
        using var head = Shapes.Circle(x, 56 - 18 * s, 18 * s);
        Draw.Blob(c, head, Ink.Hex(0xFFE0C0), L);
    }

    public static void Mail(SKCanvas c)
    {
        using var env = Shapes.RoundRect(8, 22, 92, 80, 8);
        Draw.Shape(c, env, Ink.White, Ink.Hex(0xE0E6F4), L);
        using var flap = new SKPath();
        // The two folds meet at (50, 56), where the heart seal is drawn over them.
        flap.MoveTo(12, 28); flap.LineTo(50, 56); flap.LineTo(88, 28);
        Draw.Detail(c, flap, 4);
        using var seal = Shapes.Heart(50, 56, 22);
        Draw.Blob(c, seal, Ink.Red, 2.5f);
    }

    public static void Chat(SKCanvas c)
    {
        // The tail overlaps the bubble before merging, so no line separates them.
        using var bubble = Shapes.Union(Shapes.RoundRect(8, 12, 92, 70, 24), Shapes.Poly(22, 60, 40, 66, 16, 90));
        Draw.Shape(c, bubble, Ink.White, Ink.Hex(0xDDE4F4), L);
        using var dots = Draw.Fill(Ink.Line);
        c.DrawCircle(32, 41, 6, dots); c.DrawCircle(50, 41, 6, dots); c.DrawCircle(68, 41, 6, dots);
    }

    public static void Shop(SKCanvas c)
    {
        using var bag = Shapes.RoundRect(14, 34, 86, 92, 12);
        using var handle = new SKPath();
        handle.AddArc(new SKRect(32, 12, 68, 52), 180, 180);
        // The default colour at 12 and yellow at 5 on the same path leave a border of 3.5 on each
        // side. Trophy, Lock and Share build their bordered lines in the same way.
        Draw.Detail(c, handle, 12);
        Draw.Detail(c, handle, 5, Ink.Hex(0xFFD62E));
        Draw.Blob(c, bag, Ink.Hex(0xFF7E5E), L);
        using var star = Shapes.SoftStar(50, 64, 5, 16, 7, 2);
        Draw.Blob(c, star, Ink.Yellow, 3, false);
    }

    public static void Ranking(SKCanvas c)
    {
        using var p1 = Shapes.RoundRect(36, 36, 64, 92, 4);
        using var p2 = Shapes.RoundRect(8, 54, 36, 92, 4);
        using var p3 = Shapes.RoundRect(64, 66, 92, 92, 4);
        Draw.Blob(c, p2, Ink.Hex(0xC8D0E0), L, false);
        Draw.Blob(c, p3, Ink.Hex(0xE89A5A), L, false);
        // The blocks touch at x = 36 and 64. Painting the tallest last puts its border over both
        // neighbours; all three stand on y = 92.
        Draw.Blob(c, p1, Ink.Hex(0xFFC21A), L, false);
        using var star = Shapes.SoftStar(50, 20, 5, 16, 7, 2);
        Draw.Blob(c, star, Ink.Yellow, 3);
    }

    public static void ClanIcon(SKCanvas c)
    {
        using var flag = Shapes.Poly(30, 14, 84, 22, 70, 38, 84, 54, 30, 52);
        Draw.Blob(c, flag, Ink.Hex(0x9B5CFF), L);
        using var pole = Shapes.RoundRect(20, 8, 30, 94, 4);
        Draw.Blob(c, pole, Ink.Hex(0xA86B3C), L, false);
    }

    public static void Quest(SKCanvas c)
    {
        using var paper = Shapes.RoundRect(16, 10, 84, 92, 10);
        Draw.Shape(c, paper, Ink.Hex(0xFFF6DC), Ink.Hex(0xF4DCA8), L);
        // Rows are 22 apart; each line runs at the middle of its box, for example y = 30 for the
        // box from 24 to 36.
        for (int i = 0; i < 3; i++)
        {
            using var box = Shapes.RoundRect(26, 24 + i * 22, 38, 36 + i * 22, 3);
            Draw.Flat(c, box, Ink.Hex(0x3CC85A), 2);
            using var ln = Shapes.Line(46, 30 + i * 22, 74, 30 + i * 22, 5);
            Draw.Flat(c, ln, Ink.Hex(0xC8A878));
        }
    }

    public static void Roulette(SKCanvas c)
    {
        using var wheel = Shapes.Circle(50, 52, 42);
        Draw.Outline(c, wheel, L);
        // The loop below reads six entries, one per 60-degree wedge, so a change of count must be
        // made in the list, the loop and the angle.
        var colors = new[] { Ink.Red, Ink.Yellow, Ink.Sky, Ink.Green, Ink.Purple, Ink.Orange };
        for (int i = 0; i < 6; i++)
        {
            using var p = Draw.Fill(colors[i]);
            // Starting at -90 puts the first wedge's edge at the top. The rectangle matches the
            // outlined wheel: centre (50, 52), radius 42. The pin's tip therefore points at the
            // border between the last colour and the first.
            c.DrawArc(new SKRect(8, 10, 92, 94), i * 60 - 90, 60, true, p);
        }
        Draw.Shade(c, wheel, Ink.Purple);
        using var hub = Shapes.Circle(50, 52, 9);
        Draw.Blob(c, hub, Ink.White, 3);
        using var pin = Shapes.Poly(40, 2, 60, 2, 50, 20);
        Draw.Blob(c, pin, Ink.Red, 3, false);
    }

    public static void Trophy(SKCanvas c)
    {
        using var handles = new SKPath();
        // Both half rings open towards the cup: the left one runs from bottom through left to top,
        // the right one from top through right to bottom.
        handles.AddArc(new SKRect(8, 18, 40, 52), 90, 180);
        handles.AddArc(new SKRect(60, 18, 92, 52), -90, 180);
        Draw.Detail(c, handles, 11);
        Draw.Detail(c, handles, 4, Ink.Hex(0xFFC21A));
        using var cup = new SKPath();
        cup.MoveTo(22, 14); cup.LineTo(78, 14); cup.CubicTo(78, 50, 64, 62, 50, 62); cup.CubicTo(36, 62, 22, 50, 22, 14); cup.Close();
        using var stem = Shapes.RoundRect(44, 58, 56, 76, 2);
        using var foot = Shapes.RoundRect(28, 76, 72, 90, 5);
        Draw.Blob(c, stem, Ink.Hex(0xF0A010), L, false);
        Draw.Blob(c, foot, Ink.Hex(0xA86B3C), L, false);
        // The cup comes after the stem, which starts at y = 58 and would otherwise show over the
        // cup's bottom at 62.
        Draw.Shape(c, cup, Ink.Hex(0xFFF07A), Ink.Hex(0xFFB81A), L);
        using var star = Shapes.SoftStar(50, 34, 5, 11, 5, 1);
        Draw.Flat(c, star, Ink.White);
    }

    public static void Star(SKCanvas c, SKColor? color = null)
    {
        using var star = Shapes.SoftStar(50, 54, 5, 46, 22, 5);
        Draw.Blob(c, star, color ?? Ink.Hex(0xFFC21A), L);
    }

    public static void Lock(SKCanvas c)
    {
        using var shackle = new SKPath();
        shackle.AddArc(new SKRect(28, 10, 72, 56), 180, 180);
        // The arc ends at y = 33, half the height of its rectangle. The straight legs continue to
        // 46, below the top of the body at 42, so the body hides their ends.
        shackle.MoveTo(28, 33); shackle.LineTo(28, 46); shackle.MoveTo(72, 33); shackle.LineTo(72, 46);
        Draw.Detail(c, shackle, 15);
        Draw.Detail(c, shackle, 7, Ink.Hex(0xC8D0E0));
        using var body = Shapes.RoundRect(16, 42, 84, 92, 12);
        Draw.Blob(c, body, Ink.Hex(0xFFB81A), L);
        using var hole = Shapes.Union(Shapes.Circle(50, 62, 7), Shapes.RoundRect(47, 62, 53, 78, 2));
        Draw.Flat(c, hole, Ink.Line);
    }

    public static void Check(SKCanvas c)
    {
        using var sk = new SKPath();
        sk.MoveTo(18, 52); sk.LineTo(40, 74); sk.LineTo(82, 26);
        // Turning the line into a closed shape 18 wide lets Draw.Blob treat it like the other
        // solid icons.
        using var check = Shapes.Stroke(sk, 18);
        Draw.Blob(c, check, Ink.Hex(0x3CC85A), L);
    }

    public static void Plus(SKCanvas c, SKColor color)
    {
        using var plus = Shapes.Union(Shapes.RoundRect(38, 12, 62, 88, 10), Shapes.RoundRect(12, 38, 88, 62, 10));
        Draw.Blob(c, plus, color, L);
    }

    public static void Ad(SKCanvas c)
    {
        using var screen = Shapes.RoundRect(8, 18, 92, 82, 14);
        Draw.Blob(c, screen, Ink.Hex(0x9B5CFF), L);
        using var play = Shapes.Rounded(Shapes.Poly(40, 34, 68, 50, 40, 66), 3);
        Draw.Flat(c, play, Ink.White);
    }

    public static void Like(SKCanvas c)
    {
        using var thumb = Shapes.Union(
            Shapes.RoundRect(36, 40, 84, 90, 12),
            Shapes.Rounded(Shapes.Poly(36, 46, 50, 12, 62, 16, 58, 44), 6));
        using var cuff = Shapes.RoundRect(12, 42, 32, 90, 5);
        Draw.Blob(c, cuff, Ink.Hex(0x3D7BFF), L);
        // The thumb is merged with the hand, so only the outer edge gets a border; the finger
        // lines are added on top afterwards.
        Draw.Blob(c, thumb, Ink.Hex(0xFFCC99), L);
        using var lines = new SKPath();
        lines.MoveTo(62, 58); lines.LineTo(82, 58); lines.MoveTo(62, 72); lines.LineTo(80, 72);
        Draw.Detail(c, lines, 3);
    }

    public static void Gift(SKCanvas c)
    {
        using var box = Shapes.RoundRect(14, 44, 86, 92, 6);
        using var lid = Shapes.RoundRect(8, 30, 92, 46, 6);
        Draw.Blob(c, box, Ink.Hex(0xFF5E8A), L);
        Draw.Blob(c, lid, Ink.Hex(0xFF7EA8), L);
        using var ribbon = Shapes.Union(Shapes.RoundRect(44, 30, 56, 92, 2));
        // Painted after box and lid, so the ribbon crosses both without a break.
        Draw.Flat(c, ribbon, Ink.Yellow, 2);
        using var bow = Shapes.Union(Shapes.Oval(38, 22, 12, 8), Shapes.Oval(62, 22, 12, 8), Shapes.Circle(50, 26, 6));
        Draw.Blob(c, bow, Ink.Yellow, 3, false);
    }

    public static void News(SKCanvas c)
    {
        using var horn = Shapes.Rounded(Shapes.Poly(14, 38, 34, 38, 78, 14, 78, 86, 34, 62, 14, 62), 5);
        Draw.Blob(c, horn, Ink.Hex(0xFF9A2E), L);
        using var handle = Shapes.RoundRect(26, 60, 38, 84, 4);
        Draw.Blob(c, handle, Ink.Hex(0xFFC21A), L, false);
        using var waves = new SKPath();
        // Starting at -50 and sweeping 100 centres the arc on 0 degrees, which points right, away
        // from the horn. Sound uses -55 and 110 for the same effect.
        waves.AddArc(new SKRect(70, 34, 96, 66), -50, 100);
        Draw.Detail(c, waves, 4);
    }

    public static void Crown(SKCanvas c, SKColor? color = null)
    {
        using var crown = Shapes.Rounded(Shapes.Poly(10, 30, 30, 52, 50, 18, 70, 52, 90, 30, 82, 82, 18, 82), 4);
        // A given colour replaces only the second of the two body colours; the pale yellow and the
        // jewels stay the same.
        Draw.Shape(c, crown, Ink.Hex(0xFFF07A), color ?? Ink.Hex(0xFFB81A), L);
        foreach (var (x, y, col) in new (float, float, SKColor)[] { (30, 68, Ink.Red), (50, 68, Ink.Sky), (70, 68, Ink.Green) })
        {
            using var g = Shapes.Circle(x, y, 6);
            Draw.Blob(c, g, col, 2.5f);
        }
    }

    public static void Sound(SKCanvas c)
    {
        using var spk = Shapes.Rounded(Shapes.Poly(12, 38, 30, 38, 54, 16, 54, 84, 30, 62, 12, 62), 4);
        Draw.Blob(c, spk, Ink.Hex(0x3D9BFF), L);
        using var w = new SKPath();
        w.AddArc(new SKRect(52, 34, 74, 66), -55, 110);
        w.AddArc(new SKRect(56, 20, 94, 80), -55, 110);
        Draw.Detail(c, w, 6);
    }

    public static void Music(SKCanvas c)
    {
        using var beam = Shapes.Rounded(Shapes.Poly(34, 22, 84, 10, 84, 26, 34, 38), 3);
        using var s1 = Shapes.RoundRect(34, 24, 42, 74, 3);
        using var s2 = Shapes.RoundRect(76, 12, 84, 64, 3);
        using var n1 = Shapes.Oval(28, 76, 14, 11);
        using var n2 = Shapes.Oval(70, 66, 14, 11);
        // Beam, stems and note heads become one shape, so the border does not cut through the
        // joints.
        using var note = Shapes.Union(beam, s1, s2, n1, n2);
        Draw.Blob(c, note, Ink.Hex(0x9B5CFF), L);
    }

    /// <summary>The muted speaker and note: the plain icon struck through.</summary>
    public static void SoundOff(SKCanvas c)
    {
        // The icon must come first, since the bar is meant to lie across it; MusicOff follows the
        // same order.
        Sound(c);
        StrikeThrough(c);
    }

    public static void MusicOff(SKCanvas c)
    {
        Music(c);
        StrikeThrough(c);
    }

    private static void StrikeThrough(SKCanvas c)
    {
        using var bar = Shapes.Line(16, 84, 84, 16, 13);
        Draw.Blob(c, bar, Ink.Hex(0xFF4D5E), L);
    }

    public static void Target(SKCanvas c)
    {
        // Discs run from largest to smallest, each covering the middle of the one before, which
        // leaves rings. Only the outer disc, radius 44, is given a line width.
        foreach (var (r, col) in new (float, SKColor)[] { (44, Ink.White), (34, Ink.Sky), (22, Ink.White), (11, Ink.Sky) })
        {
            using var p = Shapes.Circle(50, 50, r);
            Draw.Blob(c, p, col, r == 44 ? L : 0, r == 44);
        }
        Snowflake(c, 50, 50, 9, Ink.White, 2.5f);
    }

    public static void Play(SKCanvas c)
    {
        using var tri = Shapes.Rounded(Shapes.Poly(28, 14, 86, 50, 28, 86), 8);
        Draw.Blob(c, tri, Ink.Hex(0x3CC85A), L);
    }

    public static void EmojiIcon(SKCanvas c) => EmojiArt.Paint(c, 5);

    public static void Share(SKCanvas c)
    {
        using var links = new SKPath();
        links.MoveTo(72, 22); links.LineTo(28, 50); links.LineTo(72, 78);
        Draw.Detail(c, links, 12);
        Draw.Detail(c, links, 5, Ink.Hex(0x3D9BFF));
        // The dots sit on the three corners of the line and must be drawn after it to hide its
        // ends and bend.
        foreach (var (x, y) in new (float, float)[] { (72, 22), (28, 50), (72, 78) })
        {
            using var d = Shapes.Circle(x, y, 14);
            Draw.Blob(c, d, Ink.Hex(0x3D9BFF), L);
        }
    }

    public static void Refresh(SKCanvas c)
    {
        using var arc = new SKPath();
        // Starts at the upper right and sweeps clockwise to 230 degrees, leaving a gap of 70
        // degrees at the top.
        arc.AddArc(new SKRect(18, 18, 82, 82), -60, 290);
        // Flat ends keep the band from growing into the gap. The arrowhead triangle covers the
        // starting end near (66, 22), and the union joins the two.
        using var band = Shapes.Stroke(arc, 14, SKStrokeCap.Butt);
        using var head = Shapes.Poly(58, 6, 86, 26, 56, 40);
        using var all = Shapes.Union(band, head);
        Draw.Blob(c, all, Ink.Hex(0x3CC85A), L);
    }

    public static void Search(SKCanvas c)
    {
        using var handle = Shapes.Line(60, 60, 86, 86, 16);
        // Drawn before the ring, which then covers the handle's inner end: (60, 60) is about 25.5
        // from the lens centre, between the ring's radii of 21 and 32.
        Draw.Blob(c, handle, Ink.Hex(0xA86B3C), L, false);
        using var ring = Shapes.Minus(Shapes.Circle(42, 42, 32), Shapes.Circle(42, 42, 21));
        Draw.Blob(c, ring, Ink.Hex(0x3D9BFF), L);
        using var glass = Shapes.Circle(42, 42, 21);
        // Fills the cut-out with the same radius, 21; alpha 200 leaves the background faintly
        // visible.
        using (var g = Draw.Fill(Ink.Hex(0xCFF0FF).WithAlpha(200))) c.DrawPath(glass, g);
    }

    public static void Team(SKCanvas c, int n)
    {
        var color = n switch { 1 => Ink.Hex(0xFF4D5E), 2 => Ink.Hex(0x3D7BFF), _ => Ink.Hex(0xB8C0D0) };
        using var s = Shapes.Shield(50, 8, 76, 86);
        Draw.Blob(c, s, color, L);
        // Zero means a plain grey shield. Other values besides 1 and 2 are grey too, but still get
        // the star.
        if (n == 0) return;
        using var star = Shapes.SoftStar(50, 46, 5, 20, 9, 2);
        Draw.Flat(c, star, Ink.White);
    }

    /// <summary>Soft light rays fanning out of a point.</summary>
    public static void Rays(SKCanvas c, float cx, float cy, float r, SKColor color, int count)
    {
        using var p = new SKPath();
        for (int i = 0; i < count; i++)
        {
            // Each ray fills 45 percent of its share of the circle: with 12 rays the spacing is 30
            // degrees, the ray 13.5 and the gap 16.5. A count of zero skips the loop and leaves
            // the path empty.
            double a0 = i * 2 * Math.PI / count, a1 = a0 + Math.PI / count * 0.9;
            p.MoveTo(cx, cy);
            p.LineTo(cx + r * (float)Math.Cos(a0), cy + r * (float)Math.Sin(a0));
            p.LineTo(cx + r * (float)Math.Cos(a1), cy + r * (float)Math.Sin(a1));
            p.Close();
        }
        // The gradient fades from the full colour at the centre to the same colour with zero alpha
        // at r, so the rays vanish without a hard end.
        using var f = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, [color, color.WithAlpha(0)], SKShaderTileMode.Clamp),
        };
        c.DrawPath(p, f);
    }

    /// <summary>
    /// Strokes six arms 60 degrees apart as one path; r is the arm length and w the line width, so
    /// thick lines reach a little beyond r.
    /// </summary>
    public static void Snowflake(SKCanvas c, float cx, float cy, float r, SKColor color, float w)
    {
        using var p = new SKPath();
        for (int i = 0; i < 6; i++)
        {
            double a = i * Math.PI / 3;
            float dx = (float)Math.Cos(a), dy = (float)Math.Sin(a);
            p.MoveTo(cx, cy); p.LineTo(cx + dx * r, cy + dy * r);
            // Branches leave the arm at 0.6 of its length and are 0.3 long. With r = 9, as in
            // Target, they start 5.4 from the centre and measure 2.7.
            float bx = cx + dx * r * 0.6f, by = cy + dy * r * 0.6f;
            // The offset is in radians, about 40 degrees to either side; the branch tips reach
            // about 0.83 r along the arm and stay short of its end.
            double a1 = a + 0.7, a2 = a - 0.7;
            p.MoveTo(bx, by); p.LineTo(bx + (float)Math.Cos(a1) * r * 0.3f, by + (float)Math.Sin(a1) * r * 0.3f);
            p.MoveTo(bx, by); p.LineTo(bx + (float)Math.Cos(a2) * r * 0.3f, by + (float)Math.Sin(a2) * r * 0.3f);
        }
        using var s = Draw.Stroke(color, w);
        c.DrawPath(p, s);
    }
}
