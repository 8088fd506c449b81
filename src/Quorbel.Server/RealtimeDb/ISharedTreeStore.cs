namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Rows that other nodes change too. Every commit is numbered in commit order; a node applies the others'
/// commits in that order, and takes its turn before computing a change, so it computes on every earlier commit.
/// </summary>
public interface ISharedTreeStore : ITreeStore
{
    /// <summary>
    /// Waits for this node's turn to write, then hands the other nodes' commits it has not yet applied to
    /// <paramref name="apply"/>, oldest first. The turn lasts until the result is disposed; <see cref="ITreeStore.Commit"/> runs within it.
    /// </summary>
    IDisposable EnterTurn(Action<TreeStoreBatch> apply);

    /// <summary>Hands the other nodes' commits not yet applied to <paramref name="apply"/>, oldest first.</summary>
    void CatchUp(Action<TreeStoreBatch> apply);

    /// <summary>Calls <paramref name="changed"/> (on another thread) whenever another node may have committed.</summary>
    void OnOthersCommitted(Action changed);
}
