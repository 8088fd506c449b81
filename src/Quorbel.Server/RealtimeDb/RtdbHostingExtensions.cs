using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Quorbel.Protocol.RealtimeDb;
using Quorbel.Server.Hosting;
using Quorbel.Server.Push;
using StackExchange.Redis;

namespace Quorbel.Server.RealtimeDb;

/// <summary>The realtime database in the server host: its services and its hub.</summary>
public static class RtdbHostingExtensions
{
    /// <summary>Hub calls carry whole records; SignalR's default 32 KB would cut the larger writes.</summary>
    private const long MaxHubMessageBytes = 1024 * 1024;

    /// <summary>
    /// The tree on the server's SQLite database file (its own table), the hub's connection registry, and
    /// live push delivery through the hub in place of the stored-only default.
    /// </summary>
    public static IServiceCollection AddQuorbelRealtimeDb(this IServiceCollection services, ServerOptions options, ServerPaths paths)
    {
        if (options.DatabaseProvider.Equals("postgres", StringComparison.OrdinalIgnoreCase))
        {
            // Registered first, so the SQLite default below is not added.
            services.AddSingleton<ITreeStore>(sp => new PostgresTreeStore(
                options.ConnectionString ?? "", sp.GetService<IConnectionMultiplexer>(), sp.GetService<ILogger<PostgresTreeStore>>()));
        }
        var connectionString = new SqliteConnectionStringBuilder(
            string.IsNullOrWhiteSpace(options.ConnectionString) || !options.DatabaseProvider.Equals("sqlite", StringComparison.OrdinalIgnoreCase)
                ? new SqliteConnectionStringBuilder { DataSource = paths.DatabaseFile }.ToString()
                : options.ConnectionString)
        {
            // The store holds one connection for its lifetime.
            Pooling = false,
        }.ToString();
        services.AddRealtimeDb(o =>
        {
            var set = options.Rtdb;
            o.ConnectionString = connectionString;
            o.MaxWriteChars = set.MaxWriteChars;
            o.ConnectionQueueCapacity = set.ConnectionQueueCapacity;
            o.ChatBurst = set.ChatBurst;
            o.ChatRefill = set.ChatRefill;
            o.SendStallTimeout = set.SendStallTimeout;
            o.KeepAliveInterval = set.KeepAliveInterval;
            o.ClientTimeoutInterval = set.ClientTimeoutInterval;
        });
        services.AddSingleton<RtdbHubSessions>();
        // This closed registration takes precedence over the open default that AddSignalR adds.
        services.AddSingleton<RtdbHubLifetimeManager>();
        services.AddSingleton<HubLifetimeManager<RtdbHub>>(sp => sp.GetRequiredService<RtdbHubLifetimeManager>());
        services.RemoveAll<IPushDelivery>();
        services.AddSingleton<IPushDelivery, RtdbPushDelivery>();
        services.AddSignalR().AddHubOptions<RtdbHub>(o => o.MaximumReceiveMessageSize = MaxHubMessageBytes);
        // Takes precedence over the open default that AddSignalR adds: a client that sends nothing is cut.
        services.AddSingleton<HubConnectionHandler<RtdbHub>, SilenceTimeoutHubConnectionHandler<RtdbHub>>();
        // From the registered options at first use, so a host or a test may replace them.
        services.AddOptions<HubOptions<RtdbHub>>().Configure<RtdbOptions>((o, rtdb) =>
        {
            o.KeepAliveInterval = rtdb.KeepAliveInterval;
            o.ClientTimeoutInterval = rtdb.ClientTimeoutInterval;
        });
        return services;
    }

    public static IEndpointRouteBuilder MapQuorbelRealtimeDb(this IEndpointRouteBuilder app)
    {
        app.MapHub<RtdbHub>(RtdbHubMethods.Route);
        return app;
    }
}
