using System.Numerics;

namespace Quorbel.Engine.Scene;

/// <summary>
/// A picture (by key into the picture store) tinted with <see cref="Node.Color"/>, or without a
/// picture a plain shape in that colour. Takes pointer hits by default, so a dim panel blocks
/// what lies beneath.
/// </summary>
public class Image : Node
{
    private float fillAmount = 1f;

    public Image(string name = "image", string? pictureKey = null) : base(name)
    {
        PictureKey = pictureKey;
        RaycastTarget = true;
    }

    /// <summary>Key of the picture to draw; null draws <see cref="Shape"/> in the colour.</summary>
    public string? PictureKey { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Drawn part, 0..1 (clamped); only used when <see cref="FillMethod"/> is not None.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the fill starts; see <see cref="Scene.FillMethod"/> for each method's values.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Direction of a radial fill.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Keeps the picture's aspect ratio inside the rectangle (letterboxed within it).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Texture coordinate offset in picture units (0..1 wraps), for scrolling backgrounds.</summary>
    public Vector2 UvOffset { get; set; }

    /// <summary>Texture repeat count across the rectangle (1 = the picture once).</summary>
    public Vector2 UvScale { get; set; } = Vector2.One;

    /// <summary>Nine-slice border in picture pixels; null stretches the whole picture.</summary>
    public Thickness? SliceBorder { get; set; }

    /// <summary>The shape drawn when there is no picture.</summary>
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius in canvas units for <see cref="ImageShape.RoundedRectangle"/>.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Flips the picture along its axes.</summary>
    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Native picture size in pixels when known (set by whoever assigns the picture), for <see cref="SetNativeSize"/>.</summary>
    public Vector2? NativeSize { get; set; }

    public void SetNativeSize()
    {
        if (NativeSize is { } n) Size = n;
    }
}
