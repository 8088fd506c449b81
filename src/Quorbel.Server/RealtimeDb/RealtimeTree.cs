using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// The realtime tree: JSON nodes in memory, every change written ahead to an <see cref="ITreeStore"/>
/// in one transaction, listeners notified in commit order. Trusted: access rules are applied by the
/// caller through the authorizer arguments, which run under the same lock as the change.
/// Listener sinks are called under the tree's lock: they must return quickly (queue the event) and
/// must not call back into the tree.
/// </summary>
public sealed class RealtimeTree : ITreeReader, IDisposable
{
    private readonly object gate = new();
    private readonly ITreeStore store;
    private readonly RtdbOptions options;
    private readonly ILogger logger;
    private readonly PushKeyGenerator keys;
    private readonly ListenerIndex listeners = new();
    private readonly JsonObject root = new();
    private long listenerSequence;
    private int dispatchingThread;

    public RealtimeTree(ITreeStore store, RtdbOptions? options = null, ILogger<RealtimeTree>? logger = null, TimeProvider? time = null)
    {
        this.store = store;
        this.options = options ?? new RtdbOptions();
        this.logger = (ILogger?)logger ?? NullLogger.Instance;
        keys = new PushKeyGenerator(time);
        foreach (var row in store.LoadAll())
        {
            var path = RtdbPath.Parse(row.Path);
            var value = JsonTree.Normalize(JsonNode.Parse(row.Json), RtdbPath.MaxDepth - path.Depth);
            if (!path.IsRoot)
                PutLive(path, value);
        }
        (store as ISharedTreeStore)?.OnOthersCommitted(CatchUp);
    }

    /// <summary>Applies what other nodes sharing the store have committed since this tree last looked.</summary>
    public void CatchUp()
    {
        if (store is not ISharedTreeStore shared)
            return;
        lock (gate)
        {
            shared.CatchUp(ApplyOthersLocked);
        }
    }

    // ---- reads ----

    /// <summary>The JSON at <paramref name="path"/> through the query, or null when absent.</summary>
    public string? GetJson(RtdbPath path, RtdbQuery? query = null, TreeReadAuthorizer? authorize = null)
    {
        CheckQuery(query);
        EnterCheck();
        lock (gate)
        {
            authorize?.Invoke(this, path);
            return QueryView.ValueJson(JsonTree.GetAt(root, path), query);
        }
    }

    JsonNode? ITreeReader.Get(RtdbPath path) => JsonTree.GetAt(root, path);

    bool ITreeReader.Exists(RtdbPath path) => JsonTree.GetAt(root, path) is not null;

    // ---- writes ----

    public void Set(RtdbPath path, JsonNode? value, TreeWriteAuthorizer? authorize = null)
    {
        var change = new TreeChange(path, Normalize(path, value));
        Commit(RtdbOperation.Set, [change], authorize);
    }

    /// <summary>Sets several children (relative paths) of <paramref name="path"/> in one commit; null values remove.</summary>
    public void Update(RtdbPath path, IReadOnlyDictionary<string, JsonNode?> children, TreeWriteAuthorizer? authorize = null)
    {
        var changes = new List<TreeChange>(children.Count);
        foreach (var (relative, value) in children)
        {
            var childPath = path.Child(relative);
            changes.Add(new TreeChange(childPath, Normalize(childPath, value)));
        }
        if (changes.Count == 0)
            return;
        Commit(RtdbOperation.Update, changes, authorize);
    }

    public void Remove(RtdbPath path, TreeWriteAuthorizer? authorize = null) =>
        Commit(RtdbOperation.Remove, [new TreeChange(path, null)], authorize);

    /// <summary>Appends <paramref name="value"/> under a new generated key of <paramref name="path"/> and returns the key.</summary>
    public string Push(RtdbPath path, JsonNode value, TreeWriteAuthorizer? authorize = null)
    {
        var probe = path.Child("k");
        var normalized = Normalize(probe, value)
            ?? throw new RtdbException(RtdbErrorCode.BadValue, "push needs a non-empty value");
        EnterCheck();
        lock (gate)
        {
            // Generated under the lock, so key order is commit order.
            var key = keys.Next();
            CommitLocked(RtdbOperation.Push, [new TreeChange(path.Child(key), normalized)], authorize);
            return key;
        }
    }

    // ---- listeners ----

    /// <summary>
    /// Starts a listener. Under the lock, it first reports every child in query order as added (when
    /// listening for added children), then the current value (when listening for values).
    /// </summary>
    public TreeListener Listen(RtdbPath path, RtdbQuery? query, RtdbListenKinds kinds, string subscriptionId, Action<RtdbEvent> sink, TreeReadAuthorizer? authorize = null)
    {
        CheckQuery(query);
        if (kinds == RtdbListenKinds.None)
            throw new RtdbException(RtdbErrorCode.BadRequest, "a listener needs at least one kind of event");
        EnterCheck();
        lock (gate)
        {
            authorize?.Invoke(this, path);
            var listener = new TreeListener(this, ++listenerSequence, subscriptionId, path, query, kinds, sink);
            listeners.Add(listener);
            var node = JsonTree.GetAt(root, path);
            var events = new List<RtdbEvent>();
            if ((kinds & RtdbListenKinds.ChildAdded) != 0)
            {
                string? previous = null;
                foreach (var entry in QueryView.Window(node, query))
                {
                    events.Add(new RtdbEvent(subscriptionId, RtdbEventKind.ChildAdded, listener.PathText, entry.Key, entry.Value.Json(), previous));
                    previous = entry.Key;
                }
            }
            if ((kinds & RtdbListenKinds.Value) != 0)
                events.Add(new RtdbEvent(subscriptionId, RtdbEventKind.Value, listener.PathText, path.Key, QueryView.ValueJson(node, query)));
            Dispatch([(listener, events)]);
            return listener;
        }
    }

    internal void Unlisten(TreeListener listener)
    {
        lock (gate)
        {
            if (!listener.Active)
                return;
            listener.Active = false;
            listeners.Remove(listener);
        }
    }

    public void Dispose() => store.Dispose();

    // ---- commit ----

    private void Commit(RtdbOperation operation, IReadOnlyList<TreeChange> changes, TreeWriteAuthorizer? authorize)
    {
        EnterCheck();
        lock (gate)
        {
            CommitLocked(operation, changes, authorize);
        }
    }

    private void CommitLocked(RtdbOperation operation, IReadOnlyList<TreeChange> requested, TreeWriteAuthorizer? authorize)
    {
        foreach (var change in requested)
        {
            if (change.Path.IsRoot)
                throw new RtdbException(RtdbErrorCode.BadPath, "the root can't be written");
        }
        CheckNoOverlap(requested);
        // On a shared store: this node's turn, after every earlier commit of the others is in the tree.
        using var turn = (store as ISharedTreeStore)?.EnterTurn(ApplyOthersLocked);

        var changes = new List<TreeChange>(requested);
        if (authorize?.Invoke(this, operation, requested) is { Count: > 0 } extra)
        {
            foreach (var change in extra)
                changes.Add(new TreeChange(change.Path, Normalize(change.Path, change.Value)));
            CheckNoOverlap(changes);
        }

        // Group changes by stored row: a row root is the change path cut at its node's row depth.
        var rowRoots = new Dictionary<RtdbPath, List<TreeChange>>();
        foreach (var change in changes)
        {
            var rowRoot = change.Path.Take(options.RowDepthOf(change.Path[0]));
            if (!rowRoots.TryGetValue(rowRoot, out var list))
                rowRoots[rowRoot] = list = [];
            list.Add(change);
        }

        // Listeners touched, with what they saw before. Row roots are replaced, not edited, so the
        // old nodes stay intact; only containers above a row root are edited in place, and those are
        // copied here when a listener's window holds one.
        var touched = new HashSet<TreeListener>();
        foreach (var change in changes)
            listeners.CollectOverlapping(change.Path, touched);
        var ordered = touched.OrderBy(l => l.Sequence).ToList();
        var before = new List<(List<ChildEntry>? Window, string? Value)>(ordered.Count);
        foreach (var listener in ordered)
            before.Add(Capture(listener, rowRoots.Keys, copyEdited: true));

        // New row values, computed on copies, stored before the tree changes.
        var newValues = new Dictionary<RtdbPath, JsonNode?>();
        var deletedPaths = new List<string>();
        var deletedSubtrees = new List<string>();
        var upserts = new List<TreeRow>();
        foreach (var (rowRoot, list) in rowRoots)
        {
            JsonNode? value;
            if (list.Count == 1 && list[0].Path.Equals(rowRoot))
            {
                value = list[0].Value;
            }
            else
            {
                value = JsonTree.GetAt(root, rowRoot)?.DeepClone();
                foreach (var change in list)
                    value = JsonTree.With(value, change.Path.Skip(rowRoot.Depth), change.Value);
            }
            newValues[rowRoot] = value;
            for (var depth = 1; depth < rowRoot.Depth; depth++)
                deletedPaths.Add(rowRoot.Take(depth).ToString());
            deletedSubtrees.Add(rowRoot.ToString());
            SplitRows(rowRoot, value, upserts);
        }
        try
        {
            store.Commit(new TreeStoreBatch(deletedPaths.Distinct().ToList(), deletedSubtrees, upserts));
        }
        catch (Exception ex) when (ex is not RtdbException)
        {
            logger.LogError(ex, "tree store commit failed");
            throw new RtdbException(RtdbErrorCode.Unavailable, "the change could not be stored", ex);
        }

        foreach (var (rowRoot, value) in newValues)
            PutLive(rowRoot, value);
        Notify(ordered, before, rowRoots.Keys);
    }

    /// <summary>Another node's commit: each row root it replaced takes its stored rows' value; the listeners hear it as a local change.</summary>
    private void ApplyOthersLocked(TreeStoreBatch batch)
    {
        var newValues = new Dictionary<RtdbPath, JsonNode?>();
        foreach (var text in batch.DeletedSubtrees)
            newValues[RtdbPath.Parse(text)] = null;
        foreach (var row in batch.Upserts)
        {
            var path = RtdbPath.Parse(row.Path);
            var rowRoot = newValues.Keys.First(r => path.Depth >= r.Depth && path.Take(r.Depth).Equals(r));
            var value = JsonTree.Normalize(JsonNode.Parse(row.Json), RtdbPath.MaxDepth - path.Depth);
            newValues[rowRoot] = JsonTree.With(newValues[rowRoot], path.Skip(rowRoot.Depth), value);
        }
        var touched = new HashSet<TreeListener>();
        foreach (var rowRoot in newValues.Keys)
            listeners.CollectOverlapping(rowRoot, touched);
        var ordered = touched.OrderBy(l => l.Sequence).ToList();
        var before = new List<(List<ChildEntry>? Window, string? Value)>(ordered.Count);
        foreach (var listener in ordered)
            before.Add(Capture(listener, newValues.Keys, copyEdited: true));
        foreach (var (rowRoot, value) in newValues)
            PutLive(rowRoot, value);
        Notify(ordered, before, newValues.Keys);
    }

    private void Notify(List<TreeListener> ordered, List<(List<ChildEntry>? Window, string? Value)> before, IEnumerable<RtdbPath> rowRoots)
    {
        var batches = new List<(TreeListener, List<RtdbEvent>)>();
        for (var i = 0; i < ordered.Count; i++)
        {
            var listener = ordered[i];
            var after = Capture(listener, rowRoots, copyEdited: false);
            var events = Diff(listener, before[i], after);
            if (events.Count > 0)
                batches.Add((listener, events));
        }
        Dispatch(batches);
    }

    private (List<ChildEntry>? Window, string? Value) Capture(TreeListener listener, IEnumerable<RtdbPath> rowRoots, bool copyEdited)
    {
        var node = JsonTree.GetAt(root, listener.Path);
        List<ChildEntry>? window = null;
        if (listener.WantsChildren)
        {
            window = QueryView.Window(node, listener.Query);
            if (copyEdited)
            {
                for (var i = 0; i < window.Count; i++)
                {
                    var childPath = listener.Path.Child(window[i].Key);
                    if (rowRoots.Any(childPath.IsStrictAncestorOf))
                        window[i] = window[i] with { Value = window[i].Value.DeepClone() };
                }
            }
        }
        var value = (listener.Kinds & RtdbListenKinds.Value) != 0 ? QueryView.ValueJson(node, listener.Query) : null;
        return (window, value);
    }

    private static List<RtdbEvent> Diff(TreeListener listener, (List<ChildEntry>? Window, string? Value) before, (List<ChildEntry>? Window, string? Value) after)
    {
        var events = new List<RtdbEvent>();
        var id = listener.SubscriptionId;
        var path = listener.PathText;
        if (before.Window is { } oldWindow && after.Window is { } newWindow)
        {
            var oldByKey = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
            foreach (var entry in oldWindow)
                oldByKey[entry.Key] = entry.Value;
            var newKeys = new HashSet<string>(newWindow.Select(e => e.Key), StringComparer.Ordinal);
            if ((listener.Kinds & RtdbListenKinds.ChildRemoved) != 0)
            {
                foreach (var entry in oldWindow)
                {
                    if (!newKeys.Contains(entry.Key))
                        events.Add(new RtdbEvent(id, RtdbEventKind.ChildRemoved, path, entry.Key, entry.Value.Json()));
                }
            }
            string? previous = null;
            foreach (var entry in newWindow)
            {
                if (!oldByKey.TryGetValue(entry.Key, out var old))
                {
                    if ((listener.Kinds & RtdbListenKinds.ChildAdded) != 0)
                        events.Add(new RtdbEvent(id, RtdbEventKind.ChildAdded, path, entry.Key, entry.Value.Json(), previous));
                }
                else if ((listener.Kinds & RtdbListenKinds.ChildChanged) != 0
                         && !ReferenceEquals(old, entry.Value)
                         && !JsonNode.DeepEquals(old, entry.Value))
                {
                    events.Add(new RtdbEvent(id, RtdbEventKind.ChildChanged, path, entry.Key, entry.Value.Json(), previous));
                }
                previous = entry.Key;
            }
        }
        if ((listener.Kinds & RtdbListenKinds.Value) != 0 && !string.Equals(before.Value, after.Value, StringComparison.Ordinal))
            events.Add(new RtdbEvent(id, RtdbEventKind.Value, path, listener.Path.Key, after.Value));
        return events;
    }

    private void Dispatch(List<(TreeListener Listener, List<RtdbEvent> Events)> batches)
    {
        dispatchingThread = Environment.CurrentManagedThreadId;
        try
        {
            foreach (var (listener, events) in batches)
            {
                foreach (var e in events)
                {
                    try
                    {
                        listener.Sink(e);
                    }
                    catch (Exception ex)
                    {
                        logger.LogError(ex, "listener {Subscription} on {Path} failed", listener.SubscriptionId, listener.PathText);
                    }
                }
            }
        }
        finally
        {
            dispatchingThread = 0;
        }
    }

    private void EnterCheck()
    {
        if (dispatchingThread == Environment.CurrentManagedThreadId)
            throw new InvalidOperationException("a listener sink must not call back into the tree; queue the event instead");
    }

    // ---- helpers ----

    private static JsonNode? Normalize(RtdbPath path, JsonNode? value) =>
        JsonTree.Normalize(value, RtdbPath.MaxDepth - path.Depth);

    private static void CheckQuery(RtdbQuery? query)
    {
        if (query?.Validate() is { } error)
            throw new RtdbException(RtdbErrorCode.BadQuery, "bad query: " + error);
    }

    private static void CheckNoOverlap(IReadOnlyList<TreeChange> changes)
    {
        if (changes.Count < 2)
            return;
        var paths = new HashSet<RtdbPath>();
        foreach (var change in changes)
        {
            if (!paths.Add(change.Path))
                throw new RtdbException(RtdbErrorCode.BadPath, $"path \"{change.Path}\" is written twice");
        }
        foreach (var path in paths)
        {
            for (var depth = 1; depth < path.Depth; depth++)
            {
                if (paths.Contains(path.Take(depth)))
                    throw new RtdbException(RtdbErrorCode.BadPath, $"paths \"{path.Take(depth)}\" and \"{path}\" overlap");
            }
        }
    }

    private void SplitRows(RtdbPath at, JsonNode? value, List<TreeRow> into)
    {
        if (value is null)
            return;
        if (at.Depth >= options.RowDepthOf(at[0]) || value is not JsonObject obj)
        {
            into.Add(new TreeRow(at.ToString(), value.Json()));
            return;
        }
        foreach (var (key, child) in obj)
            SplitRows(at.Child(key), child, into);
    }

    /// <summary>Replaces the live node at <paramref name="path"/> (null removes it and prunes empty parents).</summary>
    private void PutLive(RtdbPath path, JsonNode? value)
    {
        var trail = new List<(JsonObject Parent, string Key)>();
        var node = root;
        for (var i = 0; i < path.Depth - 1; i++)
        {
            var key = path[i];
            if (JsonTree.Child(node, key) is not JsonObject next)
            {
                if (value is null)
                    return;
                next = new JsonObject();
                JsonTree.PutSorted(node, key, next);
            }
            trail.Add((node, key));
            node = next;
        }
        var last = path[path.Depth - 1];
        if (value is not null)
        {
            JsonTree.PutSorted(node, last, value);
            return;
        }
        node.Remove(last);
        for (var i = trail.Count - 1; i >= 0 && node.Count == 0; i--)
        {
            var (parent, key) = trail[i];
            parent.Remove(key);
            node = parent;
        }
    }
}
