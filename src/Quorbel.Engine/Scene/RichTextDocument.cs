namespace Quorbel.Engine.Scene;

/// <summary>A parsed rich text: its lines of styled runs.</summary>
public sealed record RichTextDocument(IReadOnlyList<RichTextLine> Lines)
{
    /// <summary>The alignment of the first line, which is what a one-line text shows.</summary>
    public HorizontalAlign? Align => Lines.Count > 0 ? Lines[0].Align : null;

    /// <summary>The visible characters with "\n" between lines.</summary>
    public string PlainText => string.Join("\n", Lines.Select(l => l.PlainText));
}
