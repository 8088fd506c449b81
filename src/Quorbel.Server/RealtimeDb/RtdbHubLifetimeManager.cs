using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// The framework's lifetime manager for the realtime database hub, which also hands out each open
/// connection's <see cref="HubConnectionContext"/>, so a session writes its event frames, built from the
/// group's shared JSON, straight to its connection instead of having them serialized again per connection.
/// </summary>
public sealed class RtdbHubLifetimeManager : DefaultHubLifetimeManager<RtdbHub>
{
    private readonly ConcurrentDictionary<string, HubConnectionContext> open = new(StringComparer.Ordinal);

    public RtdbHubLifetimeManager(ILogger<DefaultHubLifetimeManager<RtdbHub>> logger) : base(logger)
    {
    }

    /// <summary>Frames shared by the connections whose events are the same.</summary>
    internal EventFrameCache Frames { get; } = new();

    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        open[connection.ConnectionId] = connection;
        return base.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        open.TryRemove(connection.ConnectionId, out _);
        return base.OnDisconnectedAsync(connection);
    }

    /// <summary>The open connection; the hub's own connect callback runs after it was registered here.</summary>
    public HubConnectionContext Connection(string connectionId) =>
        open.TryGetValue(connectionId, out var c) ? c : throw new InvalidOperationException("unknown hub connection " + connectionId);
}
