namespace Quorbel.Client.Tests.Support;

/// <summary>The server's game clock in a client test: starts at the real time and moves only when the test advances it.</summary>
public sealed class GameTime : TimeProvider
{
    private long ticks = DateTimeOffset.UtcNow.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
