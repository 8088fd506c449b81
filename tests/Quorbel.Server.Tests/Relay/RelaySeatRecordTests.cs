/*
 * Checks where the numbers in player records come from when a client publishes its own record or a
 * master sends out the seat list. The first test drives two network clients against a running test
 * server, forging a record and then repeating the forgery in a seat list. The other two take
 * RelayCore from the server's services and call it through an in-process RelayClient, so they can
 * read the result codes directly. A human seat is rewritten from its account and still goes out,
 * while a computer seat must match what the server handed out or the whole list is refused.
 * SeatList packs the lists for the in-process client, and With edits records in place.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Game.Shop;
using Quorbel.Server.Relay;
using Quorbel.Server.Tests.Game;

namespace Quorbel.Server.Tests.Relay;

/// <summary>The numbers a match is played with are the accounts', whatever the clients and the master write.</summary>
public class RelaySeatRecordTests
{
    /// <summary>
    /// The keys whose values must come from the account. flag and skin are left out because the
    /// client chooses them, and the first test checks separately that they pass through unchanged.
    /// </summary>
    private static readonly string[] Owned = ["id", "nick", "glove", "level", "tier", "attack", "def", "hp", "critical", "ai"];

    [Fact]
    public async Task A_client_that_forges_its_record_is_seated_over_the_wire_with_its_accounts_numbers()
    {
        await using var server = await GameServer.StartAsync();
        var host = await server.NewPlayerAsync();
        var cheat = await server.NewPlayerAsync("cheat");
        // The account's values all differ from the forged ones below, so a forged number that
        // slipped through would show. The nick colour is set because the expected nick carries it
        // as a colour tag.
        await server.SqlAsync("UPDATE accounts SET stats = @stats, glove = 0, level = 3, tier = 4, nick_color = '#FF0000' WHERE uid = @uid",
            new { stats = """{"attack":12,"hp":340,"def":3,"critical":6.5}""", uid = cheat.Id });
        // The expected numbers are the account's stats plus the bonus of the equipped glove. The
        // attack, def and hp bonuses are cut to whole numbers, while critical keeps its fraction:
        // 6.5 plus the bonus.
        var bonus = (await server.Services.GetRequiredService<ICatalogueStore>().FindAsync("glove", 0))!.Stats;
        var account = new JsonObject
        {
            ["id"] = cheat.Id, ["nick"] = "<color=#FF0000>cheat</color>", ["glove"] = 0, ["level"] = 3, ["tier"] = 4,
            ["attack"] = 12 + (int)bonus.Att, ["def"] = 3 + (int)bonus.Def, ["hp"] = 340 + (int)bonus.Hp,
            ["critical"] = 6.5 + bonus.Critical, ["ai"] = false,
        };
        await using var a = NetSeat.For(server.Fixture, host.Session);
        await using var b = NetSeat.For(server.Fixture, cheat.Session);
        NetSeat[] both = [a, b];
        foreach (var s in both)
        {
            s.Client.ConnectToRegion("", "1.0");
            s.Client.JoinLobby();
        }
        NetSeat.Pump(both, () => a.Client.InLobby && b.Client.InLobby, "both in the lobby");

        // Everything that decides a match inflated, the id of another player, and a computer's flag.
        var forged = new JsonObject
        {
            ["id"] = host.Id, ["nick"] = "<color=#FFD700>King</color>", ["flag"] = 3, ["glove"] = 11, ["level"] = 99, ["tier"] = 0,
            ["speed"] = 0.4, ["team"] = "none", ["skin"] = new JsonObject { ["hair"] = 2 }, ["attack"] = 999999, ["def"] = 999999,
            ["hp"] = 999999, ["critical"] = 100, ["ai"] = true,
        };
        // Published in the lobby, before there is a room, so the record has to be corrected by the
        // time the other member reads it on joining. playerData is JSON text inside a property,
        // not a nested object.
        b.Client.SetLocalPlayerProperties(new JsonObject { ["playerData"] = forged.ToJsonString(), ["ready"] = false, ["team"] = "none" });
        a.Client.CreateRoom("forge", new RelayRoomOptions(4));
        NetSeat.Pump(both, () => a.Client.InRoom, "the room");
        b.Client.JoinRoom("forge");
        NetSeat.Pump(both, () => a.Client.PlayerList.Count == 2, "both in the room");

        // The master reads the record it builds the seat from: the account's numbers, the client's looks.
        var published = JsonNode.Parse(a.Client.PlayerList.Single(p => p.UserId == cheat.Id).Properties["playerData"]!.GetValue<string>())!;
        // The comparison is by JSON value, key by key, so a failure names the key and shows what
        // was published.
        foreach (var key in Owned)
            Assert.True(JsonNode.DeepEquals(account[key], published[key]), $"{key}: {published[key]?.ToJsonString()}");
        Assert.Equal(3, published["flag"]!.GetValue<int>());
        Assert.Equal(2, published["skin"]!["hair"]!.GetValue<int>());

        // A seat list that repeats the forgery (a stale copy, or a master in on it) goes out with the account's numbers;
        // the master, who published no record, is seated without any.
        var seats = new JsonArray(
            new JsonObject { ["id"] = host.Id, ["attack"] = 5000, ["hp"] = 5000, ["isMaster"] = true, ["ready"] = true, ["team"] = "none" },
            With((JsonObject)forged.DeepClone(), ("id", cheat.Id), ("ai", false), ("isMaster", false), ("ready", true)));
        // The list is serialised to a string within the event's array, which is why the receivers
        // parse Content[1] a second time.
        a.Client.RaiseEvent(RoomEventCodes.Room, new JsonArray(RoomEventActions.ShowPlayers, seats.ToJsonString()));
        a.Client.SendOutgoingCommands();
        NetSeat.Pump(both, () => a.Seen.Count == 1 && b.Seen.Count == 1, "the seat list at both");
        foreach (var seen in new[] { a.Seen[0], b.Seen[0] })
        {
            var list = JsonNode.Parse(seen.Content[1].GetString()!)!.AsArray();
            // The host never set playerData, so the 5000s written for it are dropped instead of
            // being passed on.
            Assert.Null(list[0]!["attack"]);
            Assert.Null(list[0]!["hp"]);
            foreach (var key in Owned)
                Assert.True(JsonNode.DeepEquals(account[key], list[1]![key]), $"{key}: {list[1]![key]?.ToJsonString()}");
            Assert.True(list[1]!["ready"]!.GetValue<bool>());
        }
        // Correcting the list is not a refusal: the master gets no failure for it.
        Assert.Empty(a.Failures);
    }

    [Fact]
    public async Task A_record_that_is_not_one_or_comes_without_an_account_is_refused_and_changes_nothing()
    {
        await using var server = await GameServer.StartAsync();
        var player = await server.NewPlayerAsync();
        var core = server.Services.GetRequiredService<RelayCore>();
        var client = RelayClient.InLobby(core, player.Id);
        // A valid starting state. An empty record is accepted, and ready = false is the value that
        // must survive the refused changes below.
        Assert.True(core.SetPlayerProperties(client.Peer, new JsonObject { ["playerData"] = "{}", ["ready"] = false }).IsOk);

        // In turn: text that is not JSON, JSON that is an array, a bare number, and an object
        // given directly instead of as text. Each comes with ready = true, so a change applied in
        // part would show up in ready.
        foreach (var bad in new JsonNode?[] { "nope", "[1]", JsonValue.Create(5), new JsonObject { ["attack"] = 1 } })
        {
            var refused = core.SetPlayerProperties(client.Peer, new JsonObject { ["playerData"] = bad, ["ready"] = true });
            Assert.Equal((RelayErrorCodes.InvalidOperation, RelayErrorMessages.NotAPlayerRecord), (refused.Code, refused.Message));
        }
        // The record sent for this user is well formed, so the missing account is the only reason
        // left to refuse it.
        var stranger = RelayClient.InLobby(core, "no-account-user");
        var orphan = core.SetPlayerProperties(stranger.Peer, new JsonObject { ["playerData"] = "{\"attack\":1}" });
        Assert.Equal(RelayErrorMessages.NoAccountForRecord, orphan.Message);

        // Nothing of a refused change was kept; a removal needs no account.
        Assert.True(client.Create("r").IsOk);
        var seen = client.Sink.LastJoined.Players.Single().Properties;
        Assert.False(seen["ready"]!.GetValue<bool>());
        // The accepted record was "{}", so the id found here was filled in from the player's
        // account.
        Assert.Equal(player.Id, JsonNode.Parse(seen["playerData"]!.GetValue<string>())!["id"]!.GetValue<string>());
        Assert.True(core.SetPlayerProperties(stranger.Peer, new JsonObject { ["playerData"] = null }).IsOk);
    }

    [Fact]
    public async Task Computer_players_the_server_handed_out_are_seated_and_altered_ones_are_refused()
    {
        await using var server = await GameServer.StartAsync();
        var master = await server.NewPlayerAsync();
        var core = server.Services.GetRequiredService<RelayCore>();
        var client = RelayClient.InLobby(core, master.Id);
        Assert.True(client.Create("quick").IsOk);
        // Asks for three computer players over the game's HTTP endpoint. The same server must
        // later recognise them when they come back in a seat list.
        var handedOut = (await master.JsonAsync("Quorbel_24/Game/GetAiPlayer_v2.php",
            ("id", master.Id), ("needPlayers", "3"), ("my_class", "A"))).AsArray();
        Assert.Equal(3, handedOut.Count);
        // As the master adds them to its seat list.
        foreach (var ai in handedOut.Cast<JsonObject>()) With(ai, ("isMaster", false), ("ready", true));

        Assert.True(SeatList(client, handedOut).IsOk);
        // An accepted list reaches the room with its text unchanged, including the isMaster and
        // ready members added above.
        Assert.Equal(handedOut.ToJsonString(), client.Sink.Events.Last().Content[1].GetString());

        // Each case changes one field of one computer player, so a check that skipped that field
        // would let its case through. The nick case puts the master's id inside a colour tag.
        var changes = new (string Key, Func<JsonNode, JsonNode> To)[]
        {
            ("attack", n => n.GetValue<double>() * 100),
            ("hp", _ => 999999),
            ("def", _ => -1),
            ("critical", n => n.GetValue<double>() + 50),
            ("level", _ => 0),
            ("glove", _ => 9999),
            ("tier", _ => 99),
            ("nick", _ => "<color=#FFFFFF>" + master.Id + "</color>"),
        };
        foreach (var (key, to) in changes)
        {
            // A fresh copy each time keeps the changes from piling up. Only the second of the
            // three records is altered, so one bad record is enough to refuse the list.
            var altered = (JsonArray)handedOut.DeepClone();
            altered[1]![key] = to(altered[1]![key]!);
            var refused = SeatList(client, altered);
            Assert.True(refused.Message.EndsWith(RelayErrorMessages.NotAComputerRecord), $"{key}: {refused}");
        }
    }

    /// <summary>
    /// Changes the record it is given and returns that same object. The computer list relies on
    /// this, since its loop ignores the result; the forged record is cloned first so that the
    /// original stays as it was.
    /// </summary>
    private static JsonObject With(JsonObject record, params (string Key, JsonNode? Value)[] members)
    {
        foreach (var (key, value) in members) record[key] = value;
        return record;
    }

    /// <summary>
    /// Serialises twice: the seats become a string, and that string becomes the second element of
    /// the event's array, the form the network test also sends.
    /// </summary>
    private static RelayResult SeatList(RelayClient client, JsonArray seats) =>
        client.Raise(RoomEventCodes.Room, new JsonArray(RoomEventActions.ShowPlayers, seats.ToJsonString()).ToJsonString());
}
