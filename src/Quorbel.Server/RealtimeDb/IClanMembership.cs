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
}
