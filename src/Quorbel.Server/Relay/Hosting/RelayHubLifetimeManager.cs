using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace Quorbel.Server.Relay.Hosting;

/// <summary>
/// The framework's lifetime manager for the relay hub, which also hands out each open connection's
/// <see cref="HubConnectionContext"/>: writing a pre-serialized message to it lets one room event be serialized once
/// for all its receivers instead of once per connection.
/// </summary>
internal sealed class RelayHubLifetimeManager : DefaultHubLifetimeManager<RelayHub>
{
    private readonly ConcurrentDictionary<string, HubConnectionContext> open = new(StringComparer.Ordinal);

    public RelayHubLifetimeManager(ILogger<DefaultHubLifetimeManager<RelayHub>> logger) : base(logger)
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
