namespace Quorbel.Engine.Scene;

/// <summary>One laid-out line: runs left to right, its width and height, and its own alignment if tagged.</summary>
public sealed record TextLayoutLine(IReadOnlyList<TextLayoutRun> Runs, float Width, float Height, HorizontalAlign? Align)
{
    public string PlainText => string.Concat(Runs.Select(r => r.Text));
}
