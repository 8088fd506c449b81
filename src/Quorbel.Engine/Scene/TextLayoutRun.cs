namespace Quorbel.Engine.Scene;

/// <summary>A laid-out piece of a line: its text in one style, x from the line's left edge, width and font size.</summary>
public sealed record TextLayoutRun(string Text, RichTextRun Style, float X, float Width, float FontSize);
