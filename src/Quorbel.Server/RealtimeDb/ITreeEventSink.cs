namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Where a listener's events go. <see cref="Deliver"/> comes from the tree's dispatch thread for each
/// batch, in commit order; <see cref="Flush"/> once the commits waiting together are all delivered, so a
/// sink can send what it collected in one go: from the dispatch thread, or with many sinks from the
/// thread pool, possibly while later batches are delivered. Neither may wait or call back into the tree.
/// </summary>
public interface ITreeEventSink
{
    void Deliver(TreeEventBatch batch);

    void Flush();
}
