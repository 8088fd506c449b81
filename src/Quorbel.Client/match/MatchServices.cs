using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Hosting;
using Quorbel.Platform.Haptics;
using Quorbel.Platform.Relay;

namespace Quorbel.Client.Match;

/// <summary>What the match controller uses from the rest of its client.</summary>
public sealed class MatchServices
{
    public required EngineHost Host { get; init; }
    public required DBManager Db { get; init; }
    public required SoundManager Sound { get; init; }
    public required IHaptics Haptics { get; init; }
    public required UIManager Ui { get; init; }

    /// <summary>The game backend (the quick-play penalty notice); none for a client without one.</summary>
    public BackendClient? Backend { get; init; }

    /// <summary>The relay client of an online match; null for a client that never goes online.</summary>
    public IRelayClient? Relay { get; init; }

    /// <summary>Sends room events through the relay; null offline.</summary>
    public RoomEventManager? Events { get; init; }

    /// <summary>Where the ended match is handed over (the result screen).</summary>
    public IGameResultSink? Results { get; set; }

    /// <summary>The services of a client whose shell is built.</summary>
    public static MatchServices From(ClientApp app, UIManager ui, RoomEventManager? events) => new()
    {
        Host = app.Host,
        Db = app.Db,
        Sound = app.Sound,
        Haptics = app.Platform.Haptics,
        Ui = ui,
        Backend = app.Backend,
        Relay = app.Platform.Relay,
        Events = events,
    };
}
