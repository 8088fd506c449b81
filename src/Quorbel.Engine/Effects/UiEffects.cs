using System.Collections;
using System.Numerics;
using Quorbel.Engine.Hosting;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Tweens;

namespace Quorbel.Engine.Effects;

/// <summary>
/// Small effects built from ordinary nodes and tweens, so every front end draws them: bursts of
/// pictures flying apart (coins, sparks), a pulsing glow behind a node, a shine sweeping across
/// one, a pop. Every effect node removes itself when done, and ends with its target.
/// </summary>
public sealed class UiEffects
{
    public const string DefaultGlow = "fx/glow";
    public const string DefaultShine = "fx/shine";
    public const string DefaultSpark = "fx/spark";

    private readonly EngineHost host;

    public UiEffects(EngineHost host) => this.host = host;

    /// <summary>
    /// Throws <paramref name="count"/> copies of a picture out from a point in the parent's space,
    /// spread evenly round with a little randomness; they shrink and fade, then are destroyed.
    /// Returns the holder node, which goes with them.
    /// </summary>
    public Node Burst(Node parent, Vector2 at, string pictureKey = DefaultSpark, int count = 12, float distance = 220,
        float size = 64, double duration = 0.6, Color? tint = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var holder = parent.Add(new Node("fx_burst") { LocalPosition = new Vector3(at, 0), Size = Vector2.Zero });
        count = Math.Max(1, count);
        var random = host.Random;
        for (var i = 0; i < count; i++)
        {
            var angle = (i + random.Range(-0.3f, 0.3f)) / count * MathF.Tau;
            var reach = distance * random.Range(0.7f, 1.15f);
            var piece = holder.Add(new Image("fx_piece", pictureKey)
            {
                Size = new Vector2(size),
                Color = tint ?? Color.White,
                RaycastTarget = false,
                LocalRotation = random.Range(0f, 360f),
            });
            var (sin, cos) = MathF.SinCos(angle);
            host.Tweens.LocalMove(piece, new Vector2(cos * reach, sin * reach), duration).SetEase(Ease.OutQuad);
            host.Tweens.Scale(piece, 0.3f, duration).SetEase(Ease.InQuad);
            host.Tweens.Fade(piece, 0f, duration * 0.6).SetDelay(duration * 0.4).SetEase(Ease.Linear);
            host.Tweens.Rotate(piece, piece.LocalRotation + random.Range(-180f, 180f), duration);
        }
        host.Start(DestroyAfter(holder, duration + 0.05), holder);
        return holder;
    }

    /// <summary>
    /// A soft glow just behind a node (drawn before it, under the same parent), pulsing between
    /// two strengths until it or the target is destroyed or hidden.
    /// </summary>
    public Image Glow(Node target, Color? tint = null, float scale = 1.5f, double period = 1.2, string pictureKey = DefaultGlow)
    {
        ArgumentNullException.ThrowIfNull(target);
        var parent = target.Parent ?? throw new ArgumentException("the target has no parent to hold its glow", nameof(target));
        var glow = new Image(target.Name + "_glow", pictureKey)
        {
            Size = target.Size * scale,
            Color = tint ?? new Color(1f, 0.95f, 0.55f, 0.9f),
            RaycastTarget = false,
            LocalPosition = target.LocalPosition,
        };
        glow.SetParent(parent, target.SiblingIndex);
        var peak = glow.Alpha;
        // Owned by the shared parent: hiding the target hides the glow without ending the pulse.
        host.Start(Pulse(glow, target, peak, period), parent);
        target.Destroyed += _ => glow.Destroy();
        return glow;
    }

    /// <summary>
    /// A band of light that sweeps once across a node from left to right. The node should clip
    /// its children (buttons and cards that shine do) so the band stays inside it.
    /// </summary>
    public Image Shine(Node target, double duration = 0.7, string pictureKey = DefaultShine, Color? tint = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var w = target.Size.X;
        var band = target.Add(new Image("fx_shine", pictureKey)
        {
            Size = new Vector2(MathF.Max(40, w * 0.35f), target.Size.Y * 1.6f),
            Color = tint ?? new Color(1, 1, 1, 0.75f),
            RaycastTarget = false,
            LocalRotation = -18,
            LocalPosition = new Vector3(-w * 0.75f + (0.5f - target.Pivot.X) * w, (0.5f - target.Pivot.Y) * target.Size.Y, 0),
        });
        host.Tweens.LocalMoveX(band, w * 0.75f + (0.5f - target.Pivot.X) * w, duration).SetEase(Ease.InOutQuad)
            .OnComplete(band.Destroy);
        return band;
    }

    /// <summary>A quick bounce of the node's scale, as a press or an arrival.</summary>
    public Tween Pop(Node target, float strength = 0.2f, double duration = 0.35) =>
        host.Tweens.PunchScale(target, new Vector3(strength, strength, 0), duration, vibrato: 6, elasticity: 0.8f);

    private static IEnumerator DestroyAfter(Node node, double seconds)
    {
        yield return Wait.Seconds(seconds);
        node.Destroy();
    }

    private IEnumerator Pulse(Image glow, Node target, float peak, double period)
    {
        var start = host.Time;
        while (!target.IsDestroyed && !glow.IsDestroyed)
        {
            glow.LocalPosition = target.LocalPosition;
            glow.Active = target.Active;
            var phase = (host.Time - start) / Math.Max(0.05, period) * Math.Tau;
            glow.Alpha = peak * (0.55f + 0.45f * (float)(0.5 + 0.5 * Math.Sin(phase)));
            var s = 1f + 0.06f * (float)Math.Sin(phase);
            glow.LocalScale = new Vector3(s, s, 1);
            yield return Wait.NextFrame;
        }
    }
}
