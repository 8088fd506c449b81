using System.Globalization;
using System.Numerics;
using System.Text;

namespace Quorbel.Engine.Scene;

/// <summary>
/// Greedy line breaking over any <see cref="ITextMeasurer"/>: lines break at spaces, and around
/// Chinese and Japanese characters; Hangul words stay whole like Latin words; a word wider than
/// the line is cut between characters. Spaces at a break are dropped.
/// </summary>
public static class TextLayouter
{
    /// <summary>Canvas units a line may exceed its limit by through float rounding alone.</summary>
    public const float WidthTolerance = 0.01f;

    private readonly record struct Glyph(string Text, int Run, float Width, bool IsSpace, bool BreaksAnywhere);

    public static TextLayout Layout(ITextMeasurer measurer, RichTextDocument document, float fontSize, float? maxWidth, bool bold = false)
    {
        var lines = new List<TextLayoutLine>();
        var limit = maxWidth is { } m && m > 0 && float.IsFinite(m) ? m : float.PositiveInfinity;
        foreach (var line in document.Lines)
        {
            var glyphs = new List<Glyph>();
            for (var r = 0; r < line.Runs.Count; r++)
            {
                var run = line.Runs[r];
                var size = run.FontSize(fontSize);
                foreach (var rune in run.Text.EnumerateRunes())
                {
                    var s = rune.ToString();
                    glyphs.Add(new Glyph(s, r, measurer.MeasureWidth(s, size, bold || run.Bold), Rune.IsWhiteSpace(rune), BreaksAnywhere(rune)));
                }
            }
            var start = 0;
            while (true)
            {
                var end = FindBreak(glyphs, start, limit, out var next);
                lines.Add(BuildLine(measurer, line, glyphs, start, end, fontSize, bold));
                if (next >= glyphs.Count) break;
                start = next;
            }
        }
        var width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        return new TextLayout(lines, new Vector2(width, lines.Sum(l => l.Height)));
    }

    // Returns the end (exclusive, trailing spaces removed) of the line that starts at start,
    // and where the following line starts.
    private static int FindBreak(List<Glyph> glyphs, int start, float limit, out int next)
    {
        float width = 0;
        var lastBreak = -1;
        for (var k = start; k < glyphs.Count; k++)
        {
            var g = glyphs[k];
            // A hair of tolerance: a text fitted to its own width must not wrap on rounding.
            if (!g.IsSpace && k > start && width + g.Width > limit + WidthTolerance)
            {
                var cut = g.BreaksAnywhere || lastBreak <= start ? k : lastBreak;
                next = cut;
                while (next < glyphs.Count && glyphs[next].IsSpace) next++;
                return TrimEnd(glyphs, start, cut);
            }
            width += g.Width;
            if (g.IsSpace || g.BreaksAnywhere) lastBreak = k + 1;
        }
        next = glyphs.Count;
        return limit < float.PositiveInfinity ? TrimEnd(glyphs, start, glyphs.Count) : glyphs.Count;
    }

    private static int TrimEnd(List<Glyph> glyphs, int start, int end)
    {
        while (end > start && glyphs[end - 1].IsSpace) end--;
        return end;
    }

    private static TextLayoutLine BuildLine(ITextMeasurer measurer, RichTextLine line, List<Glyph> glyphs, int start, int end, float fontSize, bool bold)
    {
        var runs = new List<TextLayoutRun>();
        float x = 0;
        var height = 0f;
        var k = start;
        while (k < end)
        {
            var r = glyphs[k].Run;
            var sb = new StringBuilder();
            while (k < end && glyphs[k].Run == r) sb.Append(glyphs[k++].Text);
            var style = line.Runs[r];
            var size = style.FontSize(fontSize);
            var text = sb.ToString();
            var w = measurer.MeasureWidth(text, size, bold || style.Bold);
            runs.Add(new TextLayoutRun(text, style, x, w, size));
            x += w;
            height = Math.Max(height, measurer.LineHeight(size));
        }
        if (runs.Count == 0)
        {
            // An empty line keeps the height of the size in effect on it.
            var size = line.Runs.Count > 0 ? line.Runs.Max(rr => rr.FontSize(fontSize)) : fontSize;
            height = measurer.LineHeight(size);
        }
        return new TextLayoutLine(runs, x, height, line.Align);
    }

    private static bool BreaksAnywhere(Rune r)
    {
        var v = r.Value;
        return v is >= 0x2E80 and <= 0x303F or >= 0x3040 and <= 0x30FF or >= 0x3400 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF;
    }

    /// <summary>Counts the text elements (what a player sees as characters) of a string.</summary>
    public static int TextElementCount(string s) => new StringInfo(s).LengthInTextElements;
}
