using Quorbel.Server.RealtimeDb;

namespace Quorbel.Server.Game.Economy;

/// <summary>
/// Per-player rates of the economy calls whose writes no balance bounds: a gift is a mail in another player's
/// mailbox, a rewarded-video record a row of the log. Timed on the game's clock; kept in memory per node, which
/// is enough for throttling.
/// </summary>
public sealed class EconomyRates(GameClock clock)
{
    /// <summary>Gifts a player may send at once, then one every <see cref="GiftRefill"/>.</summary>
    public const int GiftBurst = 10;

    public static readonly TimeSpan GiftRefill = TimeSpan.FromSeconds(30);

    /// <summary>Video records a player may write at once, then one every <see cref="RecordRefill"/> (a video lasts longer).</summary>
    public const int RecordBurst = 10;

    public static readonly TimeSpan RecordRefill = TimeSpan.FromSeconds(10);

    public RtdbPostingLimiter Gifts { get; } = new(clock.Time, GiftBurst, GiftRefill);

    public RtdbPostingLimiter RewardRecords { get; } = new(clock.Time, RecordBurst, RecordRefill);
}
