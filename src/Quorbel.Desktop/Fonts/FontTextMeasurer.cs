using System.Text;
using Quorbel.Engine.Scene;

namespace Quorbel.Desktop.Fonts;

/// <summary>
/// Metrics of the real fonts in canvas units, measured at one reference pixel size and scaled,
/// so that line breaking is the same at every window size. The renderer draws each run at the
/// x the layout gives it, so small rasterisation differences never push runs apart.
/// </summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    public const int ReferencePixelSize = 100;

    private readonly FontSet fonts;
    private readonly Dictionary<(string, bool), float> glyphWidths = new();
    private readonly float lineEm;

    public FontTextMeasurer(FontSet fonts)
    {
        this.fonts = fonts;
        lineEm = fonts.Get(false, ReferencePixelSize).LineHeight / (float)ReferencePixelSize;
    }

    /// <summary>Line height as a fraction of the font size.</summary>
    public float LineEm => lineEm;

    public float MeasureWidth(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text) || !(fontSize > 0)) return 0;
        // A sum of character advances, added in order: the line breaker adds the same numbers the
        // same way, so a text fitted to its measured width never wraps on rounding. Kerning is off
        // in the font set for the same reason.
        float width = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var key = (rune.ToString(), bold);
            if (!glyphWidths.TryGetValue(key, out var em))
            {
                em = Advance(key.Item1, bold) / ReferencePixelSize;
                glyphWidths[key] = em;
            }
            width += em * fontSize;
        }
        return width;
    }

    public float LineHeight(float fontSize) => lineEm * fontSize;

    // Advance width at the reference size. Spaces have no ink, so a text is measured between two
    // marks and the marks taken off again; that counts leading and trailing spaces too.
    private float Advance(string text, bool bold)
    {
        var font = fonts.Get(bold, ReferencePixelSize);
        var sb = new StringBuilder(text.Length + 2).Append('|').Append(text).Append('|');
        var both = font.MeasureString(sb.ToString()).X;
        var marks = font.MeasureString("||").X;
        return Math.Max(0, both - marks);
    }
}
