using System.Text.Json.Nodes;
using Quorbel.Server.Game.Economy;
using Quorbel.Server.Game.Ranking;
using Quorbel.Server.Game.Results;

namespace Quorbel.Server.Game.Accounts;

/// <summary>
/// The game's reads and writes of account records. Every write names the account by its user id
/// and returns false when there is no such account.
/// </summary>
public interface IGameAccountStore
{
    Task<int?> TierOfAsync(string uid, CancellationToken cancellationToken = default);

    /// <summary>
    /// A quick-play match starts: its defeat is charged in advance (points fall by the loss, not below 0)
    /// and the match is held open, with the points it started from, for the report that ends it.
    /// </summary>
    Task<bool> ChargeDefeatAsync(string uid, Func<int, int> lossOfTier, long now, CancellationToken cancellationToken = default);

    /// <summary>
    /// Holds a match report against the tables for the outcome the relay recorded (<paramref name="relayWin"/>),
    /// or for the open offline match when there is none and <paramref name="offlineAllowed"/>, and stores what it allows in one step: profile values,
    /// the match gold and a level-up's energy as owed, the clan points to take. The credit is null when no
    /// match can be credited (nothing stored). Null for an unknown account.
    /// </summary>
    Task<(MatchCredit? Credit, StoredProfile Stored, Standing Standing)?> CreditMatchAsync(
        string uid, MatchReport report, bool? relayWin, bool offlineAllowed, long reportedGold, long now,
        Func<int, int> lossOfTier, Func<long, int> tierFor, CancellationToken cancellationToken = default);

    /// <summary>The points of the last credited match for the clan, taken once; null when there are none.</summary>
    Task<int?> TakeClanPointAsync(string uid, CancellationToken cancellationToken = default);

    /// <summary>Sets the balances as the operator gives them (seeding, support), each held within 0 … 2^31−1.</summary>
    Task<bool> SaveBalancesAsync(string uid, long gold, long gem, long energy, long goldKey, CancellationToken cancellationToken = default);

    Task<bool> SaveEquipmentAsync(string uid, int glove, JsonObject skin, CancellationToken cancellationToken = default);

    Task<PublicProfile?> PublicProfileAsync(string uid, CancellationToken cancellationToken = default);

    Task<string?> FindUidByNickAsync(string nick, CancellationToken cancellationToken = default);

    /// <summary>
    /// Sets whether <paramref name="uid"/> likes <paramref name="friendUid"/>, keeping the liked
    /// player's count equal to the number of players who like them. Null when either account is unknown.
    /// </summary>
    Task<bool?> SetLikeAsync(string uid, string friendUid, bool liked, CancellationToken cancellationToken = default);

    Task<bool> SaveMessageAsync(string uid, string message, CancellationToken cancellationToken = default);

    Task<bool> SavePushOnAsync(string uid, bool on, CancellationToken cancellationToken = default);

    Task<bool> SaveRequestOnAsync(string uid, bool on, CancellationToken cancellationToken = default);

    /// <summary>Sets the nickname colour and charges its price in gems.</summary>
    Task<EconomyOutcome> SaveNickColorAsync(string uid, string nickColor, int price, CancellationToken cancellationToken = default);

    /// <summary>Renames and sets the flag, charging the price for a new name; the nickname key keeps names unique.</summary>
    Task<NickChange> ChangeNickAsync(string uid, string nick, string nickKey, int flag, int price, CancellationToken cancellationToken = default);

    Task<bool> NickKeyTakenAsync(string nickKey, CancellationToken cancellationToken = default);

    Task<bool> IsAdminAsync(string uid, CancellationToken cancellationToken = default);

    /// <summary>Makes the stored administrator flags equal the operator's list.</summary>
    Task SyncAdminsAsync(IReadOnlyCollection<string> adminUids, CancellationToken cancellationToken = default);
}
