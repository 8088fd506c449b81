using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Quorbel.Server.Auth;

/// <summary>
/// Every open hub connection (realtime database and relay alike) with the session generation of the
/// token it was opened with, so that ending a user's sessions closes its live connections at once.
/// </summary>
public sealed class HubSessionRegistry
{
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, (HubCallerContext Context, long Generation)>> byUser =
        new(StringComparer.Ordinal);

    public void Add(string uid, long generation, HubCallerContext context) =>
        byUser.GetOrAdd(uid, _ => new(StringComparer.Ordinal))[context.ConnectionId] = (context, generation);

    public void Remove(string uid, string connectionId)
    {
        if (byUser.TryGetValue(uid, out var open))
        {
            open.TryRemove(connectionId, out _);
            if (open.IsEmpty)
                byUser.TryRemove(new KeyValuePair<string, ConcurrentDictionary<string, (HubCallerContext, long)>>(uid, open));
        }
    }

    /// <summary>Closes the user's connections opened under another generation (all of them when <paramref name="current"/> is null: deleted).</summary>
    public int EndStale(string uid, long? current)
    {
        if (!byUser.TryGetValue(uid, out var open))
            return 0;
        var ended = 0;
        foreach (var (_, (context, generation)) in open)
        {
            if (current == generation)
                continue;
            context.Abort();
            ended++;
        }
        return ended;
    }

    /// <summary>Open connections of the user.</summary>
    public int CountOf(string uid) => byUser.TryGetValue(uid, out var open) ? open.Count : 0;
}
