using System.Numerics;

namespace Quorbel.Engine.Scene;

/// <summary>
/// A scroll view: its own rectangle is the viewport (children are clipped to it) and
/// <see cref="Content"/> — a direct child, or the child of an untransformed child — moves inside
/// it by dragging (with inertia and an elastic stop) or the mouse wheel. Normalised positions
/// follow the usual convention: vertical 1 shows the top of the content, 0 the bottom;
/// horizontal 0 shows the left edge.
/// </summary>
public class ScrollRect : Node
{
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 prevContentPos;
    private Vector2 lastNotified = new(float.NaN, float.NaN);

    public ScrollRect(string name = "scroll") : base(name)
    {
        RaycastTarget = true;
        ClipChildren = true;
        MarkAsScrollView();
    }

    public Node? Content { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Time (s) the content takes to spring back after being pulled past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Content speed in canvas units per second (while coasting).</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging { get; private set; }

    public event Action<ScrollRect>? BeginDrag;

    public event Action<ScrollRect>? Drag;

    public event Action<ScrollRect>? EndDrag;

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public event Action<Vector2>? ValueChanged;

    public float VerticalNormalizedPosition
    {
        get
        {
            var (cMin, cMax, vMin, vMax) = Bounds();
            var cs = cMax.Y - cMin.Y;
            var vs = vMax.Y - vMin.Y;
            if (cs <= vs + 0.001f) return vMin.Y > cMin.Y + 0.001f ? 1 : 0;
            return (vMin.Y - cMin.Y) / (cs - vs);
        }
        set => SetNormalized(1, value);
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            var (cMin, cMax, vMin, vMax) = Bounds();
            var cs = cMax.X - cMin.X;
            var vs = vMax.X - vMin.X;
            if (cs <= vs + 0.001f) return vMin.X > cMin.X + 0.001f ? 1 : 0;
            return (vMin.X - cMin.X) / (cs - vs);
        }
        set => SetNormalized(0, value);
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    public void StopMovement() => Velocity = Vector2.Zero;

    private void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        var (cMin, cMax, vMin, vMax) = Bounds();
        var size = axis == 0 ? cMax.X - cMin.X : cMax.Y - cMin.Y;
        var view = axis == 0 ? vMax.X - vMin.X : vMax.Y - vMin.Y;
        var hidden = size - view;
        float delta;
        if (hidden <= 0)
            // Content that fits rests at the top (vertical) or the left edge, whatever the value.
            delta = axis == 0 ? vMin.X - cMin.X : vMax.Y - cMax.Y;
        else
            delta = (axis == 0 ? vMin.X : vMin.Y) - Math.Clamp(value, 0f, 1f) * hidden - (axis == 0 ? cMin.X : cMin.Y);
        var pos = ContentPosition;
        if (axis == 0) pos.X += delta; else pos.Y += delta;
        SetContentPosition(pos);
        Velocity = Vector2.Zero;
    }

    private Vector2 ContentPosition => Content is null ? Vector2.Zero : new Vector2(Content.LocalPosition.X, Content.LocalPosition.Y);

    private void SetContentPosition(Vector2 pos)
    {
        if (Content is null) return;
        var old = ContentPosition;
        if (!Horizontal) pos.X = old.X;
        if (!Vertical) pos.Y = old.Y;
        Content.LocalPosition = new Vector3(pos, Content.LocalPosition.Z);
        NotifyIfMoved();
    }

    private void NotifyIfMoved()
    {
        var n = NormalizedPosition;
        if (n == lastNotified) return;
        lastNotified = n;
        ValueChanged?.Invoke(n);
    }

    // Content and view rectangles in this node's space.
    private (Vector2 CMin, Vector2 CMax, Vector2 VMin, Vector2 VMax) Bounds()
    {
        var r = LocalRect;
        var vMin = new Vector2(r.X, r.Y);
        var vMax = new Vector2(r.X + r.W, r.Y + r.H);
        if (Content is null) return (vMin, vMax, vMin, vMax);
        var cr = Content.LocalRect;
        // Walk up from the content instead of inverting the world matrix: a panel that pops open starts
        // at scale 0, where that inverse does not exist.
        var m = Matrix3x2.Identity;
        for (var n = Content; n is not null && n != this; n = n.Parent) m *= n.LocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in new[] { new Vector2(cr.X, cr.Y), new Vector2(cr.X + cr.W, cr.Y), new Vector2(cr.X, cr.Y + cr.H), new Vector2(cr.X + cr.W, cr.Y + cr.H) })
        {
            var p = Vector2.Transform(corner, m);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max, vMin, vMax);
    }

    // How far the content (moved by delta) must move back to sit within the view.
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovementType.Unrestricted || Content is null) return Vector2.Zero;
        var (cMin, cMax, vMin, vMax) = Bounds();
        cMin += delta;
        cMax += delta;
        var offset = Vector2.Zero;
        if (Horizontal) offset.X = AxisOffset(cMin.X, cMax.X, vMin.X, vMax.X, false);
        if (Vertical) offset.Y = AxisOffset(cMin.Y, cMax.Y, vMin.Y, vMax.Y, true);
        return offset;
    }

    private static float AxisOffset(float cMin, float cMax, float vMin, float vMax, bool vertical)
    {
        var excess = (vMax - vMin) - (cMax - cMin);
        if (excess > 0)
        {
            // Content smaller than the view: it rests at the top (vertical) or left edge.
            if (vertical) { cMin -= excess; }
            else { cMax += excess; }
        }
        if (vertical)
        {
            if (cMax < vMax) return vMax - cMax;
            if (cMin > vMin) return vMin - cMin;
        }
        else
        {
            if (cMin > vMin) return vMin - cMin;
            if (cMax < vMax) return vMax - cMax;
        }
        return 0;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / Math.Max(1f, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    internal void OnBeginDrag(Vector2 canvasPoint)
    {
        pointerStart = WorldToLocal(canvasPoint);
        contentStart = ContentPosition;
        prevContentPos = contentStart;
        Velocity = Vector2.Zero;
        IsDragging = true;
        BeginDrag?.Invoke(this);
    }

    internal void OnDrag(Vector2 canvasPoint)
    {
        if (!IsDragging || Content is null) return;
        var delta = WorldToLocal(canvasPoint) - pointerStart;
        var position = contentStart + delta;
        var offset = CalculateOffset(position - ContentPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, Size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, Size.Y);
        }
        SetContentPosition(position);
        Drag?.Invoke(this);
    }

    internal void OnEndDrag()
    {
        if (!IsDragging) return;
        IsDragging = false;
        EndDrag?.Invoke(this);
    }

    /// <summary>Mouse wheel: positive y scrolls towards the top of the content. Stops at the edges.</summary>
    internal void OnScroll(Vector2 wheel)
    {
        if (Content is null) return;
        var d = wheel;
        if (Vertical && !Horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0; }
        var move = new Vector2(-d.X, -d.Y) * ScrollSensitivity;
        var position = ContentPosition + move;
        position += CalculateOffset(position - ContentPosition);
        Velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    /// <summary>One frame: coasting, springing back from an edge, and tracking the drag speed.</summary>
    internal void Tick(float dt)
    {
        if (Content is null || !(dt > 0) || !float.IsFinite(dt)) return;
        var position = ContentPosition;
        if (!IsDragging)
        {
            var offset = CalculateOffset(Vector2.Zero);
            var v = Velocity;
            if (offset != Vector2.Zero || v != Vector2.Zero)
            {
                for (var axis = 0; axis < 2; axis++)
                {
                    var off = axis == 0 ? offset.X : offset.Y;
                    var speed = axis == 0 ? v.X : v.Y;
                    var p = axis == 0 ? position.X : position.Y;
                    if (MathF.Abs(off) < 0.01f)
                    {
                        // Close enough: settle on the edge so coasting is not mistaken for a pull.
                        p += off;
                        off = 0;
                    }
                    if (MovementType == ScrollMovementType.Elastic && off != 0)
                    {
                        p = SmoothDamp(p, p + off, ref speed, Elasticity, dt);
                        if (MathF.Abs(speed) < 1) speed = 0;
                    }
                    else if (Inertia)
                    {
                        speed *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(speed) < 1) speed = 0;
                        p += speed * dt;
                    }
                    else speed = 0;
                    if (axis == 0) { position.X = p; v.X = speed; } else { position.Y = p; v.Y = speed; }
                }
                if (MovementType == ScrollMovementType.Clamped)
                    position += CalculateOffset(position - ContentPosition);
                Velocity = v;
                SetContentPosition(position);
            }
        }
        else if (Inertia)
        {
            var newVelocity = (position - prevContentPos) / dt;
            Velocity = Vector2.Lerp(Velocity, newVelocity, Math.Min(1f, dt * 10));
        }
        prevContentPos = ContentPosition;
    }

    // Critically damped spring towards target, as game engines commonly provide.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
