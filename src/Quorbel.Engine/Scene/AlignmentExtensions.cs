namespace Quorbel.Engine.Scene;

public static class AlignmentExtensions
{
    /// <summary>Horizontal fraction: 0 left, 0.5 centre, 1 right.</summary>
    public static float HorizontalFraction(this Alignment a) => (int)a % 3 * 0.5f;

    /// <summary>Vertical fraction measured from the top: 0 upper, 0.5 middle, 1 lower.</summary>
    public static float VerticalFractionFromTop(this Alignment a) => (int)a / 3 * 0.5f;

    public static HorizontalAlign Horizontal(this Alignment a) => (HorizontalAlign)((int)a % 3);

    /// <summary>The same row with another horizontal placement (an &lt;align&gt; tag overrides it).</summary>
    public static Alignment WithHorizontal(this Alignment a, HorizontalAlign h) => (Alignment)((int)a / 3 * 3 + (int)h);
}
