/*
 * Forwards clan role, membership, request and name lookups unchanged to the clan store given at
 * construction and keeps no state of its own, so a rule such as who counts as master is changed in
 * the store.
 */
using Quorbel.Server.RealtimeDb;

namespace Quorbel.Server.Clans;

/// <summary>The realtime database's view of clan membership, read from the clan tables.</summary>
public sealed class SqlClanMembership(IClanStore clans) : IClanMembership
{
    public ClanRole GetRole(string clanId, string userId) => clans.RoleOf(clanId, userId);

    public string? ClanOf(string userId) => clans.ClanOf(userId);

    public string? RecentlyLeft(string userId) => clans.RecentlyLeft(userId);

    public string? RecentlyRejected(string userId) => clans.RecentlyRejected(userId);

    public bool HasRequestTo(string requesterId, string managerId) => clans.HasRequestTo(requesterId, managerId);

    public string? NameOf(string clanId) => clans.NameOf(clanId);
}
