namespace Quorbel.Server.Relay;

/// <summary>
/// A token bucket on the relay's clock: <see cref="Capacity"/> sends at once, then one more every
/// <see cref="Interval"/>. Not thread-safe; the owner's lock guards it.
/// </summary>
internal sealed class RateBucket(int capacity, TimeSpan interval)
{
    private double tokens = capacity;
    private DateTimeOffset last = DateTimeOffset.MinValue;

    public int Capacity { get; } = capacity;

    public TimeSpan Interval { get; } = interval;

    /// <summary>Takes one send if there is one; a clock that went backwards refills nothing.</summary>
    public bool TryTake(DateTimeOffset now)
    {
        if (last != DateTimeOffset.MinValue && now > last && Interval > TimeSpan.Zero)
            tokens = Math.Min(Capacity, tokens + (now - last) / Interval);
        if (last == DateTimeOffset.MinValue || now > last) last = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
