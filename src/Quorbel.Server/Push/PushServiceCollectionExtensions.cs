/*
 * Registers push storage, delivery and sending as singletons, so one PushService holds the posting
 * rates.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Quorbel.Server.Push;

public static class PushServiceCollectionExtensions
{
    public static IServiceCollection AddQuorbelPush(this IServiceCollection services)
    {
        services.AddSingleton<IPushRepository, SqlPushRepository>();
        // TryAdd leaves a delivery registered earlier in place.
        services.TryAddSingleton<IPushDelivery, StoredOnlyPushDelivery>();
        services.AddSingleton<PushService>();
        return services;
    }
}
