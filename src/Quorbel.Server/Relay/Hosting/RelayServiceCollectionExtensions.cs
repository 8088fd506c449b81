using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay.Matches;

namespace Quorbel.Server.Relay.Hosting;

public static class RelayServiceCollectionExtensions
{
    /// <summary>One relay core for the server and the SignalR hub that serves it (JSON protocol).</summary>
    public static IServiceCollection AddQuorbelRelay(this IServiceCollection services, RelayServerOptions options)
    {
        // The match ledger is registered by whoever credits results (the game); without it nothing is recorded.
        services.AddSingleton(sp => new RelayCore(options, sp.GetService<TimeProvider>(), sp.GetService<MatchLedger>()));
        services.AddSingleton(sp => new RelayHubConnections(
            sp.GetRequiredService<IHubContext<RelayHub>>(), sp.GetRequiredService<RelayCore>(),
            sp.GetRequiredService<ILogger<RelayHubConnections>>()));
        services.AddSignalR().AddHubOptions<RelayHub>(o =>
        {
            o.MaximumReceiveMessageSize = options.MaxReceiveMessageBytes;
            o.KeepAliveInterval = options.KeepAliveInterval;
            o.ClientTimeoutInterval = options.ClientTimeoutInterval;
        });
        return services;
    }

    /// <summary>The relay hub at /hubs/relay; bearer authentication as for every hub (token in "access_token").</summary>
    public static IEndpointRouteBuilder MapQuorbelRelay(this IEndpointRouteBuilder app)
    {
        app.MapHub<RelayHub>(RelayHubMethods.Path);
        return app;
    }
}
