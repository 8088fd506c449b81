using IServer = Microsoft.AspNetCore.Hosting.Server.IServer;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quorbel.Server.Hosting;
using Quorbel.Server.Storage;
using StackExchange.Redis;

namespace Quorbel.Server.Relay.Directory;

public static class RoomDirectoryServiceCollectionExtensions
{
    /// <summary>A time provider registered under this key is the room directory's clock (heartbeats and their age).</summary>
    public const string ClockKey = "relay-directory";

    /// <summary>
    /// The room directory shared through Redis, when the nodes share one (the storage registered its connection);
    /// otherwise none, and the relay keeps its rooms to itself as a single node does.
    /// </summary>
    public static IServiceCollection AddQuorbelRoomDirectory(this IServiceCollection services, ServerOptions options)
    {
        if (!services.Any(d => d.ServiceType == typeof(IConnectionMultiplexer))) return services;
        services.AddSingleton<IRoomDirectory>(sp => new RedisRoomDirectory(
            sp.GetRequiredService<IConnectionMultiplexer>(), SharedKeys.Prefix(options), () => PublicUrl(options, sp),
            options.Relay, sp.GetKeyedService<TimeProvider>(ClockKey) ?? sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<ILogger<RedisRoomDirectory>>()));
        return services;
    }

    private static string PublicUrl(ServerOptions options, IServiceProvider services)
    {
        var url = options.PublicUrl;
        if (string.IsNullOrWhiteSpace(url))
        {
            url = services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("The node has no address yet; set Quorbel:PublicUrl.");
            // A wildcard binding says nothing about where clients find the node.
            if (Uri.TryCreate(url, UriKind.Absolute, out var bound) && bound.Host is "0.0.0.0" or "[::]" or "+" or "*")
                services.GetRequiredService<ILogger<RedisRoomDirectory>>().LogWarning(
                    "Clients are sent to {Url} to join this node's rooms; set Quorbel:PublicUrl to the address they reach it at", url);
        }
        return url.EndsWith('/') ? url : url + "/";
    }
}
