/*
 * Sets up a game server for clan tests and wraps the clan endpoints in short calls. StartAsync
 * starts the server, PlayerAsync adds players, and the static helpers post as a given player;
 * disposing the world disposes the server.
 */
using System.Net;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Server.RealtimeDb;
using Quorbel.Server.Storage;
using Quorbel.Server.Tests.Game;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Clans;

/// <summary>A game server with players of chosen levels and the clan calls as the client makes them.</summary>
public sealed class ClanWorld : IAsyncDisposable
{
    /// <summary>
    /// Private because starting a server is asynchronous; StartAsync is the way in.
    /// </summary>
    private ClanWorld(GameServer server) => Server = server;

    public GameServer Server { get; }

    public IClanMembership Membership => Server.Services.GetRequiredService<IClanMembership>();

    public static async Task<ClanWorld> StartAsync(TestStorage? storage = null) => new(await GameServer.StartAsync(storage));

    public async Task<Player> PlayerAsync(int level)
    {
        var p = await Server.NewPlayerAsync();
        // The level is written straight to the accounts table, so no matches have to be played to
        // reach it.
        await SqlAsync("UPDATE accounts SET level = @level WHERE uid = @uid", new { level, uid = p.Id });
        return p;
    }

    public async Task SqlAsync(string sql, object parameters)
    {
        await using var c = await Server.Services.GetRequiredService<IDbConnectionFactory>().OpenAsync();
        await c.ExecuteAsync(sql, parameters);
    }

    /// <summary>
    /// A master with uid "u1" gives "u1@create_date:1700000000"; another stamp gives the same
    /// player a second id.
    /// </summary>
    public static string IdOf(Player master, long stamp = 1_700_000_000) => $"{master.Id}@create_date:{stamp}";

    public static (string, string)[] CreateFields(Player master, string name, string? clanId = null, string color = "#FFFFFF", int icon = 0)
    {
        var id = clanId ?? IdOf(master);
        // The mark repeats the id and name as JSON text, so both copies come from the same
        // variables.
        var mark = new JsonObject { ["clan_id"] = id, ["clan_name"] = name, ["clan_color"] = color, ["clan_icon"] = icon };
        var members = new JsonArray(new JsonObject { ["id"] = master.Id, ["cpoint"] = 0, ["timeStamep"] = 1_700_000_000 });
        return [("clan_id", id), ("clan_name", name), ("clan_mark", mark.ToJsonString()), ("clan_master_id", master.Id),
            ("clan_description", "함께 해요"), ("clan_members", members.ToJsonString())];
    }

    public static async Task<string> CreateAsync(Player master, string name, string? clanId = null) =>
        await master.OkAsync("Quorbel_24/CLAN/CreateCLAN.php", CreateFields(master, name, clanId));

    public static async Task<JsonObject?> InfoAsync(Player viewer, string clanId)
    {
        var body = await viewer.OkAsync("Quorbel_24/CLAN/LoadClanInfo.php", ("clan_id", clanId));
        // "no_exist" is plain text and would fail to parse, so a missing clan becomes null.
        return body == "no_exist" ? null : (JsonObject)JsonNode.Parse(body)!;
    }

    /// <summary>A join request with the caller's entry appended to the list as last loaded.</summary>
    public static Task<(HttpStatusCode, string)> RequestAsync(Player p, string clanId, JsonArray? loaded = null)
    {
        // The list is cloned so that adding the caller's entry leaves the loaded array unchanged.
        var list = (JsonArray?)loaded?.DeepClone() ?? new JsonArray();
        list.Add(new JsonObject { ["id"] = p.Id, ["cpoint"] = 0, ["timeStamep"] = 1_700_000_100 });
        return p.PostAsync("Quorbel_24/CLAN/RequestClan.php", ("clan_id", clanId), ("clan_request_list", list.ToJsonString()));
    }

    /// <summary>
    /// The posted lists are deliberately not the real ones: no requests and a single member. The
    /// tests still find the earlier members afterwards.
    /// </summary>
    public static Task<(HttpStatusCode, string)> AllowAsync(Player by, string clanId, Player member) =>
        by.PostAsync("Quorbel_24/CLAN/JoinClan.php", ("id", member.Id), ("clan_id", clanId), ("clan_request_list", "[]"),
            ("clan_members", new JsonArray(new JsonObject { ["id"] = member.Id, ["cpoint"] = 0, ["timeStamep"] = 1 }).ToJsonString()));

    public static Task<(HttpStatusCode, string)> RemoveAsync(Player by, string clanId, Player member) =>
        by.PostAsync("Quorbel_24/CLAN/LeaveMember.php", ("id", member.Id), ("clan_id", clanId), ("clan_members", "[]"), ("member_point", "0"));

    /// <summary>
    /// Path and field belong together: SetSubMaster.php takes clan_sub_masterid, SetMaster.php
    /// takes clan_masterid.
    /// </summary>
    public static Task<(HttpStatusCode, string)> RoleAsync(Player by, string path, string field, string clanId, Player target) =>
        by.PostAsync("Quorbel_24/CLAN/" + path, ("clan_id", clanId), (field, target.Id));

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
