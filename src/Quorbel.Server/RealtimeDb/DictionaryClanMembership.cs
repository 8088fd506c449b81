using System.Collections.Concurrent;

namespace Quorbel.Server.RealtimeDb;

/// <summary>
/// Clan membership held in memory. Stands in until the backend's accounts table provides it; knows
/// no clans until told, so by default nobody reads or writes any clan chat.
/// </summary>
public sealed class DictionaryClanMembership : IClanMembership
{
    private readonly ConcurrentDictionary<(string Clan, string User), ClanRole> roles = new();
    private readonly ConcurrentDictionary<string, string> departed = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> rejected = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(string Clan, string User), bool> requests = new();
    private readonly ConcurrentDictionary<string, string> names = new(StringComparer.Ordinal);

    public ClanRole GetRole(string clanId, string userId) =>
        roles.TryGetValue((clanId, userId), out var role) ? role : ClanRole.None;

    public string? ClanOf(string userId) =>
        roles.Keys.Where(k => k.User == userId && departed.GetValueOrDefault(userId) != k.Clan).Select(k => k.Clan).FirstOrDefault();

    public string? RecentlyLeft(string userId) => departed.GetValueOrDefault(userId);

    public string? RecentlyRejected(string userId) => rejected.GetValueOrDefault(userId);

    public bool HasRequestTo(string requesterId, string managerId) =>
        requests.Keys.Any(k => k.User == requesterId && GetRole(k.Clan, managerId) is ClanRole.Master or ClanRole.SubMaster);

    public string? NameOf(string clanId) =>
        names.TryGetValue(clanId, out var name) ? name : roles.Keys.Any(k => k.Clan == clanId) ? clanId : null;

    public void SetName(string clanId, string name) => names[clanId] = name;

    /// <summary>The user asks to join the clan.</summary>
    public void Request(string clanId, string userId) => requests[(clanId, userId)] = true;

    /// <summary>The clan turns the user's request down.</summary>
    public void Reject(string clanId, string userId)
    {
        if (requests.TryRemove((clanId, userId), out _))
            rejected[userId] = clanId;
    }

    public void SetRole(string clanId, string userId, ClanRole role)
    {
        if (role == ClanRole.None)
        {
            if (roles.TryRemove((clanId, userId), out _))
                departed[userId] = clanId;
        }
        else
        {
            roles[(clanId, userId)] = role;
            departed.TryRemove(userId, out _);
        }
    }

    /// <summary>Deletes a clan: every member leaves; the master stays known as master so it can clear the clan's chat.</summary>
    public void DeleteClan(string clanId)
    {
        foreach (var key in roles.Keys)
        {
            if (key.Clan != clanId)
                continue;
            departed[key.User] = clanId;
            if (roles.TryGetValue(key, out var role) && role != ClanRole.Master)
                roles.TryRemove(key, out _);
        }
    }
}
