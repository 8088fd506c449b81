using System.Numerics;

namespace Quorbel.Engine.Scene;

/// <summary>
/// Font metrics in canvas units. The engine ships a fixed-width stand-in; the desktop supplies
/// one backed by the real fonts. Line breaking and rich-text sizes are built on the two primitives.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of a plain string (no tags, no line breaks) at a font size.</summary>
    float MeasureWidth(string text, float fontSize, bool bold);

    /// <summary>Height of one line at a font size.</summary>
    float LineHeight(float fontSize);

    /// <summary>Lays a parsed rich text out in lines, wrapping at <paramref name="maxWidth"/> when given.</summary>
    TextLayout Layout(RichTextDocument document, float fontSize, float? maxWidth = null, bool bold = false) =>
        TextLayouter.Layout(this, document, fontSize, maxWidth, bold);

    /// <summary>Size of a marked-up text at a font size, wrapped at <paramref name="maxWidth"/> when given.</summary>
    Vector2 Measure(string richText, float fontSize, float? maxWidth = null) =>
        Layout(RichTextParser.Parse(richText), fontSize, maxWidth).Size;
}
