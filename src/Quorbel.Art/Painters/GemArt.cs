/*
 * Draws four cut gems by number, each as a base silhouette covered with flat facets that imitate
 * reflected light. Paint selects the gem; its method lays down the shape or outline, calls Facets
 * for the polygons, then adds shading and finally a white twinkle on top. Facet corners are typed
 * by hand and shared between neighbours, so a corner has to be moved in every list that holds it.
 */
using Quorbel.Art.Drawing;
using SkiaSharp;

namespace Quorbel.Art.Painters;

/// <summary>The gem set: red heart, blue brilliant, green emerald cut, yellow triangle (100-unit space).</summary>
public static class GemArt
{
    private const float L = 4f;

    /// <summary>
    /// Valid kinds are 0 to 3; others throw and leave the canvas untouched.
    /// </summary>
    public static void Paint(SKCanvas c, int kind)
    {
        switch (kind)
        {
            case 0: Heart(c); break;
            case 1: Brilliant(c); break;
            case 2: Emerald(c); break;
            case 3: Trillion(c); break;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>Fills facets (polygons) in alternating light and dark versions of one colour.</summary>
    private static void Facets(SKCanvas c, SKColor color, params float[][] polys)
    {
        for (int i = 0; i < polys.Length; i++)
        {
            using var f = Shapes.Poly(polys[i]);
            // Despite the summary there are three tones, chosen by position: 0.35 lighter,
            // unchanged, 0.2 darker, then again from the start. Facet 4 gives 4 % 3 = 1, the plain
            // colour. Reordering a list therefore recolours the gem.
            float t = (i % 3) switch { 0 => 0.35f, 1 => 0f, _ => -0.2f };
            using var paint = Draw.Fill(t >= 0 ? Ink.Light(color, t) : Ink.Dark(color, -t));
            c.DrawPath(f, paint);
        }
    }

    private static void Sparkle(SKCanvas c, float x, float y, float r) => Draw.Twinkle(c, x, y, r, Ink.White);

    private static void Heart(SKCanvas c)
    {
        using var h = Shapes.Heart(50, 52, 84);
        var red = Ink.Hex(0xF0284A);
        Draw.Shape(c, h, Ink.Hex(0xFF7A8E), red, L, false);
        c.Save();
        // The facets cover only the middle, and the base shape shows around them; the clip trims
        // whatever would cross the heart's edge.
        c.ClipPath(h, antialias: true);
        Facets(c, red,
            [50, 36, 30, 40, 38, 56, 50, 58],
            [50, 36, 70, 40, 62, 56, 50, 58],
            [38, 56, 50, 58, 50, 92],
            [62, 56, 50, 58, 50, 92]);
        c.Restore();
        // Follows the outer edge of the two upper facets, so it must change with them.
        using var table = Shapes.Poly(50, 36, 30, 40, 38, 56, 50, 58, 62, 56, 70, 40);
        Draw.Detail(c, table, 1.6f, Ink.Dark(red, 0.4f));
        Draw.Shade(c, h, red);
        Sparkle(c, 30, 30, 8);
    }

    private static void Brilliant(SKCanvas c)
    {
        var blue = Ink.Hex(0x2F7BFF);
        using var gem = Shapes.Poly(26, 20, 74, 20, 94, 40, 50, 92, 6, 40);
        Draw.Outline(c, gem, L);
        // These eight triangles tile the gem exactly, which is why no clip is needed here.
        Facets(c, blue,
            [26, 20, 38, 40, 6, 40],
            [26, 20, 50, 20, 38, 40],
            [50, 20, 62, 40, 38, 40],
            [50, 20, 74, 20, 62, 40],
            [74, 20, 94, 40, 62, 40],
            [6, 40, 38, 40, 50, 92],
            [38, 40, 62, 40, 50, 92],
            [62, 40, 94, 40, 50, 92]);
        Draw.Shade(c, gem, blue, false);
        using var lines = Shapes.Poly(26, 20, 74, 20, 94, 40, 50, 92, 6, 40);
        Draw.Detail(c, lines, 1f, Ink.Light(blue, 0.6f).WithAlpha(160));
        Sparkle(c, 28, 30, 9);
    }

    private static void Emerald(SKCanvas c)
    {
        var green = Ink.Hex(0x17B85A);
        using var gem = Shapes.Poly(34, 8, 66, 8, 82, 24, 82, 76, 66, 92, 34, 92, 18, 76, 18, 24);
        Draw.Outline(c, gem, L);
        // Eight border facets surround the inner octagon, listed last. The corner (60, 22), for
        // instance, appears in the first, second and last lists; changing just one would open a
        // gap.
        Facets(c, green,
            [34, 8, 66, 8, 60, 22, 40, 22],
            [66, 8, 82, 24, 70, 30, 60, 22],
            [82, 24, 82, 76, 70, 70, 70, 30],
            [82, 76, 66, 92, 60, 78, 70, 70],
            [66, 92, 34, 92, 40, 78, 60, 78],
            [34, 92, 18, 76, 30, 70, 40, 78],
            [18, 76, 18, 24, 30, 30, 30, 70],
            [18, 24, 34, 8, 40, 22, 30, 30],
            [40, 22, 60, 22, 70, 30, 70, 70, 60, 78, 40, 78, 30, 70, 30, 30]);
        Draw.Shade(c, gem, green, false);
        Sparkle(c, 34, 30, 9);
    }

    private static void Trillion(SKCanvas c)
    {
        var gold = Ink.Hex(0xFFB800);
        using var gem = Shapes.Rounded(Shapes.Poly(50, 8, 94, 86, 6, 86), 6);
        Draw.Outline(c, gem, L);
        c.Save();
        // The facets reach outside the gem, to (50, 0) and (100, 90), so its rounded corners
        // depend on this clip.
        c.ClipPath(gem, antialias: true);
        // The last triangle lies over the other three and must stay last.
        Facets(c, gold,
            [50, 0, 50, 58, 0, 90],
            [50, 0, 100, 90, 50, 58],
            [0, 90, 50, 58, 100, 90],
            [50, 28, 68, 70, 32, 70]);
        c.Restore();
        Draw.Shade(c, gem, gold, false);
        Sparkle(c, 40, 40, 9);
    }
}
