using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace Quorbel.Server.RealtimeDb;

/// <summary>Registration of the realtime database for the host.</summary>
public static class RtdbServiceCollectionExtensions
{
    /// <summary>
    /// Registers <see cref="RealtimeDatabase"/> as a singleton with its SQLite store. An
    /// <see cref="IClanMembership"/> registered before (the backend's) wins over the in-memory default.
    /// </summary>
    public static IServiceCollection AddRealtimeDb(this IServiceCollection services, Action<RtdbOptions> configure)
    {
        var options = new RtdbOptions();
        configure(options);
        services.TryAddSingleton(options);
        services.TryAddSingleton<IClanMembership, DictionaryClanMembership>();
        services.TryAddSingleton<ITreeStore>(sp => new SqliteTreeStore(sp.GetRequiredService<RtdbOptions>().ConnectionString));
        services.TryAddSingleton(sp => new RealtimeTree(
            sp.GetRequiredService<ITreeStore>(),
            sp.GetRequiredService<RtdbOptions>(),
            sp.GetService<ILogger<RealtimeTree>>()));
        services.TryAddSingleton(sp =>
        {
            var o = sp.GetRequiredService<RtdbOptions>();
            return new RtdbAccessRules(sp.GetRequiredService<IClanMembership>(),
                new RtdbPostingLimiter(sp.GetService<TimeProvider>(), o.ChatBurst, o.ChatRefill), sp.GetService<IPlayerNames>());
        });
        services.TryAddSingleton<RealtimeDatabase>();
        return services;
    }
}
