using System.Numerics;
using Quorbel.Engine.Randomness;

namespace Quorbel.Engine.Tweens;

/// <summary>
/// A random, decaying zig-zag of unit-strength offsets that starts and ends at zero. Each new direction
/// turns back on the previous one, give or take <c>randomness</c> degrees.
/// </summary>
internal sealed class ShakePath
{
    private readonly Vector2[] points;

    public ShakePath(GameRandom random, double duration, int vibrato, float randomness)
    {
        var segments = Math.Max(2, (int)Math.Round(Math.Max(1, vibrato) * duration));
        points = new Vector2[segments + 1];
        var angle = random.Range(0f, 360f);
        for (var i = 1; i < segments; i++)
        {
            var decay = 1f - (float)i / segments;
            var rad = angle * MathF.PI / 180f;
            points[i] = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * decay;
            angle = angle - 180f + random.Range(-randomness, randomness);
        }
    }

    public Vector2 At(double progress)
    {
        var x = Math.Clamp(progress, 0, 1) * (points.Length - 1);
        var i = Math.Min((int)x, points.Length - 2);
        return Vector2.Lerp(points[i], points[i + 1], (float)(x - i));
    }
}
