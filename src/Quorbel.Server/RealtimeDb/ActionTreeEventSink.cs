using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>A sink that hands every event, under its listener's subscription id, to a callback as it comes.</summary>
internal sealed class ActionTreeEventSink(Action<RtdbEvent> onEvent) : ITreeEventSink
{
    public void Deliver(TreeEventBatch batch)
    {
        foreach (var e in batch.Events)
            onEvent(e);
    }

    public void Flush()
    {
    }
}
