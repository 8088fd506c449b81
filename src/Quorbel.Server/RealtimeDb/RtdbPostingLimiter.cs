using System.Collections.Concurrent;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Posting rate per user: a bucket of <see cref="Burst"/> posts that refills by one every
/// <see cref="Refill"/>. Kept in memory; a restart forgets it, which is fine for throttling.
/// </summary>
public sealed class RtdbPostingLimiter
{
    private const int SweepThreshold = 10_000;

    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private readonly TimeProvider time;

    public RtdbPostingLimiter(TimeProvider? time = null, int burst = 20, TimeSpan? refill = null)
    {
        this.time = time ?? TimeProvider.System;
        Burst = burst;
        Refill = refill ?? TimeSpan.FromSeconds(1);
    }

    public int Burst { get; }

    public TimeSpan Refill { get; }

    /// <summary>Takes one post from the user's bucket; false when it is empty.</summary>
    public bool TryTake(string userId)
    {
        var now = time.GetUtcNow();
        if (buckets.Count > SweepThreshold)
            Sweep(now);
        var bucket = buckets.GetOrAdd(userId, _ => new Bucket(now, Burst));
        lock (bucket)
        {
            var refilled = (int)Math.Min(Burst, (now - bucket.Stamp).Ticks / Math.Max(1, Refill.Ticks));
            if (refilled > 0)
            {
                bucket.Tokens = Math.Min(Burst, bucket.Tokens + refilled);
                bucket.Stamp = bucket.Tokens == Burst ? now : bucket.Stamp + Refill * refilled;
            }
            if (bucket.Tokens == 0)
                return false;
            bucket.Tokens--;
            return true;
        }
    }

    private void Sweep(DateTimeOffset now)
    {
        var full = Refill * Burst;
        foreach (var pair in buckets)
        {
            if (now - pair.Value.Stamp >= full)
                buckets.TryRemove(pair.Key, out _);
        }
    }

    private sealed class Bucket(DateTimeOffset stamp, int tokens)
    {
        public DateTimeOffset Stamp = stamp;
        public int Tokens = tokens;
    }
}
