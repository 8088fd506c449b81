using System.Numerics;

namespace Quorbel.Desktop.Rendering;

/// <summary>
/// The outline of a pie-shaped fill over a unit square (0..1 on both axes, y up): the centre
/// followed by points along the square's edge from the start angle through the filled sweep.
/// Origins: 0 bottom, 1 right, 2 top, 3 left. Drawn as a fan of triangles around the centre.
/// </summary>
public static class RadialFill
{
    private static readonly float[] Corners = [MathF.PI / 4, 3 * MathF.PI / 4, 5 * MathF.PI / 4, 7 * MathF.PI / 4];

    public static IReadOnlyList<Vector2> Polygon(float amount, int origin, bool clockwise)
    {
        var points = new List<Vector2>();
        Polygon(amount, origin, clockwise, points);
        return points;
    }

    /// <summary>The same outline written into a list the caller keeps (cleared first), so a frame allocates nothing.</summary>
    public static void Polygon(float amount, int origin, bool clockwise, List<Vector2> points)
    {
        points.Clear();
        amount = float.IsNaN(amount) ? 0 : Math.Clamp(amount, 0f, 1f);
        var centre = new Vector2(0.5f, 0.5f);
        points.Add(centre);
        if (amount <= 0) return;
        // Angles in radians, counter-clockwise from +x.
        var start = (((origin % 4) + 4) % 4) switch
        {
            0 => -MathF.PI / 2,
            1 => 0f,
            2 => MathF.PI / 2,
            _ => MathF.PI,
        };
        var sweep = amount * MathF.Tau * (clockwise ? -1 : 1);
        points.Add(Edge(start));
        // Pass through every square corner the sweep crosses, so edges stay straight.
        Span<float> crossed = stackalloc float[Corners.Length * 5];
        var count = 0;
        foreach (var c in Corners)
            for (var turn = -2; turn <= 2; turn++)
            {
                var a = c + turn * MathF.Tau;
                var along = (a - start) / sweep;
                if (along > 1e-6f && along < 1 - 1e-6f) crossed[count++] = along;
            }
        crossed = crossed[..count];
        crossed.Sort();
        foreach (var along in crossed) points.Add(Edge(start + along * sweep));
        points.Add(Edge(start + sweep));
    }

    // Where a ray from the centre at an angle leaves the unit square.
    private static Vector2 Edge(float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var k = 0.5f / MathF.Max(MathF.Abs(cos), MathF.Abs(sin));
        return new Vector2(0.5f + cos * k, 0.5f + sin * k);
    }
}
