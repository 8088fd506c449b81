namespace Quorbel.Client.Tests.Support;

/// <summary>
/// A round-trip timer for the network relay client: every time stamp is the given milliseconds after the one before,
/// so each ping measures exactly that, however busy the machine is.
/// </summary>
internal sealed class SteadyRoundTrip(int milliseconds) : TimeProvider
{
    private long ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Add(ref ticks, milliseconds * TimeSpan.TicksPerMillisecond);
}
