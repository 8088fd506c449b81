using Quorbel.Engine.Logging;

namespace Quorbel.Platform.RealtimeDb;

/// <summary>How a <see cref="RealtimeDbClient"/> reaches the server and hands results to the main thread.</summary>
public sealed class RealtimeDbClientOptions
{
    /// <summary>The server's base address, e.g. http://127.0.0.1:5080/.</summary>
    public required Uri ServerAddress { get; init; }

    /// <summary>The current bearer token of the signed-in user; asked again on every (re)connection.</summary>
    public required Func<Task<string?>> AccessTokenProvider { get; init; }

    /// <summary>Runs an action on the main thread: the engine's MainThreadInbox.Post.</summary>
    public required Action<Action> Dispatch { get; init; }

    public GameLog? Log { get; init; }

    /// <summary>How often the client pings an idle connection, so the server notices a dead one.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>A connection the client heard nothing from (not even the server's keep-alive) for this long is dead and reconnected.</summary>
    public TimeSpan ServerTimeout { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>Waits between reconnection attempts; the last one repeats for as long as the client runs.</summary>
    public IReadOnlyList<TimeSpan> ReconnectDelays { get; init; } =
        [TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5)];
}
