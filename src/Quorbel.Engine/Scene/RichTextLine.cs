namespace Quorbel.Engine.Scene;

/// <summary>One line of a rich text (between line breaks); Align is null when no &lt;align&gt; tag applies.</summary>
public sealed record RichTextLine(IReadOnlyList<RichTextRun> Runs, HorizontalAlign? Align)
{
    public string PlainText => string.Concat(Runs.Select(r => r.Text));
}
