namespace Quorbel.Server.Game;

/// <summary>
/// The clock the economy's timers and the match durations run on. Kept apart from the clock of sign-in
/// tokens so that a test can step it over minutes without touching the tokens it plays with.
/// </summary>
public sealed class GameClock(TimeProvider time)
{
    public TimeProvider Time { get; } = time;

    /// <summary>Unix seconds.</summary>
    public long Now => Time.GetUtcNow().ToUnixTimeSeconds();
}
