using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>A running listener of a <see cref="RealtimeTree"/>; dispose to stop it.</summary>
public sealed class TreeListener : IDisposable
{
    private readonly RealtimeTree owner;

    internal TreeListener(RealtimeTree owner, long sequence, string subscriptionId, RtdbPath path, RtdbQuery? query, RtdbListenKinds kinds, Action<RtdbEvent> sink)
    {
        this.owner = owner;
        Sequence = sequence;
        SubscriptionId = subscriptionId;
        Path = path;
        PathText = path.ToString();
        Query = query;
        Kinds = kinds;
        Sink = sink;
    }

    public string SubscriptionId { get; }

    public RtdbPath Path { get; }

    public RtdbQuery? Query { get; }

    public RtdbListenKinds Kinds { get; }

    internal long Sequence { get; }

    internal string PathText { get; }

    internal Action<RtdbEvent> Sink { get; }

    internal bool Active { get; set; } = true;

    internal bool WantsChildren => (Kinds & RtdbListenKinds.AllChildEvents) != 0;

    public void Dispose() => owner.Unlisten(this);
}
