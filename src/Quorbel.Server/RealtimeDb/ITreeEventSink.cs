namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Where a listener's events go. Both calls come from the tree's dispatch thread, in commit order:
/// <see cref="Deliver"/> for each batch, then <see cref="Flush"/> once the commits waiting together are
/// all delivered, so a sink can send what it collected in one go. Neither may wait or call back into the tree.
/// </summary>
public interface ITreeEventSink
{
    void Deliver(TreeEventBatch batch);

    void Flush();
}
