namespace Quorbel.Server.Tests.RealtimeDb;

/// <summary>A clock the test sets by hand, including backwards.</summary>
public sealed class SteppingTimeProvider : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2024, 5, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}
