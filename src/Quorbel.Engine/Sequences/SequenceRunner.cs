using System.Collections;
using Quorbel.Engine.Logging;
using Quorbel.Engine.Scene;

namespace Quorbel.Engine.Sequences;

/// <summary>
/// Runs timed sequences (C# iterators) on the frame loop. A sequence runs at once up to its first
/// yield when started; afterwards it resumes in the sequence phase of the frame its wait ends in,
/// or in the end-of-frame phase for <see cref="Wait.EndOfFrame"/>. Sequences bound to an owner node
/// end when the node is deactivated in the hierarchy or destroyed.
/// </summary>
public sealed class SequenceRunner
{
    /// <summary>Slack for clock arithmetic, so 60 steps of 1/60 s count as one full second.</summary>
    public const double TimeEpsilon = 1e-6;

    private readonly Func<double> time;
    private readonly Func<long> frame;
    private readonly GameLog log;
    private readonly List<SequenceHandle> running = new();
    private List<SequenceHandle> endOfFrame = new();
    private List<SequenceHandle> spareEndOfFrame = new(); // the drained list, reused so a frame allocates nothing
    private readonly Dictionary<Node, OwnerWatch> owners = new(ReferenceEqualityComparer.Instance);

    public SequenceRunner(Func<double> time, Func<long> frame, GameLog log)
    {
        this.time = time;
        this.frame = frame;
        this.log = log;
    }

    /// <summary>Number of sequences still running.</summary>
    public int Count => running.Count(h => !h.IsDone);

    public SequenceHandle Start(IEnumerator routine, Node? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new SequenceHandle(routine, owner, routine.GetType().Name);
        if (owner is not null && !owner.ActiveInHierarchy)
        {
            log.LogError($"sequence {handle.Name} could not start: its owner '{owner.Name}' is inactive or destroyed");
            Finish(handle, stopped: true);
            return handle;
        }
        running.Add(handle);
        if (owner is not null) Watch(owner).Handles.Add(handle);
        Advance(handle);
        return handle;
    }

    public void Stop(SequenceHandle? handle)
    {
        if (handle is null || handle.IsDone) return;
        Finish(handle, stopped: true);
    }

    /// <summary>Ends every sequence bound to the owner.</summary>
    public void StopAll(Node owner)
    {
        if (!owners.TryGetValue(owner, out var watch)) return;
        foreach (var h in watch.Handles.ToArray()) Finish(h, stopped: true);
        Unwatch(owner);
    }

    /// <summary>Ends every sequence, bound or not.</summary>
    public void StopAll()
    {
        foreach (var h in running.ToArray()) Finish(h, stopped: true);
        foreach (var h in endOfFrame.ToArray()) Finish(h, stopped: true);
    }

    /// <summary>The sequence phase of a frame: resumes every sequence whose wait has ended.</summary>
    public void Tick()
    {
        var now = time();
        var current = frame();
        // By index over the sequences running when the phase began: one started meanwhile is appended and waits
        // for the next frame, and nothing leaves the list before the sweep below.
        for (int i = 0, n = running.Count; i < n; i++)
        {
            var h = running[i];
            if (h.IsDone || h.Stepping) continue;
            bool ready;
            try
            {
                ready = h.Kind switch
                {
                    SequenceHandle.WaitKind.NextFrame => current > h.YieldFrame,
                    SequenceHandle.WaitKind.Seconds => current > h.YieldFrame && now >= h.Deadline - TimeEpsilon,
                    SequenceHandle.WaitKind.Wait => current > h.YieldFrame && h.Awaited!.IsDone,
                    SequenceHandle.WaitKind.None => true,
                    _ => false,
                };
            }
            catch (Exception e)
            {
                log.LogError($"sequence {h.Name} failed while waiting: {e.Message}", e);
                Finish(h, stopped: true);
                continue;
            }
            if (ready) Advance(h);
        }
        running.RemoveAll(h => h.IsDone);
    }

    /// <summary>The end-of-frame phase: resumes the sequences that yielded <see cref="Wait.EndOfFrame"/> before it.</summary>
    public void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        var batch = endOfFrame;
        endOfFrame = spareEndOfFrame;
        foreach (var h in batch)
        {
            if (h.IsDone || h.Kind != SequenceHandle.WaitKind.EndOfFrame) continue;
            h.Kind = SequenceHandle.WaitKind.None;
            Advance(h);
        }
        batch.Clear();
        spareEndOfFrame = batch;
        running.RemoveAll(h => h.IsDone);
    }

    private void Advance(SequenceHandle h)
    {
        h.Stepping = true;
        try
        {
            while (!h.IsDone)
            {
                var top = h.Stack.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    log.LogError($"sequence {h.Name} failed: {e.GetType().Name}: {e.Message}", e);
                    h.Stepping = false;
                    Finish(h, stopped: true);
                    return;
                }
                if (h.IsDone) break; // stopped from inside its own step
                if (!moved)
                {
                    DisposeQuietly(h.Stack.Pop());
                    if (h.Stack.Count == 0)
                    {
                        h.Stepping = false;
                        Finish(h, stopped: false);
                        return;
                    }
                    continue; // the parent resumes in the same frame
                }
                if (Park(h, top.Current)) break;
            }
        }
        finally
        {
            h.Stepping = false;
        }
        if (h.IsDone) DisposeStack(h);
    }

    /// <summary>Records what the sequence waits on; false when it should keep running now (a nested iterator).</summary>
    private bool Park(SequenceHandle h, object? yielded)
    {
        h.YieldFrame = frame();
        h.Awaited = null;
        switch (yielded)
        {
            case null:
            case WaitNextFrame:
                h.Kind = SequenceHandle.WaitKind.NextFrame;
                return true;
            case WaitSeconds s:
                h.Kind = SequenceHandle.WaitKind.Seconds;
                h.Deadline = time() + s.Seconds;
                return true;
            case WaitEndOfFrame:
                h.Kind = SequenceHandle.WaitKind.EndOfFrame;
                endOfFrame.Add(h);
                return true;
            case IEnumerator nested:
                h.Stack.Push(nested);
                h.Kind = SequenceHandle.WaitKind.None;
                return false;
            case IWait w:
                h.Kind = SequenceHandle.WaitKind.Wait;
                h.Awaited = w;
                return true;
            default:
                // Anything else simply waits one frame, as the engine this follows does.
                h.Kind = SequenceHandle.WaitKind.NextFrame;
                return true;
        }
    }

    private void Finish(SequenceHandle h, bool stopped)
    {
        if (h.IsDone) return;
        h.IsDone = true;
        h.WasStopped = stopped;
        h.Awaited = null;
        if (!h.Stepping) DisposeStack(h);
        if (h.Owner is not null && owners.TryGetValue(h.Owner, out var watch))
        {
            watch.Handles.Remove(h);
            if (watch.Handles.Count == 0) Unwatch(h.Owner);
        }
    }

    private void DisposeStack(SequenceHandle h)
    {
        while (h.Stack.Count > 0) DisposeQuietly(h.Stack.Pop());
    }

    private void DisposeQuietly(IEnumerator e)
    {
        if (e is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception ex) { log.LogError("sequence clean-up failed: " + ex.Message, ex); }
    }

    private OwnerWatch Watch(Node owner)
    {
        if (owners.TryGetValue(owner, out var w)) return w;
        w = new OwnerWatch();
        w.OnActive = (_, active) => { if (!active) StopAll(owner); };
        w.OnDestroyed = _ => StopAll(owner);
        owner.ActiveInHierarchyChanged += w.OnActive;
        owner.Destroyed += w.OnDestroyed;
        owners[owner] = w;
        return w;
    }

    private void Unwatch(Node owner)
    {
        if (!owners.Remove(owner, out var w)) return;
        owner.ActiveInHierarchyChanged -= w.OnActive;
        owner.Destroyed -= w.OnDestroyed;
    }

    private sealed class OwnerWatch
    {
        public readonly List<SequenceHandle> Handles = new();
        public Action<Node, bool> OnActive = null!;
        public Action<Node> OnDestroyed = null!;
    }
}
