using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace Quorbel.Server.Hosting;

/// <summary>
/// The framework's lifetime manager, which also hands out each open connection's <see cref="HubConnectionContext"/>,
/// so a hub's sessions can write pre-serialized messages straight to their connections instead of having the same
/// message serialized again for each one.
/// </summary>
public abstract class OpenConnectionsLifetimeManager<THub> : DefaultHubLifetimeManager<THub> where THub : Hub
{
    private readonly ConcurrentDictionary<string, HubConnectionContext> open = new(StringComparer.Ordinal);

    protected OpenConnectionsLifetimeManager(ILogger<DefaultHubLifetimeManager<THub>> logger) : base(logger)
    {
    }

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
