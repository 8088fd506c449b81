using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Hosting;
using Quorbel.Server.Relay.Directory;
using Quorbel.Server.Relay.Matches;

namespace Quorbel.Server.Relay.Hosting;

public static class RelayServiceCollectionExtensions
{
    /// <summary>One relay core for the server and the SignalR hub that serves it (JSON protocol).</summary>
    public static IServiceCollection AddQuorbelRelay(this IServiceCollection services, RelayServerOptions options)
    {
        // The match ledger is registered by whoever credits results (the game); without it nothing is recorded.
        // The room directory is there when nodes share one; without it the rooms are this node's alone.
        // The seat authority (the game's accounts) sets the numbers of player records and seat lists; without it they pass as sent.
        services.AddSingleton(sp => new RelayCore(options, sp.GetService<TimeProvider>(), sp.GetService<MatchLedger>(), sp.GetService<IRoomDirectory>(),
            sp.GetService<ISeatAuthority>()));
        // This closed registration takes precedence over the open default that AddSignalR adds.
        services.AddSingleton<RelayHubLifetimeManager>();
        services.AddSingleton<HubLifetimeManager<RelayHub>>(sp => sp.GetRequiredService<RelayHubLifetimeManager>());
        services.AddSingleton(sp => new RelayHubConnections(
            sp.GetRequiredService<RelayHubLifetimeManager>(), sp.GetRequiredService<RelayCore>(),
            sp.GetRequiredService<ILogger<RelayHubConnections>>()));
        // Serves both the framework's transports and the relay's own sockets; a client that sends nothing is cut.
        services.AddSingleton<HubConnectionHandler<RelayHub>, SilenceTimeoutHubConnectionHandler<RelayHub>>();
        services.AddSingleton<RelaySocketTransport>();
        services.AddSignalR().AddHubOptions<RelayHub>(o =>
        {
            o.MaximumReceiveMessageSize = options.MaxReceiveMessageBytes;
            o.KeepAliveInterval = options.KeepAliveInterval;
            o.ClientTimeoutInterval = options.ClientTimeoutInterval;
        });
        return services;
    }

    /// <summary>
    /// The relay hub at /hubs/relay; bearer authentication as for every hub (token in "access_token"). A WebSocket
    /// opened without negotiation is served by the relay's own socket transport, behind the same authorization.
    /// </summary>
    public static IEndpointRouteBuilder MapQuorbelRelay(this IEndpointRouteBuilder app)
    {
        var hub = app.MapHub<RelayHub>(RelayHubMethods.Path);
        if (!app.ServiceProvider.GetRequiredService<RelayCore>().Options.DirectSockets) return app;
        var transport = app.ServiceProvider.GetRequiredService<RelaySocketTransport>();
        var direct = app.CreateApplicationBuilder();
        // The hub protocol keeps the connection alive; no WebSocket ping timer per socket.
        direct.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        direct.Run(transport.ServeAsync);
        var serveDirect = direct.Build();
        hub.Add(endpoint =>
        {
            var framework = endpoint.RequestDelegate!;
            endpoint.RequestDelegate = http => RelaySocketTransport.IsDirectSocket(http) ? serveDirect(http) : framework(http);
        });
        return app;
    }
}
