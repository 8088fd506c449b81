using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Quorbel.Server.Hosting;

/// <summary>
/// The hub's connection handler, with the client timeout enforced from the moment the connection opens. The
/// framework only starts its own client timeout once a client has sent a first ping (so that clients which never
/// ping keep working); a client that goes silent right after the handshake was never cut, and a player whose link
/// went dark kept its seat forever. Here a connection whose hub has waited longer than the client timeout for anything
/// at all from its client is aborted, as a lost connection. The check runs on the transport's heartbeat, so every
/// transport that offers one (the framework's and the relay's own sockets) is covered.
/// </summary>
public class SilenceTimeoutHubConnectionHandler<THub> : HubConnectionHandler<THub> where THub : Hub
{
    private readonly TimeSpan clientTimeout;
    private readonly ILogger log;

    public SilenceTimeoutHubConnectionHandler(HubLifetimeManager<THub> lifetimeManager, IHubProtocolResolver protocolResolver,
        IOptions<HubOptions> globalHubOptions, IOptions<HubOptions<THub>> hubOptions, ILoggerFactory loggerFactory,
        IUserIdProvider userIdProvider, IServiceScopeFactory serviceScopeFactory)
        : base(lifetimeManager, protocolResolver, globalHubOptions, hubOptions, loggerFactory, userIdProvider, serviceScopeFactory)
    {
        clientTimeout = hubOptions.Value.ClientTimeoutInterval ?? globalHubOptions.Value.ClientTimeoutInterval ?? TimeSpan.FromSeconds(30);
        log = loggerFactory.CreateLogger<SilenceTimeoutHubConnectionHandler<THub>>();
    }

    public override Task OnConnectedAsync(ConnectionContext connection)
    {
        if (connection.Features.Get<IConnectionHeartbeatFeature>() is not { } heartbeat || clientTimeout <= TimeSpan.Zero)
            return base.OnConnectedAsync(connection);
        // Transport liveness is real time, whatever clock the game runs on.
        var input = new SilenceWatchingReader(connection.Transport.Input, TimeProvider.System);
        connection.Transport = new WatchedPipe(input, connection.Transport.Output);
        int cut = 0;
        heartbeat.OnHeartbeat(_ =>
        {
            if (input.Silence < clientTimeout || Interlocked.Exchange(ref cut, 1) != 0) return;
            log.LogInformation("Hub connection {ConnectionId} sent nothing for {Timeout} and was closed", connection.ConnectionId, clientTimeout);
            connection.Abort(new ConnectionAbortedException("The client sent nothing within the client timeout."));
        }, this);
        return base.OnConnectedAsync(connection);
    }

    private sealed class WatchedPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }
}
