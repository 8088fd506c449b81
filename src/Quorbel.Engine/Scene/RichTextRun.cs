namespace Quorbel.Engine.Scene;

/// <summary>
/// A stretch of one rich-text line in one style. Size is either a scale of the text's font size
/// (<c>&lt;size=80%&gt;</c>) or, when <see cref="AbsoluteSize"/> is set, canvas units (<c>&lt;size=40&gt;</c>).
/// </summary>
public sealed record RichTextRun(string Text, Color? Color = null, float SizeScale = 1f, float? AbsoluteSize = null, bool Bold = false, bool Italic = false)
{
    public float FontSize(float baseSize) => AbsoluteSize ?? baseSize * SizeScale;

    internal bool SameStyle(RichTextRun o) =>
        Color == o.Color && SizeScale == o.SizeScale && AbsoluteSize == o.AbsoluteSize && Bold == o.Bold && Italic == o.Italic;
}
