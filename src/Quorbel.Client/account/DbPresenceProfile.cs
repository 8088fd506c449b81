/*
 * Each property reads the DBManager again when asked, so a change there shows at the next read; no
 * value is kept here, and only Token writes back.
 */
using System.Text.Json.Nodes;

namespace Quorbel.Client.Account;

/// <summary>The presence records' view of the profile store.</summary>
public sealed class DbPresenceProfile : IPresenceProfile
{
    private readonly DBManager db;

    public DbPresenceProfile(DBManager db) => this.db = db;

    public string Id => db.id ?? "";

    public string ResNick => db.res_nick ?? db.nick ?? "";

    public JsonObject Skin => db.skin;

    public int Level => db.level;

    public int Flag => db.flag;

    public int Tier => db.tier;

    public string Token
    {
        get => db.token;
        set => db.token = value;
    }

    /// <summary>
    /// An entry may be a bare id string or an object with a string "id"; other shapes become "" and
    /// are filtered out. A new array is built at each read.
    /// </summary>
    public IReadOnlyList<string> FriendIds =>
        db.friendList.Select(entry => entry switch
        {
            JsonValue v when v.TryGetValue<string>(out var s) => s,
            JsonObject o when o["id"] is JsonValue id && id.TryGetValue<string>(out var s) => s,
            _ => "",
        }).Where(id => id.Length > 0).ToArray();
}
