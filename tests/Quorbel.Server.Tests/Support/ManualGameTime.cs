namespace Quorbel.Server.Tests.Support;

/// <summary>The game clock of a test server: starts at the real time and moves only when a test advances it.</summary>
public sealed class ManualGameTime : TimeProvider
{
    private long ticks = DateTimeOffset.UtcNow.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
