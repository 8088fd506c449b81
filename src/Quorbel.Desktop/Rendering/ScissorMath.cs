using System.Numerics;
using Quorbel.Engine.Scene;

namespace Quorbel.Desktop.Rendering;

/// <summary>Clip rectangles in window pixels: the canvas itself (letterbox bars stay empty) and clipping nodes.</summary>
public static class ScissorMath
{
    /// <summary>The window pixels the canvas covers, rounded outwards to whole pixels and kept inside the window.</summary>
    public static PixelRect CanvasViewport(Canvas canvas)
    {
        var (x, y, w, h) = canvas.ViewportPixels;
        return Outwards(x, y, x + w, y + h).Intersect(new PixelRect(0, 0, (int)MathF.Ceiling(canvas.WindowSize.X), (int)MathF.Ceiling(canvas.WindowSize.Y)));
    }

    /// <summary>
    /// The pixels a clipping node lets through: the bounding box of its rectangle on screen (a
    /// rotated clip clips to its box), intersected with the clip already in force.
    /// </summary>
    public static PixelRect ForNode(Node node, Canvas canvas, PixelRect current)
    {
        var t = PixelTransform.For(node.WorldMatrix, canvas);
        var r = node.LocalRect;
        Span<Vector2> corners =
        [
            t.ApplyUp(new Vector2(r.X, r.Y)),
            t.ApplyUp(new Vector2(r.X + r.W, r.Y)),
            t.ApplyUp(new Vector2(r.X, r.Y + r.H)),
            t.ApplyUp(new Vector2(r.X + r.W, r.Y + r.H)),
        ];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
            minY = MathF.Min(minY, c.Y); maxY = MathF.Max(maxY, c.Y);
        }
        if (!float.IsFinite(minX + minY + maxX + maxY)) return PixelRect.Empty;
        return Nearest(minX, minY, maxX, maxY).Intersect(current);
    }

    private static PixelRect Outwards(float l, float t, float r, float b)
    {
        var x = (int)MathF.Floor(l);
        var y = (int)MathF.Floor(t);
        return new PixelRect(x, y, (int)MathF.Ceiling(r) - x, (int)MathF.Ceiling(b) - y);
    }

    // Edges to the nearest pixel: neighbouring clips share an edge without a gap or an overlap.
    private static PixelRect Nearest(float l, float t, float r, float b)
    {
        var x = (int)MathF.Round(l);
        var y = (int)MathF.Round(t);
        return new PixelRect(x, y, Math.Max(0, (int)MathF.Round(r) - x), Math.Max(0, (int)MathF.Round(b) - y));
    }
}
