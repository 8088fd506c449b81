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
}
