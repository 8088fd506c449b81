namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// A change applied to the live tree, on its way to the store and then to its listeners, in commit
/// order. A write's caller hears of it when it is stored, a listener's or a waiter's once its events
/// are handed on (or when it failed).
/// </summary>
internal sealed class PendingCommit
{
    public PendingCommit(long sequence, TreeStoreBatch? rows, List<GroupChange> changes, TreeListener? started, bool afterDispatch)
    {
        AfterDispatch = afterDispatch;
        Sequence = sequence;
        Rows = rows;
        Changes = changes;
        Started = started;
    }

    public long Sequence { get; }

    /// <summary>Rows to store; null for what stores nothing (a new listener, a read waiting for earlier writes).</summary>
    public TreeStoreBatch? Rows { get; }

    public List<GroupChange> Changes { get; }

    /// <summary>The listener this commit starts, removed again when the commit fails.</summary>
    public TreeListener? Started { get; }

    /// <summary>Answered after the dispatch thread reached it, not when stored.</summary>
    public bool AfterDispatch { get; }

    public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
