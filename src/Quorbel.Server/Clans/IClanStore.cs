using System.Text.Json.Nodes;
using Quorbel.Server.RealtimeDb;

namespace Quorbel.Server.Clans;

/// <summary>
/// Clans with their members and join requests. Every change runs as one serialised write that checks
/// the caller's role and the clan's state as they are at that moment, so the lists the clients send
/// are never stored as given: each operation applies only its own change to the current lists.
/// </summary>
public interface IClanStore
{
    Task<ClanOutcome> CreateAsync(NewClan clan, CancellationToken cancellationToken = default);

    /// <summary>The clan record, or null when there is no such clan.</summary>
    Task<JsonObject?> LoadAsync(string clanId, CancellationToken cancellationToken = default);

    /// <summary>One page of clans in ranking order, and how many pages there are (at least 1).</summary>
    Task<(int TotalPages, JsonArray Clans)> ListAsync(int offset, int pageSize, CancellationToken cancellationToken = default);

    /// <summary>The small player card of a clan member row, or null when the account is gone.</summary>
    Task<JsonObject?> PlayerCardAsync(string uid, CancellationToken cancellationToken = default);

    Task<ClanOutcome> RequestAsync(string clanId, string uid, long timeStamp, CancellationToken cancellationToken = default);

    Task<ClanOutcome> AllowAsync(string caller, string clanId, string memberId, CancellationToken cancellationToken = default);

    /// <summary>Rejects the one pending request that is missing from <paramref name="remaining"/>.</summary>
    Task<ClanOutcome> RejectAsync(string caller, string clanId, IReadOnlySet<string> remaining, CancellationToken cancellationToken = default);

    /// <summary>The caller leaves (<paramref name="memberId"/> is the caller) or removes a member.</summary>
    Task<ClanOutcome> RemoveMemberAsync(string caller, string clanId, string memberId, CancellationToken cancellationToken = default);

    Task<ClanOutcome> SetMasterAsync(string caller, string clanId, string newMaster, CancellationToken cancellationToken = default);

    Task<ClanOutcome> SetSubMasterAsync(string caller, string clanId, string newSubMaster, CancellationToken cancellationToken = default);

    Task<ClanOutcome> UnsetSubMasterAsync(string caller, string clanId, CancellationToken cancellationToken = default);

    Task<ClanOutcome> SaveSetupAsync(string caller, string clanId, bool open, string notice, string joinupNotice, string description, CancellationToken cancellationToken = default);

    Task<ClanOutcome> DeleteAsync(string caller, string clanId, CancellationToken cancellationToken = default);

    /// <summary>Credits a reported match's points to the caller and the caller's clan, once per reported match.</summary>
    Task<ClanOutcome> AddPointAsync(string caller, string clanId, int point, CancellationToken cancellationToken = default);

    /// <summary>The user's role; a deleted clan's last master stays master.</summary>
    ClanRole RoleOf(string clanId, string uid);

    /// <summary>The clan the user is a member of, or null.</summary>
    string? ClanOf(string uid);

    /// <summary>The clan the user left, was removed from or lost by deletion in the last few minutes, or null.</summary>
    string? RecentlyLeft(string uid);

    /// <summary>The clan that turned down the user's join request in the last few minutes, or null.</summary>
    string? RecentlyRejected(string uid);

    /// <summary>Whether <paramref name="requester"/> has a join request pending at a clan that <paramref name="manager"/> is master or sub-master of.</summary>
    bool HasRequestTo(string requester, string manager);

    /// <summary>The clan's name, or null when there is no such clan.</summary>
    string? NameOf(string clanId);

    /// <summary>
    /// Takes a deleted user out of its clan and its requests. A master's clan passes to the sub-master,
    /// else to the member who joined first; a clan left empty is deleted. Null when the user was in no clan.
    /// </summary>
    Task<ClanHandover?> RemoveDeletedUserAsync(string uid, CancellationToken cancellationToken = default);
}
