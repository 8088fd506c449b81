/*
 * Indexes live sessions twice: a concurrent map finds one by connection id without locking, and a
 * plain map of lists per user is touched only under the gate. Add and Remove both update the
 * connection map first, so the two can differ briefly.
 */
using System.Collections.Concurrent;

namespace Quorbel.Server.RealtimeDb;

/// <summary>The live hub connections, by connection id and by user.</summary>
public sealed class RtdbHubSessions
{
    private readonly ConcurrentDictionary<string, RtdbHubSession> byConnection = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<RtdbHubSession>> byUser = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public int Count => byConnection.Count;

    public void Add(RtdbHubSession session)
    {
        byConnection[session.ConnectionId] = session;
        lock (gate)
        {
            if (!byUser.TryGetValue(session.UserId, out var list))
                byUser[session.UserId] = list = [];
            list.Add(session);
        }
    }

    public RtdbHubSession? Get(string connectionId) => byConnection.GetValueOrDefault(connectionId);

    public RtdbHubSession? Remove(string connectionId)
    {
        // Only one caller can take an id out; a repeated Remove gets null and leaves byUser alone.
        if (!byConnection.TryRemove(connectionId, out var session))
            return null;
        lock (gate)
        {
            // The user's entry goes with its last session: of two connections, the second removal
            // drops it.
            if (byUser.TryGetValue(session.UserId, out var list) && list.Remove(session) && list.Count == 0)
                byUser.Remove(session.UserId);
        }
        return session;
    }

    /// <summary>The user's connections at this moment.</summary>
    public IReadOnlyList<RtdbHubSession> OfUser(string userId)
    {
        lock (gate)
        {
            // Copied under the gate, so callers can enumerate while Add and Remove change the
            // list.
            return byUser.TryGetValue(userId, out var list) ? [.. list] : [];
        }
    }
}
