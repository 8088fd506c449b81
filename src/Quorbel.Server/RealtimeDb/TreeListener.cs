using Quorbel.Protocol.RealtimeDb;

namespace Quorbel.Server.RealtimeDb;

/// <summary>A running listener of a <see cref="RealtimeTree"/>; dispose to stop it.</summary>
public sealed class TreeListener : IDisposable
{
    private readonly RealtimeTree owner;
    private volatile bool active = true;

    internal TreeListener(RealtimeTree owner, ListenerGroup group, string subscriptionId, ITreeEventSink sink)
    {
        this.owner = owner;
        Group = group;
        SubscriptionId = subscriptionId;
        Sink = sink;
    }

    public string SubscriptionId { get; }

    public RtdbPath Path => Group.Path;

    public RtdbQuery? Query => Group.Query;

    public RtdbListenKinds Kinds => Group.Kinds;

    internal ListenerGroup Group { get; }

    internal ITreeEventSink Sink { get; }

    /// <summary>Cleared under the tree's lock; the dispatcher reads it off the lock and skips a stopped listener.</summary>
    internal bool Active
    {
        get => active;
        set => active = value;
    }

    public void Dispose() => owner.Unlisten(this);
}
