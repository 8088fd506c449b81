namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Clan membership as the server knows it (the backend's accounts and clans). Called under the tree's
/// lock, so it should answer quickly. The master deletes the clan at the backend before it clears the
/// clan's chat, so for a deleted clan the master at the time of deletion must still be reported as
/// <see cref="ClanRole.Master"/>.
/// </summary>
public interface IClanMembership
{
    ClanRole GetRole(string clanId, string userId);

    /// <summary>The clan the user belongs to now, or null.</summary>
    string? ClanOf(string userId);

    /// <summary>
    /// The clan the user left, was removed from or lost by deletion a short while ago, or null. Notices
    /// such as a kick arrive right after the change, when the user is no longer a member.
    /// </summary>
    string? RecentlyLeft(string userId);

    /// <summary>The clan that turned down the user's join request a short while ago, or null.</summary>
    string? RecentlyRejected(string userId);

    /// <summary>Whether the requester has a join request pending at a clan the manager is master or sub-master of.</summary>
    bool HasRequestTo(string requesterId, string managerId);

    /// <summary>The clan's name, or null when there is no such clan.</summary>
    string? NameOf(string clanId);
}
