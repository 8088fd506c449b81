using System.Text.Json.Nodes;

namespace Quorbel.Server.Game.Accounts;

/// <summary>
/// The game's reads and writes of account records. Every write names the account by its user id
/// and returns false when there is no such account.
/// </summary>
public interface IGameAccountStore
{
    Task<int?> TierOfAsync(string uid, CancellationToken cancellationToken = default);

    /// <summary>Charges a defeat in advance: points fall by the loss, not below 0.</summary>
    Task<bool> ChargeDefeatAsync(string uid, Func<int, int> lossOfTier, CancellationToken cancellationToken = default);

    /// <summary>
    /// Stores a match report with the tier the server derived (counting the game, keeping the best
    /// score) and the points rank that follows from it, in one transaction. Null for an unknown account.
    /// </summary>
    Task<(long Rank, long TotalPlayers)?> SaveMatchAsync(string uid, MatchReport report, int tier, CancellationToken cancellationToken = default);

    Task<bool> SaveBalancesAsync(string uid, long gold, long gem, long energy, long goldKey, CancellationToken cancellationToken = default);

    /// <summary>Ownership before the change, so the caller can tell a new purchase from a repeat.</summary>
    Task<JsonObject?> ShopOfAsync(string uid, CancellationToken cancellationToken = default);

    Task<bool> SaveEquipmentAsync(string uid, int glove, JsonObject skin, CancellationToken cancellationToken = default);

    Task<bool> SaveShopAsync(string uid, JsonObject shop, CancellationToken cancellationToken = default);

    Task<bool> SaveStatsAsync(string uid, JsonObject stats, CancellationToken cancellationToken = default);

    Task<bool> SaveQuestAsync(string uid, JsonObject quest, CancellationToken cancellationToken = default);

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

    Task<bool> SaveNickColorAsync(string uid, string nickColor, long gem, CancellationToken cancellationToken = default);

    /// <summary>Renames and sets the flag (and the gem balance when given); the nickname key keeps names unique.</summary>
    Task<NickChange> ChangeNickAsync(string uid, string nick, string nickKey, int flag, long? gem, CancellationToken cancellationToken = default);

    Task<bool> NickKeyTakenAsync(string nickKey, CancellationToken cancellationToken = default);

    Task<bool> IsAdminAsync(string uid, CancellationToken cancellationToken = default);

    /// <summary>Makes the stored administrator flags equal the operator's list.</summary>
    Task SyncAdminsAsync(IReadOnlyCollection<string> adminUids, CancellationToken cancellationToken = default);
}
