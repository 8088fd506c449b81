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
            sp.GetRequiredService<IConnectionMultiplexer>(), SharedKeys.Prefix(options), () => PublicUrl(options, sp.GetRequiredService<IServer>()),
            options.Relay, sp.GetKeyedService<TimeProvider>(ClockKey) ?? sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<ILogger<RedisRoomDirectory>>()));
        return services;
    }

    private static string PublicUrl(ServerOptions options, IServer server)
    {
        var url = !string.IsNullOrWhiteSpace(options.PublicUrl)
            ? options.PublicUrl
            : server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("The node has no address yet; set Quorbel:PublicUrl.");
        return url.EndsWith('/') ? url : url + "/";
    }
}
