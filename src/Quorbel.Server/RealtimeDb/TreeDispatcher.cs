using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Turns stored commits into listener events on one thread, in commit order: each group's change is
/// diffed and its JSON written once, then every member gets the same events and the same serialized
/// payload in one <see cref="TreeEventBatch"/> under its own subscription id. A commit's caller is answered after its events are handed to the sinks.
/// </summary>
internal sealed class TreeDispatcher : IDisposable
{
    /// <summary>Commits delivered before the sinks flush (past one stored batch), so a long queue still goes out in steps.</summary>
    private const int MaxCommitsPerFlush = 64;

    /// <summary>Sinks flushed on one thread; more are spread over the thread pool.</summary>
    private const int FlushChunk = 128;

    /// <summary>Longest a delivery waits for the transaction being stored to join its flush.</summary>
    private static readonly TimeSpan MaxJoinWait = TimeSpan.FromMilliseconds(3);

    private readonly object sync = new();
    private readonly Queue<List<PendingCommit>> queue = new();
    private readonly ILogger logger;
    private readonly Thread thread;
    private bool storing;
    private bool completed;

    public TreeDispatcher(ILogger logger)
    {
        this.logger = logger;
        thread = new Thread(Run) { IsBackground = true, Name = "rtdb dispatch" };
        thread.Start();
    }

    public bool OnDispatchThread => Thread.CurrentThread == thread;

    /// <summary>The commit thread is storing a transaction whose commits will follow.</summary>
    public void StoringStarted()
    {
        lock (sync)
            storing = true;
    }

    /// <summary>
    /// Queues commits in commit order (the commits of one call are delivered before one flush) and ends
    /// a transaction's storing, stored or failed.
    /// </summary>
    public void Enqueue(List<PendingCommit>? commits)
    {
        lock (sync)
        {
            storing = false;
            if (commits is { Count: > 0 })
                queue.Enqueue(commits);
            Monitor.PulseAll(sync);
        }
    }

    /// <summary>Dispatches what is queued, then stops.</summary>
    public void Dispose()
    {
        lock (sync)
        {
            completed = true;
            Monitor.PulseAll(sync);
        }
        if (!OnDispatchThread)
            thread.Join();
    }

    private void Run()
    {
        var touched = new HashSet<ITreeEventSink>(ReferenceEqualityComparer.Instance);
        while (Take(wait: null) is { } first)
        {
            // Every commit waiting is delivered before the sinks flush, so a sink sends them in one go.
            var commits = first;
            var delivered = 0;
            var joinUntil = Environment.TickCount64 + (long)MaxJoinWait.TotalMilliseconds;
            while (true)
            {
                foreach (var commit in commits)
                {
                    foreach (var change in commit.Changes)
                        Deliver(change, touched);
                    commit.Done.TrySetResult();
                }
                delivered += commits.Count;
                if (delivered >= MaxCommitsPerFlush || Take(joinUntil) is not { } next)
                    break;
                commits = next;
            }
            FlushAll(touched);
            touched.Clear();
        }
    }

    /// <summary>
    /// Flushing starts each sink's send. Past <see cref="FlushChunk"/> sinks the rest are flushed on the
    /// thread pool in chunks, so the last of a thousand connections does not wait for all the others
    /// (each sink keeps its own order; the next delivery may go on meanwhile).
    /// </summary>
    private void FlushAll(HashSet<ITreeEventSink> touched)
    {
        if (touched.Count <= FlushChunk)
        {
            foreach (var sink in touched)
                Flush(sink);
            return;
        }
        var sinks = touched.ToArray();
        for (var from = FlushChunk; from < sinks.Length; from += FlushChunk)
        {
            var start = from;
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                for (var i = start; i < Math.Min(start + FlushChunk, sinks.Length); i++)
                    Flush(sinks[i]);
            }, null);
        }
        for (var i = 0; i < FlushChunk; i++)
            Flush(sinks[i]);
    }

    private void Flush(ITreeEventSink sink)
    {
        try
        {
            sink.Flush();
        }
        catch (Exception ex)
        {
            logger.LogError(ex, "a listener sink failed to flush");
        }
    }

    /// <summary>
    /// The next commits: without <paramref name="wait"/>, waiting until some come (null once disposed and
    /// drained); with it, those queued, or those of the transaction being stored when they come by then.
    /// Under load the next transaction is usually being stored while one is delivered: joining it sends
    /// both in one frame per connection, which halves the frames when they cost the most.
    /// </summary>
    private List<PendingCommit>? Take(long? wait)
    {
        lock (sync)
        {
            while (queue.Count == 0 && !completed)
            {
                if (wait is null)
                {
                    Monitor.Wait(sync);
                    continue;
                }
                var left = wait.Value - Environment.TickCount64;
                if (!storing || left <= 0)
                    return null;
                Monitor.Wait(sync, TimeSpan.FromMilliseconds(left));
            }
            return queue.Count > 0 ? queue.Dequeue() : null;
        }
    }

    private void Deliver(GroupChange change, HashSet<ITreeEventSink> touched)
    {
        List<RtdbEvent> events;
        byte[] payload;
        try
        {
            events = change.Before is null ? Initial(change.Group, change.After) : Diff(change.Group, change.Before, change.After);
            if (events.Count == 0)
                return;
            payload = TreeEventBatch.Serialize(events);
        }
        catch (Exception ex)
        {
            logger.LogError(ex, "events of {Path} could not be made", change.Group.PathText);
            return;
        }
        foreach (var listener in change.Members)
        {
            if (!listener.Active)
                continue;
            try
            {
                listener.Sink.Deliver(new TreeEventBatch(listener.SubscriptionId, events, payload));
                touched.Add(listener.Sink);
            }
            catch (Exception ex)
            {
                logger.LogError(ex, "listener {Subscription} on {Path} failed", listener.SubscriptionId, change.Group.PathText);
            }
        }
    }

    /// <summary>Every child in query order as added (when listening for added children), then the value (when listening for values).</summary>
    private static List<RtdbEvent> Initial(ListenerGroup group, ListenerState state)
    {
        var events = new List<RtdbEvent>();
        if ((group.Kinds & RtdbListenKinds.ChildAdded) != 0 && state.Window is { } window)
        {
            string? previous = null;
            foreach (var entry in window)
            {
                events.Add(new RtdbEvent("", RtdbEventKind.ChildAdded, group.PathText, entry.Key, entry.Value.Json(), previous));
                previous = entry.Key;
            }
        }
        if (group.WantsValue)
            events.Add(new RtdbEvent("", RtdbEventKind.Value, group.PathText, group.Path.Key, state.ValueJson(group.Query)));
        return events;
    }

    private static List<RtdbEvent> Diff(ListenerGroup group, ListenerState before, ListenerState after)
    {
        var events = new List<RtdbEvent>();
        var kinds = group.Kinds;
        var path = group.PathText;
        if (before.Window is { } oldWindow && after.Window is { } newWindow)
        {
            var oldByKey = new Dictionary<string, JsonNode>(oldWindow.Count, StringComparer.Ordinal);
            foreach (var entry in oldWindow)
                oldByKey[entry.Key] = entry.Value;
            var removals = (kinds & RtdbListenKinds.ChildRemoved) != 0;
            if (removals || (kinds & RtdbListenKinds.ChildRemovedKey) != 0)
            {
                var newKeys = new HashSet<string>(newWindow.Count, StringComparer.Ordinal);
                foreach (var entry in newWindow)
                    newKeys.Add(entry.Key);
                foreach (var entry in oldWindow)
                {
                    if (!newKeys.Contains(entry.Key))
                        events.Add(new RtdbEvent("", RtdbEventKind.ChildRemoved, path, entry.Key, removals ? entry.Value.Json() : null));
                }
            }
            string? previous = null;
            foreach (var entry in newWindow)
            {
                if (!oldByKey.TryGetValue(entry.Key, out var old))
                {
                    if ((kinds & RtdbListenKinds.ChildAdded) != 0)
                        events.Add(new RtdbEvent("", RtdbEventKind.ChildAdded, path, entry.Key, entry.Value.Json(), previous));
                }
                else if ((kinds & RtdbListenKinds.ChildChanged) != 0
                         && !ReferenceEquals(old, entry.Value)
                         && !JsonNode.DeepEquals(old, entry.Value))
                {
                    events.Add(new RtdbEvent("", RtdbEventKind.ChildChanged, path, entry.Key, entry.Value.Json(), previous));
                }
                previous = entry.Key;
            }
        }
        if (group.WantsValue && !before.SameValue(after, group.Query))
            events.Add(new RtdbEvent("", RtdbEventKind.Value, path, group.Path.Key, after.ValueJson(group.Query)));
        return events;
    }
}
