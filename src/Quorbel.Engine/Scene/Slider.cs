using System.Numerics;

namespace Quorbel.Engine.Scene;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> set by pressing or dragging along the
/// slider's rectangle. It drives an optional <see cref="Fill"/> image (fill amount) and
/// <see cref="Handle"/> (placed along the track). The slider itself draws nothing by default.
/// </summary>
public class Slider : Selectable
{
    private float min;
    private float max = 1f;
    private float value;
    private bool wholeNumbers;
    private Image? fill;
    private Node? handle;

    public Slider(string name = "slider") : base(name)
    {
        Shape = ImageShape.None; // not a clear colour: alpha multiplies down the tree and would hide the children
    }

    public event Action<float>? ValueChanged;

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float Min { get => min; set { min = value; Set(this.value, true); } }

    public float Max { get => max; set { max = value; Set(this.value, true); } }

    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    public float Value { get => value; set => Set(value, true); }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as 0..1 between Min and Max.</summary>
    public float NormalizedValue
    {
        get => max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    public Image? Fill { get => fill; set { fill = value; UpdateVisuals(); } }

    public Node? Handle { get => handle; set { handle = value; UpdateVisuals(); } }

    private bool IsVerticalTrack => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool IsReversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>The value a press at a canvas point would give.</summary>
    public float ValueAt(Vector2 canvasPoint)
    {
        var p = WorldToLocal(canvasPoint);
        var r = LocalRect;
        var t = IsVerticalTrack ? (r.H <= 0 ? 0 : (p.Y - r.Y) / r.H) : (r.W <= 0 ? 0 : (p.X - r.X) / r.W);
        t = Math.Clamp(t, 0f, 1f);
        if (IsReversed) t = 1 - t;
        return Snap(min + (max - min) * t);
    }

    /// <summary>The canvas point on the track's centre line that stands for a value.</summary>
    public Vector2 PointFor(float v)
    {
        var lo = Math.Min(min, max);
        var hi = Math.Max(min, max);
        var t = max == min ? 0 : (Math.Clamp(v, lo, hi) - min) / (max - min);
        if (IsReversed) t = 1 - t;
        var r = LocalRect;
        var local = IsVerticalTrack ? new Vector2(r.X + r.W / 2, r.Y + r.H * t) : new Vector2(r.X + r.W * t, r.Y + r.H / 2);
        return LocalToWorld(local);
    }

    private float Snap(float v) => wholeNumbers ? MathF.Round(v, MidpointRounding.AwayFromZero) : v;

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = min;
        var lo = Math.Min(min, max);
        var hi = Math.Max(min, max);
        v = Math.Clamp(Snap(v), lo, hi);
        if (wholeNumbers) v = Math.Clamp(v, MathF.Ceiling(lo), MathF.Floor(hi));
        var changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) ValueChanged?.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (fill is not null)
        {
            if (fill.FillMethod == FillMethod.None)
                fill.FillMethod = IsVerticalTrack ? FillMethod.Vertical : FillMethod.Horizontal;
            fill.FillOrigin = IsReversed ? 1 : 0;
            fill.FillAmount = t;
        }
        if (handle is not null)
        {
            var target = PointFor(value);
            var current = handle.WorldPosition;
            handle.WorldPosition = IsVerticalTrack ? new Vector2(current.X, target.Y) : new Vector2(target.X, current.Y);
        }
    }
}
