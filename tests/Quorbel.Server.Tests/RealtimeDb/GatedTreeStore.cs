using Quorbel.Server.RealtimeDb;

namespace Quorbel.Server.Tests.RealtimeDb;

/// <summary>
/// A tree store whose commits wait while the test holds its gate, and can be told to fail the next
/// one as a full disk would. Records how many changes each commit carried.
/// </summary>
public sealed class GatedTreeStore : ITreeStore
{
    private readonly ITreeStore inner;
    private readonly ManualResetEventSlim open = new(true);
    private readonly List<int> commitSizes = [];

    public GatedTreeStore(ITreeStore inner)
    {
        this.inner = inner;
    }

    /// <summary>Released each time a commit reaches the store.</summary>
    public SemaphoreSlim Entered { get; } = new(0);

    public bool FailNext { get; set; }

    public IReadOnlyList<int> CommitSizes
    {
        get
        {
            lock (commitSizes)
                return [.. commitSizes];
        }
    }

    public void Hold() => open.Reset();

    public void Release() => open.Set();

    public IReadOnlyList<TreeRow> LoadAll() => inner.LoadAll();

    public void Commit(IReadOnlyList<TreeStoreBatch> batches)
    {
        Entered.Release();
        // Bounded only so a broken test ends instead of hanging.
        open.Wait(TimeSpan.FromSeconds(60));
        lock (commitSizes)
            commitSizes.Add(batches.Count);
        if (FailNext)
        {
            FailNext = false;
            throw new IOException("disk full");
        }
        inner.Commit(batches);
    }

    // The gate stays usable after the tree closes, so a test can always release it.
    public void Dispose() => inner.Dispose();
}
