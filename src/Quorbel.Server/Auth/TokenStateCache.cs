using System.Collections.Concurrent;
using Quorbel.Server.Storage;

namespace Quorbel.Server.Auth;

/// <summary>
/// Current session generation per user, so that checking a token does not read the database on every
/// request. Every change made through <see cref="AuthService"/> updates it; a user id mapped to null no longer exists.
/// Where other nodes share the database, a sign-out or password change made on another node is not seen here,
/// so a known generation is read again once it is <see cref="SharedRecheck"/> old.
/// </summary>
public sealed class TokenStateCache
{
    public static readonly TimeSpan SharedRecheck = TimeSpan.FromSeconds(5);

    private readonly ConcurrentDictionary<string, Known> generations = new();
    private readonly IAuthUserRepository users;
    private readonly HubSessionRegistry hubSessions;
    private readonly TimeProvider time;
    private readonly bool shared;

    public TokenStateCache(IAuthUserRepository users, HubSessionRegistry hubSessions, IDbConnectionFactory connections, TimeProvider time)
    {
        this.users = users;
        this.hubSessions = hubSessions;
        this.time = time;
        // One process owns a SQLite file; any other store may have other nodes writing to it.
        shared = connections.Provider != "sqlite";
    }

    public async ValueTask<long?> GetGenerationAsync(string uid, CancellationToken ct)
    {
        var now = time.GetUtcNow();
        if (generations.TryGetValue(uid, out var known) && (!shared || now - known.ReadAt < SharedRecheck))
        {
            return known.Generation;
        }
        var generation = await users.GetTokenGenerationAsync(uid, ct);
        generations[uid] = new Known(generation, now);
        return generation;
    }

    /// <summary>Records the user's generation and closes its hub connections of any other (every one for a deleted user).</summary>
    public void Set(string uid, long? generation)
    {
        generations[uid] = new Known(generation, time.GetUtcNow());
        hubSessions.EndStale(uid, generation);
    }

    private readonly record struct Known(long? Generation, DateTimeOffset ReadAt);
}
