namespace Quorbel.Server.Relay;

/// <summary>
/// Open rooms per creating user, across every connection and space of the core, so one account cannot fill lobbies
/// or memory with rooms. Its own lock is a leaf: nothing else is taken while it is held.
/// </summary>
internal sealed class RoomQuota(int maxPerUser)
{
    private readonly Dictionary<string, int> open = new(StringComparer.Ordinal);

    public bool TryTake(string userId)
    {
        lock (open)
        {
            open.TryGetValue(userId, out int n);
            if (n >= maxPerUser) return false;
            open[userId] = n + 1;
            return true;
        }
    }

    public void Release(string userId)
    {
        lock (open)
        {
            if (!open.TryGetValue(userId, out int n)) return;
            if (n <= 1) open.Remove(userId);
            else open[userId] = n - 1;
        }
    }
}
