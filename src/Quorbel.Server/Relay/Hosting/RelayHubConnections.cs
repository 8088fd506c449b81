using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Quorbel.Protocol.Relay;

namespace Quorbel.Server.Relay.Hosting;

/// <summary>The open hub connections of the relay, by SignalR connection id.</summary>
public sealed class RelayHubConnections
{
    private readonly ConcurrentDictionary<string, RelayHubConnection> open = new(StringComparer.Ordinal);
    private readonly RelayHubLifetimeManager hub;
    private readonly RelayEventMessages events = new();
    private readonly RelayCore core;
    private readonly ILogger<RelayHubConnections> log;

    internal RelayHubConnections(RelayHubLifetimeManager hub, RelayCore core, ILogger<RelayHubConnections> log)
    {
        this.hub = hub;
        this.core = core;
        this.log = log;
    }

    /// <summary>Open hub connections (connected to the relay or not yet).</summary>
    public int Count => open.Count;

    internal void Open(HubCallerContext context)
    {
        var options = core.Options;
        var connection = new RelayHubConnection(context, hub.Connection(context.ConnectionId), events, core,
            options.OutboundQueueCapacity, options.CloseGrace, options.SendStallTimeout, log);
        if (!open.TryAdd(context.ConnectionId, connection))
            throw new InvalidOperationException("connection id opened twice");
    }

    /// <summary>The open connection, or null before the hub opened it and after it closed.</summary>
    internal RelayHubConnection? Find(string connectionId) => open.GetValueOrDefault(connectionId);

    internal RelayHubConnection Get(string connectionId) =>
        open.TryGetValue(connectionId, out var c) ? c : throw new HubException("Unknown connection");

    /// <summary>The transport ended: the peer leaves its room (a later explicit disconnect already did).</summary>
    internal void Close(string connectionId, Exception? error)
    {
        if (!open.TryRemove(connectionId, out var connection)) return;
        connection.Close();
        if (connection.Peer is { } peer)
            core.Disconnect(peer, error is null ? RelayDisconnectCauses.ClientDisconnect : RelayDisconnectCauses.TransportClosed);
    }
}
