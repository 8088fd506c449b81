namespace Quorbel.Server.Tests.Hosting;

/// <summary>A monotonic clock that moves only when the test steps it.</summary>
internal sealed class SteppedTimestamps : TimeProvider
{
    private long ticks = 1;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref ticks);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
