namespace Quorbel.Engine.Scene;

/// <summary>
/// Resizes its node to the preferred size on the chosen axes whenever the layout is rebuilt:
/// a text to its content, a layout group to its children plus padding.
/// </summary>
public sealed class ContentSizeFitter
{
    public FitMode Horizontal { get; set; }

    public FitMode Vertical { get; set; }

    public static ContentSizeFitter Both => new() { Horizontal = FitMode.PreferredSize, Vertical = FitMode.PreferredSize };

    public static ContentSizeFitter HeightOnly => new() { Vertical = FitMode.PreferredSize };

    public static ContentSizeFitter WidthOnly => new() { Horizontal = FitMode.PreferredSize };
}
