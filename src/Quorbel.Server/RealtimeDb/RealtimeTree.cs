using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// The realtime tree: JSON nodes in memory, every change stored by an <see cref="ITreeStore"/>,
/// listeners notified in commit order. Trusted: access rules are applied by the caller through the
/// authorizer arguments, which run under the same lock as the change.
/// A change is applied to the live tree under the lock and queued; the commit thread stores every
/// change waiting in one transaction, and the dispatch thread then diffs it once per listener group
/// and hands the events to the sinks, off the lock. A write returns when its change is stored (its
/// listeners may hear of it a moment later, see <see cref="Settle"/>); a read waits for the writes it
/// saw; a new listener's first report is handed on before <see cref="Listen"/> returns. Sinks run on
/// the dispatch thread: they must return quickly (queue the event) and must not call back into the tree.
/// A store failure refuses the changes of that transaction and every change applied after them, and
/// the live tree is reloaded from the store, so listeners only ever hear of stored changes.
/// </summary>
public sealed class RealtimeTree : ITreeReader, IDisposable
{
    /// <summary>Most changes stored in one transaction.</summary>
    public const int MaxCommitBatch = 512;

    private readonly object gate = new();
    private readonly ITreeStore store;
    private readonly RtdbOptions options;
    private readonly ILogger logger;
    private readonly PushKeyGenerator keys;
    private readonly ListenerIndex listeners = new();
    private readonly JsonObject root = new();
    private readonly BlockingCollection<PendingCommit> commits = new();
    private readonly TreeDispatcher dispatcher;
    private readonly Thread commitThread;
    private long lastQueued;
    private long lastStored;
    private bool disposed;
    // On a shared store: the turn the changes being computed belong to, and the one the commit thread is ending.
    private IDisposable? turn;
    private IDisposable? endingTurn;

    public RealtimeTree(ITreeStore store, RtdbOptions? options = null, ILogger<RealtimeTree>? logger = null, TimeProvider? time = null)
    {
        this.store = store;
        this.options = options ?? new RtdbOptions();
        this.logger = (ILogger?)logger ?? NullLogger.Instance;
        keys = new PushKeyGenerator(time);
        LoadRoot();
        dispatcher = new TreeDispatcher(this.logger);
        commitThread = new Thread(RunCommits) { IsBackground = true, Name = "rtdb commit" };
        commitThread.Start();
        (store as ISharedTreeStore)?.OnOthersCommitted(CatchUp);
    }

    /// <summary>Applies what other nodes sharing the store have committed since this tree last looked.</summary>
    public void CatchUp()
    {
        if (store is not ISharedTreeStore shared)
            return;
        lock (gate)
        {
            if (disposed)
                return;
            shared.CatchUp(ApplyOthersLocked);
        }
    }

    /// <summary>Sequence number of the last change queued (applied to the live tree), stored or not.</summary>
    internal long LastQueued => Volatile.Read(ref lastQueued);

    // ---- reads ----

    /// <summary>The JSON at <paramref name="path"/> through the query, or null when absent.</summary>
    public string? GetJson(RtdbPath path, RtdbQuery? query = null, TreeReadAuthorizer? authorize = null)
    {
        CheckQuery(query);
        EnterCheck();
        string? json;
        PendingCommit? barrier = null;
        lock (gate)
        {
            authorize?.Invoke(this, path);
            json = QueryView.ValueJson(JsonTree.GetAt(root, path), query);
            // What was read may hold writes not yet stored: answer once they are.
            if (Volatile.Read(ref lastStored) < lastQueued)
                barrier = QueueLocked(null, []);
        }
        if (barrier is not null)
            Wait(barrier);
        return json;
    }

    /// <summary>Runs a read of several nodes under the tree's lock, so it sees one committed state.</summary>
    public T Read<T>(Func<ITreeReader, T> read)
    {
        EnterCheck();
        lock (gate)
            return read(this);
    }

    JsonNode? ITreeReader.Get(RtdbPath path) => JsonTree.GetAt(root, path);

    bool ITreeReader.Exists(RtdbPath path) => JsonTree.GetAt(root, path) is not null;

    // ---- writes ----

    public void Set(RtdbPath path, JsonNode? value, TreeWriteAuthorizer? authorize = null) =>
        Wait(BeginSet(path, value, authorize));

    /// <summary>As <see cref="Set"/>, the calling thread free while the change is stored; refusals fail the task.</summary>
    public Task SetAsync(RtdbPath path, JsonNode? value, TreeWriteAuthorizer? authorize = null) =>
        Started(() => BeginSet(path, value, authorize));

    /// <summary>Sets several children (relative paths) of <paramref name="path"/> in one commit; null values remove.</summary>
    public void Update(RtdbPath path, IReadOnlyDictionary<string, JsonNode?> children, TreeWriteAuthorizer? authorize = null)
    {
        if (BeginUpdate(path, children, authorize) is { } commit)
            Wait(commit);
    }

    public Task UpdateAsync(RtdbPath path, IReadOnlyDictionary<string, JsonNode?> children, TreeWriteAuthorizer? authorize = null) =>
        Started(() => BeginUpdate(path, children, authorize));

    public void Remove(RtdbPath path, TreeWriteAuthorizer? authorize = null) =>
        Wait(Begin(RtdbOperation.Remove, [new TreeChange(path, null)], authorize));

    public Task RemoveAsync(RtdbPath path, TreeWriteAuthorizer? authorize = null) =>
        Started(() => Begin(RtdbOperation.Remove, [new TreeChange(path, null)], authorize));

    /// <summary>Appends <paramref name="value"/> under a new generated key of <paramref name="path"/> and returns the key.</summary>
    public string Push(RtdbPath path, JsonNode value, TreeWriteAuthorizer? authorize = null)
    {
        var (key, commit) = BeginPush(path, value, authorize);
        Wait(commit);
        return key;
    }

    /// <summary>As <see cref="Push"/>, the calling thread free while the change is stored; refusals fail the task.</summary>
    public async Task<string> PushAsync(RtdbPath path, JsonNode value, TreeWriteAuthorizer? authorize = null)
    {
        var (key, commit) = BeginPush(path, value, authorize);
        await commit.Done.Task.ConfigureAwait(false);
        return key;
    }

    private PendingCommit BeginSet(RtdbPath path, JsonNode? value, TreeWriteAuthorizer? authorize) =>
        Begin(RtdbOperation.Set, [new TreeChange(path, Normalize(path, value))], authorize);

    private PendingCommit? BeginUpdate(RtdbPath path, IReadOnlyDictionary<string, JsonNode?> children, TreeWriteAuthorizer? authorize)
    {
        var changes = new List<TreeChange>(children.Count);
        foreach (var (relative, value) in children)
        {
            var childPath = path.Child(relative);
            changes.Add(new TreeChange(childPath, Normalize(childPath, value)));
        }
        return changes.Count == 0 ? null : Begin(RtdbOperation.Update, changes, authorize);
    }

    private (string Key, PendingCommit Commit) BeginPush(RtdbPath path, JsonNode value, TreeWriteAuthorizer? authorize)
    {
        var probe = path.Child("k");
        var normalized = Normalize(probe, value)
            ?? throw new RtdbException(RtdbErrorCode.BadValue, "push needs a non-empty value");
        EnterCheck();
        lock (gate)
        {
            // Generated under the lock, so key order is commit order; a turn being ended is waited for
            // first, as that wait lets other writers in.
            CheckOpen();
            AwaitEndingTurnLocked();
            var key = keys.Next();
            return (key, CommitLocked(RtdbOperation.Push, [new TreeChange(path.Child(key), normalized)], authorize));
        }
    }

    /// <summary>A write begun on the calling thread (checked and applied there, so a refusal fails the task at once), ending when stored.</summary>
    private static Task Started(Func<PendingCommit?> begin)
    {
        try
        {
            return begin()?.Done.Task ?? Task.CompletedTask;
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    // ---- listeners ----

    /// <summary>
    /// Starts a listener. It first reports every child in query order as added (when listening for
    /// added children), then the current value (when listening for values); both are handed to the sink
    /// before this returns.
    /// </summary>
    public TreeListener Listen(RtdbPath path, RtdbQuery? query, RtdbListenKinds kinds, string subscriptionId, Action<RtdbEvent> sink, TreeReadAuthorizer? authorize = null) =>
        ListenBatches(path, query, kinds, subscriptionId, new ActionTreeEventSink(sink), authorize);

    /// <summary>As <see cref="Listen"/>, each commit's events for the listener handed on together with their shared JSON.</summary>
    public TreeListener ListenBatches(RtdbPath path, RtdbQuery? query, RtdbListenKinds kinds, string subscriptionId, ITreeEventSink sink, TreeReadAuthorizer? authorize = null)
    {
        CheckQuery(query);
        if (kinds == RtdbListenKinds.None)
            throw new RtdbException(RtdbErrorCode.BadRequest, "a listener needs at least one kind of event");
        EnterCheck();
        TreeListener? listener = null;
        PendingCommit commit;
        lock (gate)
        {
            CheckOpen();
            authorize?.Invoke(this, path);
            var group = listeners.Add(path, query, kinds, g => listener = new TreeListener(this, g, subscriptionId, sink));
            commit = QueueLocked(null, [new GroupChange(group, [listener!], null, Capture(group, null))], listener);
        }
        Wait(commit);
        return listener!;
    }

    /// <summary>Waits until every change made so far is stored and handed to its listeners.</summary>
    public void Settle()
    {
        EnterCheck();
        PendingCommit commit;
        lock (gate)
        {
            CheckOpen();
            commit = QueueLocked(null, [], afterDispatch: true);
        }
        Wait(commit);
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

    /// <summary>Stores and dispatches what is queued, then closes the store.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            commits.CompleteAdding();
        }
        commitThread.Join();
        lock (gate)
        {
            endingTurn ??= turn;
            turn = null;
        }
        EndTurn();
        dispatcher.Dispose();
        store.Dispose();
    }

    // ---- commit ----

    private PendingCommit Begin(RtdbOperation operation, IReadOnlyList<TreeChange> changes, TreeWriteAuthorizer? authorize)
    {
        EnterCheck();
        lock (gate)
        {
            return CommitLocked(operation, changes, authorize);
        }
    }

    private PendingCommit CommitLocked(RtdbOperation operation, IReadOnlyList<TreeChange> requested, TreeWriteAuthorizer? authorize)
    {
        CheckOpen();
        foreach (var change in requested)
        {
            if (change.Path.IsRoot)
                throw new RtdbException(RtdbErrorCode.BadPath, "the root can't be written");
        }
        CheckNoOverlap(requested);
        var opened = EnterTurnLocked();
        try
        {
            return ComputeLocked(operation, requested, authorize);
        }
        catch when (opened)
        {
            // Nothing was queued in the turn this write opened.
            turn!.Dispose();
            turn = null;
            throw;
        }
    }

    /// <summary>
    /// On a shared store, opens this node's turn unless one is open: every earlier commit of the other
    /// nodes is then in the tree, and none can commit until the commit thread has stored every change
    /// computed in the turn and ended it. A turn the commit thread is ending is waited for first.
    /// </summary>
    private bool EnterTurnLocked()
    {
        if (store is not ISharedTreeStore shared)
            return false;
        AwaitEndingTurnLocked();
        if (turn is not null)
            return false;
        turn = shared.EnterTurn(ApplyOthersLocked);
        return true;
    }

    private void AwaitEndingTurnLocked()
    {
        while (endingTurn is not null)
        {
            Monitor.Wait(gate);
            CheckOpen();
        }
    }

    private PendingCommit ComputeLocked(RtdbOperation operation, IReadOnlyList<TreeChange> requested, TreeWriteAuthorizer? authorize)
    {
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

        // Groups touched, with what they saw before. Row roots are replaced, not edited, so the old
        // nodes stay intact; only containers above a row root are edited in place, and those are copied
        // when a group's window holds one.
        var touched = new HashSet<ListenerGroup>();
        foreach (var change in changes)
            listeners.CollectOverlapping(change.Path, touched);
        var ordered = touched.OrderBy(g => g.Sequence).ToList();
        var before = new List<ListenerState>(ordered.Count);
        foreach (var group in ordered)
            before.Add(Capture(group, rowRoots.Keys));

        // New row values, computed on copies.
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

        foreach (var (rowRoot, value) in newValues)
            PutLive(rowRoot, value);

        var groupChanges = new List<GroupChange>(ordered.Count);
        for (var i = 0; i < ordered.Count; i++)
            groupChanges.Add(new GroupChange(ordered[i], ordered[i].Members, before[i], Capture(ordered[i], rowRoots.Keys)));
        return QueueLocked(new TreeStoreBatch(deletedPaths.Distinct().ToList(), deletedSubtrees, upserts), groupChanges);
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
        var touched = new HashSet<ListenerGroup>();
        foreach (var rowRoot in newValues.Keys)
            listeners.CollectOverlapping(rowRoot, touched);
        var ordered = touched.OrderBy(g => g.Sequence).ToList();
        var before = new List<ListenerState>(ordered.Count);
        foreach (var group in ordered)
            before.Add(Capture(group, newValues.Keys));
        foreach (var (rowRoot, value) in newValues)
            PutLive(rowRoot, value);
        var groupChanges = new List<GroupChange>(ordered.Count);
        for (var i = 0; i < ordered.Count; i++)
            groupChanges.Add(new GroupChange(ordered[i], ordered[i].Members, before[i], Capture(ordered[i], newValues.Keys)));
        // Stored already (by the other node): only its listeners here are still to hear of it, in this order.
        if (groupChanges.Count > 0)
            QueueLocked(null, groupChanges);
    }

    private PendingCommit QueueLocked(TreeStoreBatch? rows, List<GroupChange> changes, TreeListener? started = null, bool afterDispatch = false)
    {
        CheckOpen();
        var commit = new PendingCommit(lastQueued + 1, rows, changes, started, afterDispatch || started is not null);
        commits.Add(commit);
        Volatile.Write(ref lastQueued, commit.Sequence);
        return commit;
    }

    /// <summary>
    /// The commit thread: takes every change waiting, stores them in one transaction and passes them
    /// on in order. A failed transaction fails its changes and every change applied after them, and the
    /// live tree goes back to what is stored.
    /// </summary>
    private void RunCommits()
    {
        var batch = new List<PendingCommit>(MaxCommitBatch);
        var rows = new List<TreeStoreBatch>(MaxCommitBatch);
        while (commits.TryTake(out var first, Timeout.Infinite))
        {
            batch.Clear();
            rows.Clear();
            batch.Add(first);
            IDisposable? ending;
            lock (gate)
            {
                while (batch.Count < MaxCommitBatch && commits.TryTake(out var next))
                    batch.Add(next);
                // Every change computed in the turn is in this batch: the turn ends once it is stored.
                ending = commits.Count == 0 ? turn : null;
                if (ending is not null)
                {
                    turn = null;
                    endingTurn = ending;
                }
            }
            foreach (var commit in batch)
            {
                if (commit.Rows is not null)
                    rows.Add(commit.Rows);
            }
            if (rows.Count > 0)
            {
                dispatcher.StoringStarted();
                try
                {
                    store.Commit(rows);
                }
                catch (Exception ex)
                {
                    dispatcher.Enqueue(null);
                    RollBack(batch, ex);
                    continue;
                }
            }
            if (ending is not null)
                EndTurn();
            Volatile.Write(ref lastStored, batch[^1].Sequence);
            List<PendingCommit>? toDispatch = null;
            foreach (var commit in batch)
            {
                // A write is answered once stored; its listeners hear of it on the dispatch thread meanwhile.
                if (commit.Rows is not null || (commit.Changes.Count == 0 && !commit.AfterDispatch))
                    commit.Done.TrySetResult();
                if (commit.Changes.Count > 0 || commit.AfterDispatch)
                    (toDispatch ??= new List<PendingCommit>(batch.Count)).Add(commit);
            }
            // The transaction's commits as one unit, so each connection hears of them in one frame.
            dispatcher.Enqueue(toDispatch);
        }
    }

    private void RollBack(List<PendingCommit> failed, Exception cause)
    {
        logger.LogError(cause, "tree store commit failed; {Count} changes are refused and the tree is reloaded", failed.Count);
        lock (gate)
        {
            while (commits.TryTake(out var later))
                failed.Add(later);
            foreach (var commit in failed)
            {
                if (commit.Started is { Active: true } listener)
                {
                    listener.Active = false;
                    listeners.Remove(listener);
                }
            }
            try
            {
                LoadRoot();
            }
            catch (Exception ex)
            {
                logger.LogCritical(ex, "the tree could not be reloaded from its store");
            }
            Volatile.Write(ref lastStored, lastQueued);
            // Nothing computed in the turn is left to store.
            endingTurn ??= turn;
            turn = null;
        }
        EndTurn();
        var error = cause as RtdbException ?? new RtdbException(RtdbErrorCode.Unavailable, "the change could not be stored", cause);
        foreach (var commit in failed)
            commit.Done.TrySetException(error);
    }

    /// <summary>Lets the other nodes commit again, and this node's writers open a new turn.</summary>
    private void EndTurn()
    {
        IDisposable? ending;
        lock (gate)
            ending = endingTurn;
        try
        {
            ending?.Dispose();
        }
        catch (Exception ex)
        {
            logger.LogError(ex, "the tree turn could not be ended");
        }
        lock (gate)
        {
            endingTurn = null;
            Monitor.PulseAll(gate);
        }
    }

    private void LoadRoot()
    {
        root.Clear();
        foreach (var row in store.LoadAll())
        {
            var path = RtdbPath.Parse(row.Path);
            var value = JsonTree.Normalize(JsonNode.Parse(row.Json), RtdbPath.MaxDepth - path.Depth);
            if (!path.IsRoot)
                PutLive(path, value);
        }
    }

    private static void Wait(PendingCommit commit) => commit.Done.Task.GetAwaiter().GetResult();

    /// <summary>
    /// What the group sees now. With <paramref name="rowRoots"/> (a commit's), window entries that are
    /// containers above those rows are copied; without (a first report), every such container is.
    /// A value whose node the tree never edits in place is written out later, by the dispatcher.
    /// </summary>
    private ListenerState Capture(ListenerGroup group, ICollection<RtdbPath>? rowRoots)
    {
        var node = JsonTree.GetAt(root, group.Path);
        List<ChildEntry>? window = null;
        if (group.WantsChildren)
        {
            window = QueryView.Window(node, group.Query);
            for (var i = 0; i < window.Count; i++)
            {
                if (window[i].Value is not JsonObject || !IsEditedInPlace(group.Path, window[i].Key))
                    continue;
                var childPath = group.Path.Child(window[i].Key);
                if (rowRoots is null || rowRoots.Any(childPath.IsStrictAncestorOf))
                    window[i] = window[i] with { Value = window[i].Value.DeepClone() };
            }
        }
        if (!group.WantsValue)
            return ListenerState.WithValueJson(window, null);
        if (!group.Path.IsRoot && group.Path.Depth >= options.RowDepthOf(group.Path[0]))
            return ListenerState.WithValueNode(window, node);
        return ListenerState.WithValueJson(window, QueryView.ValueJson(node, group.Query));
    }

    /// <summary>True when the child <paramref name="key"/> of <paramref name="parent"/> is a container above the stored rows.</summary>
    private bool IsEditedInPlace(RtdbPath parent, string key) =>
        parent.Depth + 1 < options.RowDepthOf(parent.IsRoot ? key : parent[0]);

    private void EnterCheck()
    {
        if (dispatcher.OnDispatchThread || Thread.CurrentThread == commitThread)
            throw new InvalidOperationException("a listener sink must not call back into the tree; queue the event instead");
    }

    private void CheckOpen()
    {
        if (disposed)
            throw new RtdbException(RtdbErrorCode.Unavailable, "the database is closing");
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
