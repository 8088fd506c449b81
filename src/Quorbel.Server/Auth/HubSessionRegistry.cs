using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;

namespace Quorbel.Server.Auth;

/// <summary>
/// Every open hub connection (realtime database and relay alike) with the session generation of the
/// token it was opened with, so that ending a user's sessions closes its live connections at once.
/// A user has one or two connections, so each keeps a small array, replaced whole under a lock of its own:
/// a concurrent dictionary per user would cost about a kilobyte for every idle connection.
/// </summary>
public sealed class HubSessionRegistry
{
    private readonly ConcurrentDictionary<string, UserConnections> byUser = new(StringComparer.Ordinal);

    public void Add(string uid, long generation, HubCallerContext context)
    {
        while (true)
        {
            var open = byUser.GetOrAdd(uid, _ => new UserConnections());
            lock (open)
            {
                // Emptied and dropped from the map by a concurrent Remove: take a fresh one.
                if (open.Retired) continue;
                open.Connections = [.. open.Connections.Where(c => c.Context.ConnectionId != context.ConnectionId), (context, generation)];
                return;
            }
        }
    }

    public void Remove(string uid, string connectionId)
    {
        if (!byUser.TryGetValue(uid, out var open)) return;
        lock (open)
        {
            open.Connections = [.. open.Connections.Where(c => c.Context.ConnectionId != connectionId)];
            if (open.Connections.Length > 0) return;
            open.Retired = true;
            byUser.TryRemove(new KeyValuePair<string, UserConnections>(uid, open));
        }
    }

    /// <summary>Closes the user's connections opened under another generation (all of them when <paramref name="current"/> is null: deleted).</summary>
    public int EndStale(string uid, long? current)
    {
        if (!byUser.TryGetValue(uid, out var open))
            return 0;
        (HubCallerContext Context, long Generation)[] connections;
        lock (open) connections = open.Connections;
        var ended = 0;
        foreach (var (context, generation) in connections)
        {
            if (current == generation)
                continue;
            context.Abort();
            ended++;
        }
        return ended;
    }

    /// <summary>Open connections of the user.</summary>
    public int CountOf(string uid)
    {
        if (!byUser.TryGetValue(uid, out var open)) return 0;
        lock (open) return open.Connections.Length;
    }

    private sealed class UserConnections
    {
        public (HubCallerContext Context, long Generation)[] Connections = [];
        public bool Retired;
    }
}
