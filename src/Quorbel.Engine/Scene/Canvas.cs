using System.Numerics;

namespace Quorbel.Engine.Scene;

/// <summary>
/// Root of a screen's tree. Canvas units: a <see cref="ReferenceSize"/> rectangle (1080 × 1920)
/// with the origin at its centre and y up. The window shows it whole, scaled uniformly and
/// centred, with bars on the spare sides (letterbox). Window pixels have the origin at the
/// top-left and y down.
/// </summary>
public class Canvas : Node
{
    public static readonly Vector2 DefaultReferenceSize = new(1080, 1920);

    private Vector2 referenceSize = DefaultReferenceSize;

    public Canvas(string name = "canvas") : this(name, DefaultReferenceSize) { }

    public Canvas(string name, Vector2 referenceSize) : base(name)
    {
        ReferenceSize = referenceSize;
        WindowSize = referenceSize;
    }

    public Vector2 ReferenceSize
    {
        get => referenceSize;
        set
        {
            if (!(value.X > 0 && value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(value), "reference size must be positive");
            referenceSize = value;
            Size = value;
        }
    }

    /// <summary>Metrics for the texts of this canvas; the desktop puts its font metrics here.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = DefaultTextMeasurer.Instance;

    /// <summary>The window's client size in pixels.</summary>
    public Vector2 WindowSize { get; private set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Window pixel position of the canvas's top-left corner (the width of the left and top bars).</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>The window pixels the canvas covers: (left, top, width, height).</summary>
    public (float X, float Y, float W, float H) ViewportPixels => (Offset.X, Offset.Y, ReferenceSize.X * Scale, ReferenceSize.Y * Scale);

    public void SetWindowSize(float width, float height)
    {
        if (!(width > 0 && height > 0)) return; // a minimised window keeps the last mapping
        WindowSize = new Vector2(width, height);
        Scale = MathF.Min(width / ReferenceSize.X, height / ReferenceSize.Y);
        Offset = new Vector2((width - ReferenceSize.X * Scale) / 2, (height - ReferenceSize.Y * Scale) / 2);
    }

    public Vector2 WindowToCanvas(Vector2 pixel) =>
        new((pixel.X - Offset.X) / Scale - ReferenceSize.X / 2, ReferenceSize.Y / 2 - (pixel.Y - Offset.Y) / Scale);

    public Vector2 CanvasToWindow(Vector2 point) =>
        new(Offset.X + (point.X + ReferenceSize.X / 2) * Scale, Offset.Y + (ReferenceSize.Y / 2 - point.Y) * Scale);

    /// <summary>Whether a canvas point lies on the canvas rather than on a letterbox bar.</summary>
    public bool IsOnCanvas(Vector2 point) =>
        MathF.Abs(point.X) <= ReferenceSize.X / 2 && MathF.Abs(point.Y) <= ReferenceSize.Y / 2;
}
