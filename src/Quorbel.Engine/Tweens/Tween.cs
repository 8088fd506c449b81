using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;

namespace Quorbel.Engine.Tweens;

/// <summary>
/// One running tween. Configure it fluently right after creation (before its first frame):
/// <c>tweens.LocalMove(node, to, 0.5).SetEase(Ease.OutBack).SetDelay(0.1).OnComplete(...)</c>.
/// A tween is a wait: a sequence that yields it resumes once it has completed or been killed.
/// </summary>
public abstract class Tween : IWait
{
    private Action? onComplete;
    private Action? onUpdate;
    private Action? onKill;
    private bool killed;

    protected Tween(Node? target, double duration)
    {
        if (duration < 0 || double.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween cannot last less than 0 s");
        Target = target;
        Duration = duration;
    }

    /// <summary>The node the tween moves; when it is destroyed the tween stops silently.</summary>
    public Node? Target { get; }

    public double Duration { get; }

    public double Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public double? Overshoot { get; private set; }

    public double Period { get; private set; }

    public bool IsStarted { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Killed, or its target destroyed before it completed.</summary>
    public bool IsKilled => killed || (!IsComplete && Target is { IsDestroyed: true });

    /// <summary>Still running (neither complete nor killed).</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    public bool IsDone => !IsActive;

    /// <summary>Progress through the duration, 0..1, before easing.</summary>
    public double Progress { get; private set; }

    internal double CreatedAt { get; set; }

    internal void Attach(TweenRunner owner, double now) => CreatedAt = now;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <param name="overshoot">Back overshoot, elastic amplitude or number of flashes.</param>
    public Tween SetEase(Ease ease, double overshoot, double period = 0)
    {
        Ease = ease;
        Overshoot = overshoot;
        Period = period;
        return this;
    }

    public Tween SetEase(string easeName) => SetEase(Eases.Parse(easeName));

    public Tween SetDelay(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Delay = seconds;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        onComplete += callback;
        return this;
    }

    public Tween OnUpdate(Action callback)
    {
        onUpdate += callback;
        return this;
    }

    /// <summary>Called once when the tween ends for any reason other than completing (kill or destroyed target).</summary>
    public Tween OnKill(Action callback)
    {
        onKill += callback;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and runs the completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && (Target is null || !Target.IsDestroyed))
        {
            Finish();
            return;
        }
        killed = true;
        onKill?.Invoke();
    }

    /// <summary>Jumps to the end now, as if the time had run out.</summary>
    public void Complete() => Kill(complete: true);

    internal void Update(double now)
    {
        if (!IsActive) return;
        var elapsed = now - CreatedAt - Delay;
        if (elapsed < -SequenceRunner.TimeEpsilon) return;
        if (!IsStarted)
        {
            IsStarted = true;
            Begin();
        }
        if (Duration <= 0 || elapsed >= Duration - SequenceRunner.TimeEpsilon)
        {
            Finish();
            return;
        }
        Progress = Math.Max(0, elapsed / Duration);
        Apply(Eases.Evaluate(Ease, Progress, Overshoot, Period), Progress);
        onUpdate?.Invoke();
    }

    private void Finish()
    {
        if (!IsStarted)
        {
            IsStarted = true;
            Begin();
        }
        Progress = 1;
        End();
        IsComplete = true;
        onUpdate?.Invoke();
        onComplete?.Invoke();
    }

    /// <summary>Reads the start values; runs on the tween's first frame after its delay.</summary>
    protected abstract void Begin();

    /// <summary>Applies the eased progress (may leave 0..1 for back and elastic curves).</summary>
    protected abstract void Apply(double eased, double progress);

    /// <summary>Puts the exact end state in place.</summary>
    protected abstract void End();
}
