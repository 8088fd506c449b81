using System.Collections.Concurrent;

namespace Quorbel.Server.Auth;

/// <summary>
/// Current session generation per user, so that checking a token does not read the database on every
/// request. Every change made through <see cref="AuthService"/> updates it; a user id mapped to null no longer exists.
/// </summary>
public sealed class TokenStateCache
{
    private readonly ConcurrentDictionary<string, long?> generations = new();
    private readonly IAuthUserRepository users;
    private readonly HubSessionRegistry hubSessions;

    public TokenStateCache(IAuthUserRepository users, HubSessionRegistry hubSessions)
    {
        this.users = users;
        this.hubSessions = hubSessions;
    }

    public async ValueTask<long?> GetGenerationAsync(string uid, CancellationToken ct)
    {
        if (generations.TryGetValue(uid, out var known))
        {
            return known;
        }
        var generation = await users.GetTokenGenerationAsync(uid, ct);
        generations[uid] = generation;
        return generation;
    }

    /// <summary>Records the user's generation and closes its hub connections of any other (every one for a deleted user).</summary>
    public void Set(string uid, long? generation)
    {
        generations[uid] = generation;
        hubSessions.EndStale(uid, generation);
    }
}
