using System.Collections;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Engine.Time;
using Quorbel.Engine.Tweens;
using Quorbel.Engine.Randomness;

namespace Quorbel.Engine.Hosting;

/// <summary>
/// One client's frame loop. A frame, in order: the main-thread inbox, per-frame updates, timed
/// sequences, tweens, end-of-frame waits, the frame-ended hooks; then the caller draws.
/// </summary>
public sealed class EngineLoop
{
    public const double DefaultStep = 1.0 / 60.0;

    private readonly List<UpdateEntry> updates = new();
    private int removedUpdates; // entries marked removed and still in the list until the next sweep
    private readonly GameLog log;
    private Action? onUpdate, frameEnded;
    private Delegate[]? onUpdateList, frameEndedList; // cached invocation lists: taking one allocates

    public EngineLoop(IClock clock, GameLog log, GameRandom? random = null)
    {
        Clock = clock;
        this.log = log;
        Time = clock.Now;
        Inbox = new MainThreadInbox(log);
        Sequences = new SequenceRunner(() => Time, () => FrameCount, log);
        Tweens = new TweenRunner(() => Time, random ?? new GameRandom(), log);
    }

    public IClock Clock { get; }

    public MainThreadInbox Inbox { get; }

    public SequenceRunner Sequences { get; }

    public TweenRunner Tweens { get; }

    /// <summary>Clock seconds at the start of the current frame; fixed for the whole frame.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds since the previous frame.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while a frame is being run.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Per-frame update callbacks, run after the inbox.</summary>
    public event Action? OnUpdate
    {
        add { onUpdate += value; onUpdateList = null; }
        remove { onUpdate -= value; onUpdateList = null; }
    }

    /// <summary>Raised when the application goes to the background.</summary>
    public event Action? Paused;

    /// <summary>Raised when the application comes back from the background.</summary>
    public event Action? Resumed;

    /// <summary>Raised once when the application is about to close.</summary>
    public event Action? Quitting;

    /// <summary>Runs after end-of-frame waits (housekeeping such as flushing stored settings).</summary>
    public event Action? FrameEnded
    {
        add { frameEnded += value; frameEndedList = null; }
        remove { frameEnded -= value; frameEndedList = null; }
    }

    public bool IsPaused { get; private set; }

    public bool HasQuit { get; private set; }

    /// <summary>
    /// Adds a per-frame update. With an owner it only runs while the owner is active in the hierarchy,
    /// and is dropped when the owner is destroyed. Dispose the result to remove it.
    /// </summary>
    public IDisposable AddUpdate(Action update, Node? owner = null)
    {
        ArgumentNullException.ThrowIfNull(update);
        var entry = new UpdateEntry(this, update, owner);
        updates.Add(entry);
        return entry;
    }

    /// <summary>Starts a timed sequence; shorthand for <see cref="SequenceRunner.Start"/>.</summary>
    public SequenceHandle Start(IEnumerator routine, Node? owner = null) => Sequences.Start(routine, owner);

    /// <summary>
    /// Runs one frame. A <see cref="ManualClock"/> is advanced by <paramref name="dt"/> first;
    /// any other clock is read as it is.
    /// </summary>
    public void Step(double dt = DefaultStep)
    {
        if (InFrame) throw new InvalidOperationException("a frame is already running");
        if (dt < 0 || double.IsNaN(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "a frame cannot go back in time");
        if (Clock is ManualClock manual) manual.Advance(dt);
        InFrame = true;
        try
        {
            var now = Clock.Now;
            DeltaTime = FrameCount == 0 && Clock is not ManualClock ? dt : now - Time;
            Time = now;
            FrameCount++;

            Inbox.Drain();
            RunUpdates();
            Sequences.Tick();
            Guard(Tweens.Update, "tweens");
            Sequences.RunEndOfFrame();
            foreach (var d in Handlers(frameEnded, ref frameEndedList)) Guard((Action)d, "frame-end hook");
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void RunManual(double seconds, double step = DefaultStep)
    {
        if (step <= 0) throw new ArgumentOutOfRangeException(nameof(step));
        var frames = (long)Math.Ceiling(seconds / step - SequenceRunner.TimeEpsilon);
        for (long i = 0; i < frames; i++) Step(step);
    }

    private static readonly TimeSpan IdleWait = TimeSpan.FromMilliseconds(5);

    /// <summary>
    /// Runs frames until the condition holds, giving other threads a moment between frames: for waiting on
    /// network work in tests. Between frames it waits up to 5 ms for other threads; it gives up once those
    /// waits add up to <paramref name="realTimeout"/> with nothing arriving. Neither the frames' own work nor
    /// a thread kept asleep past its 5 ms counts, so a wait that needs only game time passes however slowly
    /// a busy machine runs. Ten times the limit of wall time ends it in any case (other threads that keep
    /// posting must not hold a failing wait open for ever).
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan realTimeout, double step = DefaultStep)
    {
        var idle = TimeSpan.Zero;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (idle > realTimeout || wall.Elapsed > realTimeout * 10) return false;
            // A wait counts for what it asked, not for how much longer a busy machine kept the thread asleep.
            if (!Inbox.WaitForPost(IdleWait)) idle += IdleWait;
            Step(step);
        }
        return true;
    }

    public void NotifyPause(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        Raise(paused ? Paused : Resumed, paused ? "pause" : "resume");
    }

    public void NotifyQuit()
    {
        if (HasQuit) return;
        HasQuit = true;
        Raise(Quitting, "quit");
    }

    private void Raise(Action? handlers, string what)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList()) Guard((Action)d, what + " handler");
    }

    private void RunUpdates()
    {
        foreach (var d in Handlers(onUpdate, ref onUpdateList)) Guard((Action)d, "update");
        // By index over the entries of the frame's start: one added meanwhile is appended and runs next frame;
        // a removed one stays in place, marked, until the sweep below.
        for (int i = 0, n = updates.Count; i < n; i++)
        {
            var entry = updates[i];
            if (entry.Removed) continue;
            if (entry.Owner is { } owner)
            {
                if (owner.IsDestroyed) { entry.Dispose(); continue; }
                if (!owner.ActiveInHierarchy) continue;
            }
            Guard(entry.Update, "update");
        }
        if (removedUpdates > 0)
        {
            updates.RemoveAll(static e => e.Removed);
            removedUpdates = 0;
        }
    }

    private static Delegate[] Handlers(Action? handlers, ref Delegate[]? cached) =>
        handlers is null ? [] : cached ??= handlers.GetInvocationList();

    private void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { log.LogError($"{what} failed: {e.GetType().Name}: {e.Message}", e); }
    }

    private sealed class UpdateEntry(EngineLoop loop, Action update, Node? owner) : IDisposable
    {
        public Action Update { get; } = update;
        public Node? Owner { get; } = owner;
        public bool Removed { get; private set; }

        public void Dispose()
        {
            if (Removed) return;
            Removed = true;
            loop.removedUpdates++;
        }
    }
}
