namespace Quorbel.Server.Relay;

/// <summary>
/// Wrong password guesses at one room, per user. A few are free; every further wrong one makes that user wait before
/// the next guess is even compared, twice as long each time up to a ceiling. A right password forgets the user's
/// count, and so does a long quiet spell. Strangers cannot lock each other (or the room's friends) out.
/// Guarded by the room's lock.
/// </summary>
internal sealed class RoomPasswordGuesses(RelayServerOptions options)
{
    private readonly Dictionary<string, Record> byUser = new(StringComparer.Ordinal);

    /// <summary>When the user may guess again; null when now.</summary>
    public TimeSpan? WaitFor(string userId, DateTimeOffset now)
    {
        if (!byUser.TryGetValue(userId, out var r)) return null;
        if (now - r.LastWrong >= options.PasswordGuessMemory && now >= r.LockedUntil)
        {
            byUser.Remove(userId);
            return null;
        }
        return now < r.LockedUntil ? r.LockedUntil - now : null;
    }

    public void Wrong(string userId, DateTimeOffset now)
    {
        byUser.TryGetValue(userId, out var r);
        int wrong = r.Wrong + 1;
        var until = now;
        int beyondFree = wrong - options.FreePasswordGuesses;
        if (beyondFree > 0)
        {
            double seconds = options.PasswordLockout.TotalSeconds * Math.Pow(2, Math.Min(beyondFree - 1, 30));
            until = now + TimeSpan.FromSeconds(Math.Min(seconds, options.MaxPasswordLockout.TotalSeconds));
        }
        byUser[userId] = new Record(wrong, now, until);
        Prune(now);
    }

    public void Right(string userId) => byUser.Remove(userId);

    /// <summary>Keeps the table from growing with users who have long gone quiet.</summary>
    private void Prune(DateTimeOffset now)
    {
        if (byUser.Count < 64) return;
        foreach (var key in byUser.Where(kv => now - kv.Value.LastWrong >= options.PasswordGuessMemory && now >= kv.Value.LockedUntil)
                     .Select(kv => kv.Key).ToList())
            byUser.Remove(key);
    }

    private readonly record struct Record(int Wrong, DateTimeOffset LastWrong, DateTimeOffset LockedUntil);
}
