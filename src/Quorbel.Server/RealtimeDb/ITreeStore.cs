namespace Quorbel.Server.RealtimeDb;

/// <summary>Durable rows of the tree. <see cref="Commit"/> is atomic and durable when it returns.</summary>
public interface ITreeStore : IDisposable
{
    /// <summary>Every stored row, in ordinal path order.</summary>
    IReadOnlyList<TreeRow> LoadAll();

    /// <summary>
    /// Applies the batches, in order, in one transaction (one flush for all of them); throws when they
    /// could not be stored (nothing changes then).
    /// </summary>
    void Commit(IReadOnlyList<TreeStoreBatch> batches);
}
