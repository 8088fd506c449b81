/*
 * Wires clans into the server in two steps: AddQuorbelClans registers the services, then
 * MapQuorbelClans mounts the endpoints, whose handlers resolve IClanStore from those
 * registrations.
 */
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Quorbel.Server.Auth;
using Quorbel.Server.RealtimeDb;

namespace Quorbel.Server.Clans;

public static class ClanServiceCollectionExtensions
{
    /// <summary>The clan store, and clan membership for the realtime database's clan-chat rules.</summary>
    public static IServiceCollection AddQuorbelClans(this IServiceCollection services)
    {
        services.AddSingleton<IClanStore, SqlClanStore>();
        // Replace drops the first IClanMembership registration already present, so a default has
        // to be registered before this call; one added afterwards would win.
        services.Replace(ServiceDescriptor.Singleton<IClanMembership, SqlClanMembership>());
        services.AddSingleton<IUserDeletedHandler, ClanUserCleanup>();
        return services;
    }

    /// <summary>/Quorbel_24/CLAN/…</summary>
    public static IEndpointRouteBuilder MapQuorbelClans(this IEndpointRouteBuilder app)
    {
        ClanEndpoints.Map(app.MapGroup("/Quorbel_24/CLAN"));
        return app;
    }
}
