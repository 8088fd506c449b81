using System.Numerics;

namespace Quorbel.Engine.Scene;

/// <summary>
/// A rectangle that reports raw presses, drags and releases in its own space (colour pickers,
/// target pads). It takes the drag at once, without the scroll threshold.
/// </summary>
public class PointerArea : Selectable
{
    public PointerArea(string name = "pointer_area") : base(name)
    {
        Shape = ImageShape.None; // not a clear colour: alpha multiplies down the tree and would hide the children
    }

    /// <summary>Point in this node's space (pivot at the origin).</summary>
    public event Action<Vector2>? Pressed;

    public event Action<Vector2>? Dragged;

    public event Action<Vector2>? Released;

    internal void OnPress(Vector2 canvasPoint) => Pressed?.Invoke(WorldToLocal(canvasPoint));

    internal void OnDrag(Vector2 canvasPoint) => Dragged?.Invoke(WorldToLocal(canvasPoint));

    internal void OnRelease(Vector2 canvasPoint) => Released?.Invoke(WorldToLocal(canvasPoint));
}
