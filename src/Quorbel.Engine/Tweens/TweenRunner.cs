using System.Numerics;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Randomness;
using Quorbel.Engine.Scene;
using Color = Quorbel.Engine.Scene.Color;

namespace Quorbel.Engine.Tweens;

/// <summary>
/// Runs one client's tweens on its frame clock, in the tween phase of each frame.
/// A tween starts counting from the frame time it was created at.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> tweens = new();
    private readonly Func<double> time;
    private readonly GameRandom random;
    private readonly GameLog? log;

    public TweenRunner(Func<double> time, GameRandom random, GameLog? log = null)
    {
        this.time = time;
        this.random = random;
        this.log = log;
    }

    /// <summary>Tweens still running.</summary>
    public int Count => tweens.Count(t => t.IsActive);

    public T Add<T>(T tween) where T : Tween
    {
        tween.Attach(this, time());
        tweens.Add(tween);
        return tween;
    }

    /// <summary>The tween phase: advances every tween to the current frame time.</summary>
    public void Update()
    {
        var now = time();
        // By index over the tweens of the phase's start: one added meanwhile is appended and starts next frame,
        // and a killed one stays in the list until the sweep below.
        for (int i = 0, n = tweens.Count; i < n; i++)
        {
            var t = tweens[i];
            try { t.Update(now); }
            catch (Exception e)
            {
                // A failing setter or callback ends that tween only.
                log?.LogError($"tween on '{t.Target?.Name}' failed: {e.Message}", e);
                t.Kill();
            }
        }
        tweens.RemoveAll(t => !t.IsActive);
    }

    public bool IsTweening(Node node) => tweens.Any(t => t.IsActive && ReferenceEquals(t.Target, node));

    /// <summary>Kills every tween of the node; with <paramref name="complete"/> they jump to their end first.</summary>
    public int Kill(Node node, bool complete = false)
    {
        var hit = tweens.Where(t => t.IsActive && ReferenceEquals(t.Target, node)).ToArray();
        foreach (var t in hit) t.Kill(complete);
        return hit.Length;
    }

    /// <summary>Kills every tween of the node and of the nodes under it.</summary>
    public int KillUnder(Node root, bool complete = false)
    {
        var hit = tweens.Where(t => t.IsActive && t.Target is { } n && (ReferenceEquals(n, root) || n.IsDescendantOf(root))).ToArray();
        foreach (var t in hit) t.Kill(complete);
        return hit.Length;
    }

    public int KillAll(bool complete = false)
    {
        var all = tweens.Where(t => t.IsActive).ToArray();
        foreach (var t in all) t.Kill(complete);
        return all.Length;
    }

    // ---- move, scale, rotate, fade, colour ----

    public PropertyTween<Vector3> LocalMove(Node node, Vector3 to, double duration) =>
        Add(new PropertyTween<Vector3>(node, () => node.LocalPosition, v => node.LocalPosition = v, to, duration, LerpV3));

    public PropertyTween<Vector3> LocalMove(Node node, Vector2 to, double duration) =>
        LocalMove(node, new Vector3(to, node.LocalPosition.Z), duration);

    public PropertyTween<float> LocalMoveX(Node node, float to, double duration) =>
        Add(new PropertyTween<float>(node, () => node.LocalPosition.X,
            v => node.LocalPosition = node.LocalPosition with { X = v }, to, duration, LerpF));

    public PropertyTween<float> LocalMoveY(Node node, float to, double duration) =>
        Add(new PropertyTween<float>(node, () => node.LocalPosition.Y,
            v => node.LocalPosition = node.LocalPosition with { Y = v }, to, duration, LerpF));

    public PropertyTween<Vector3> Scale(Node node, Vector3 to, double duration) =>
        Add(new PropertyTween<Vector3>(node, () => node.LocalScale, v => node.LocalScale = v, to, duration, LerpV3));

    public PropertyTween<Vector3> Scale(Node node, float to, double duration) => Scale(node, new Vector3(to), duration);

    /// <summary>Turns to an angle in degrees about z, the plain way (no wrapping to the short side).</summary>
    public PropertyTween<float> Rotate(Node node, float toDegrees, double duration) =>
        Add(new PropertyTween<float>(node, () => node.LocalRotation, v => node.LocalRotation = v, toDegrees, duration, LerpF));

    public PropertyTween<float> Fade(Node node, float toAlpha, double duration) =>
        Add(new PropertyTween<float>(node, () => node.Alpha, v => node.Alpha = v, toAlpha, duration, LerpF));

    public PropertyTween<Color> ColorTo(Node node, Color to, double duration) =>
        Add(new PropertyTween<Color>(node, () => node.Color, v => node.Color = v, to, duration, (a, b, t) => Color.Lerp(a, b, (float)t)));

    // ---- plain values ----

    /// <summary>Tweens a number from a start to an end, handing each value to the setter; bound to the owner when given.</summary>
    public PropertyTween<float> Value(float from, float to, double duration, Action<float> setter, Node? owner = null) =>
        Add(new PropertyTween<float>(owner, () => from, setter, to, duration, LerpF).StartingAt(from));

    public PropertyTween<Vector3> Value(Vector3 from, Vector3 to, double duration, Action<Vector3> setter, Node? owner = null) =>
        Add(new PropertyTween<Vector3>(owner, () => from, setter, to, duration, LerpV3).StartingAt(from));

    /// <summary>Tweens any value through a getter, setter and interpolation.</summary>
    public PropertyTween<T> To<T>(Func<T> getter, Action<T> setter, T to, double duration, Func<T, T, double, T> lerp, Node? owner = null) =>
        Add(new PropertyTween<T>(owner, getter, setter, to, duration, lerp));

    // ---- punch: an oscillation along the punch that fades out and comes back to the start ----

    public OffsetTween<Vector3> PunchPosition(Node node, Vector3 punch, double duration, int vibrato = 10, float elasticity = 1) =>
        Add(new OffsetTween<Vector3>(node, () => node.LocalPosition, v => node.LocalPosition = v, duration,
            (start, e) => start + punch * PunchWave(e, vibrato, elasticity)));

    public OffsetTween<Vector3> PunchScale(Node node, Vector3 punch, double duration, int vibrato = 10, float elasticity = 1) =>
        Add(new OffsetTween<Vector3>(node, () => node.LocalScale, v => node.LocalScale = v, duration,
            (start, e) => start + punch * PunchWave(e, vibrato, elasticity)));

    public OffsetTween<float> PunchRotation(Node node, float punchDegrees, double duration, int vibrato = 10, float elasticity = 1) =>
        Add(new OffsetTween<float>(node, () => node.LocalRotation, v => node.LocalRotation = v, duration,
            (start, e) => start + punchDegrees * PunchWave(e, vibrato, elasticity)));

    // ---- shake: random decaying jitter in the x/y plane that comes back to the start ----

    public OffsetTween<Vector3> ShakePosition(Node node, double duration, float strength = 1, int vibrato = 10, float randomness = 90) =>
        ShakePosition(node, duration, new Vector3(strength, strength, 0), vibrato, randomness);

    public OffsetTween<Vector3> ShakePosition(Node node, double duration, Vector3 strength, int vibrato = 10, float randomness = 90)
    {
        ShakePath? path = null;
        return Add(new OffsetTween<Vector3>(node, () => node.LocalPosition, v => node.LocalPosition = v, duration,
            (start, e) => start + Planar(path!.At(e), strength),
            () => path = new ShakePath(random, duration, vibrato, randomness)));
    }

    public OffsetTween<Vector3> ShakeScale(Node node, double duration, float strength = 1, int vibrato = 10, float randomness = 90) =>
        ShakeScale(node, duration, new Vector3(strength, strength, 0), vibrato, randomness);

    public OffsetTween<Vector3> ShakeScale(Node node, double duration, Vector3 strength, int vibrato = 10, float randomness = 90)
    {
        ShakePath? path = null;
        return Add(new OffsetTween<Vector3>(node, () => node.LocalScale, v => node.LocalScale = v, duration,
            (start, e) => start + Planar(path!.At(e), strength),
            () => path = new ShakePath(random, duration, vibrato, randomness)));
    }

    public OffsetTween<float> ShakeRotation(Node node, double duration, float strengthDegrees = 90, int vibrato = 10, float randomness = 90)
    {
        ShakePath? path = null;
        return Add(new OffsetTween<float>(node, () => node.LocalRotation, v => node.LocalRotation = v, duration,
            (start, e) => start + path!.At(e).X * strengthDegrees,
            () => path = new ShakePath(random, duration, vibrato, randomness)));
    }

    /// <summary>The punch curve at progress p: vibrato swings, fading linearly to 0; backward swings scaled by elasticity.</summary>
    public static float PunchWave(double p, int vibrato, float elasticity)
    {
        var swings = Math.Max(1, vibrato);
        var w = Math.Sin(2 * Math.PI * swings * p) * (1 - p);
        if (w < 0) w *= Math.Clamp(elasticity, 0, 1);
        return (float)w;
    }

    private static Vector3 Planar(Vector2 o, Vector3 strength) => new(o.X * strength.X, o.Y * strength.Y, 0);

    private static float LerpF(float a, float b, double t) => (float)(a + (b - a) * t);

    private static Vector3 LerpV3(Vector3 a, Vector3 b, double t) => a + (b - a) * (float)t;
}
