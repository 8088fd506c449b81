using SkiaSharp;

namespace Quorbel.Art.Drawing;

/// <summary>
/// A tiny line font (capitals, digits, a few signs) on a 4 × 6 grid, so pictures that carry a
/// word draw it as paths and no font file is needed. Each glyph is a set of polylines; a point
/// is two digits "xy".
/// </summary>
public static class StrokeFont
{
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['A'] = "0602204246|0444", ['B'] = "003041423303|334445360600", ['C'] = "4130100105163645",
        ['D'] = "00204244260600", ['E'] = "40000646|0333", ['F'] = "400006|0333",
        ['G'] = "41301001051636454323", ['H'] = "0006|4046|0343", ['I'] = "1030|2026|1636",
        ['J'] = "1040|3035261605", ['K'] = "0006|4004|1346", ['L'] = "000646",
        ['M'] = "0600234046", ['N'] = "06004640", ['O'] = "103041453616050110",
        ['P'] = "06003041423303", ['Q'] = "103041453616050110|2446", ['R'] = "06003041423303|2346",
        ['S'] = "413010010213334445361605", ['T'] = "0040|2026", ['U'] = "000516364540",
        ['V'] = "002640", ['W'] = "0016233640", ['X'] = "0046|4006", ['Y'] = "0023|4023|2326",
        ['Z'] = "00400646",
        ['0'] = "103041453616050110", ['1'] = "112026|1636", ['2'] = "01103041420646",
        ['3'] = "0110304142334445361605|1333", ['4'] = "36300444", ['5'] = "4000033344453606",
        ['6'] = "30100105163645443303", ['7'] = "004016", ['8'] = "13020110304142331304051636454433",
        ['9'] = "43130201103041453616",
        ['/'] = "0640", ['_'] = "0646", ['!'] = "2024|26", ['-'] = "0343", ['.'] = "26",
        ['+'] = "1333|2224", ['x'] = "0246|4206", [' '] = "",
    };

    /// <summary>Width of a text in grid units times <paramref name="unit"/> (each glyph is 4 wide plus a gap of 2).</summary>
    public static float Measure(string text, float unit) => text.Length == 0 ? 0 : (text.Length * 6 - 2) * unit;

    /// <summary>The skeleton of a text with its top-left corner at (x, y); stroke it to draw.</summary>
    public static SKPath Skeleton(string text, float x, float y, float unit)
    {
        var path = new SKPath();
        float pen = x;
        foreach (char raw in text)
        {
            char ch = Glyphs.ContainsKey(raw) ? raw : char.ToUpperInvariant(raw);
            if (Glyphs.TryGetValue(ch, out var glyph) && glyph.Length > 0)
            {
                foreach (var line in glyph.Split('|'))
                {
                    for (int i = 0; i + 1 < line.Length; i += 2)
                    {
                        float px = pen + (line[i] - '0') * unit, py = y + (line[i + 1] - '0') * unit;
                        if (i == 0) path.MoveTo(px, py); else path.LineTo(px, py);
                    }
                    if (line.Length == 2) path.LineTo(pen + (line[0] - '0') * unit + 0.01f, y + (line[1] - '0') * unit);
                }
            }
            pen += 6 * unit;
        }
        return path;
    }

    /// <summary>Draws a plain stroked text (labels).</summary>
    public static void DrawText(SKCanvas c, string text, float x, float y, float unit, SKColor color, float weight = 0.9f)
    {
        using var sk = Skeleton(text, x, y, unit);
        using var p = Draw.Stroke(color, unit * weight);
        c.DrawPath(sk, p);
    }

    /// <summary>A chunky game title text, centred on (cx, cy): thick outline, gradient fill, gloss.</summary>
    public static void DrawBubbly(SKCanvas c, string text, float cx, float cy, float height, SKColor top, SKColor bottom, float line)
    {
        float unit = height / 6f;
        float w = Measure(text, unit);
        using var sk = Skeleton(text, cx - w / 2, cy - height / 2, unit);
        using var body = Shapes.Stroke(sk, unit * 1.5f);
        using var solid = body.Simplify() ?? new SKPath(body);
        Draw.Shape(c, solid, top, bottom, line);
    }
}
