namespace Quorbel.Engine.Scene;

/// <summary>How an image is partly drawn for a fill amount below 1 (progress bars, cooldown rings).</summary>
public enum FillMethod
{
    /// <summary>No fill: the whole picture is drawn whatever the amount.</summary>
    None,
    /// <summary>A horizontal strip; origin 0 grows from the left, 1 from the right.</summary>
    Horizontal,
    /// <summary>A vertical strip; origin 0 grows from the bottom, 1 from the top.</summary>
    Vertical,
    /// <summary>A pie around the centre; origin 0 bottom, 1 right, 2 top, 3 left.</summary>
    Radial360,
}
