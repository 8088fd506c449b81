using System.Numerics;
using Quorbel.Engine.Scene;

namespace Quorbel.Desktop.Rendering;

/// <summary>
/// A node's mapping from its own space into window pixels, expressed the way SpriteBatch places
/// sprites: a pixel position, a rotation (clockwise on screen) and a scale per axis. Local
/// rectangles are given "y down" (top-left corner, height growing downwards), which is the node's
/// y-up space mirrored. Shear from non-uniform scale under a rotated parent is dropped.
/// </summary>
public readonly record struct PixelTransform(Matrix3x2 Matrix, float Rotation, float ScaleX, float ScaleY)
{
    /// <summary>Local (y-up, canvas units) to window pixels for a node under a canvas.</summary>
    public static PixelTransform For(Matrix3x2 world, Canvas canvas) => From(world * CanvasToPixels(canvas));

    /// <summary>Canvas units (origin centre, y up) to window pixels (origin top-left, y down).</summary>
    public static Matrix3x2 CanvasToPixels(Canvas canvas)
    {
        var s = canvas.Scale;
        var r = canvas.ReferenceSize;
        return new Matrix3x2(s, 0, 0, -s, canvas.Offset.X + r.X / 2 * s, canvas.Offset.Y + r.Y / 2 * s);
    }

    public static PixelTransform From(Matrix3x2 localToPixels)
    {
        // Mirror the local y axis so the local frame is y-down like the screen.
        var m = Matrix3x2.CreateScale(1, -1) * localToPixels;
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var rotation = MathF.Atan2(m.M12, m.M11);
        var (sin, cos) = MathF.SinCos(rotation);
        var sy = -m.M21 * sin + m.M22 * cos;
        return new PixelTransform(m, rotation, sx, sy);
    }

    /// <summary>Window pixel of a point given in the node's y-down local frame.</summary>
    public Vector2 Apply(Vector2 localDown) => Vector2.Transform(localDown, Matrix);

    /// <summary>Window pixel of a point in the node's own y-up space.</summary>
    public Vector2 ApplyUp(Vector2 localUp) => Apply(new Vector2(localUp.X, -localUp.Y));

    /// <summary>Pixels per local unit along the node's vertical axis (font sizes follow it).</summary>
    public float VerticalScale => MathF.Abs(ScaleY);
}
