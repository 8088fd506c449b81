using System.Collections;
using Quorbel.Client.Account;
using Quorbel.Client.Match.Pending;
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

    /// <summary>The relay client of an online match; null for a client that never goes online.</summary>
    public IRelayClient? Relay { get; init; }

    /// <summary>Sends room events through the relay; null offline.</summary>
    public RoomEventManager? Events { get; init; }

    /// <summary>Posts the quick-play penalty notice for a user id; a wait the notice sequence yields.</summary>
    public Func<string, IEnumerator>? PenaltyPost { get; init; }

    /// <summary>Where the ended match is handed over (the result screen).</summary>
    public IGameResultSink? Results { get; set; }
}
