namespace Quorbel.Server.RealtimeDb;

/// <summary>Durable rows of the tree. <see cref="Commit"/> is atomic and durable when it returns.</summary>
public interface ITreeStore : IDisposable
{
    /// <summary>Every stored row, in ordinal path order.</summary>
    IReadOnlyList<TreeRow> LoadAll();

    /// <summary>Applies the batch in one transaction; throws when it could not be stored (nothing changes then).</summary>
    void Commit(TreeStoreBatch batch);
}
