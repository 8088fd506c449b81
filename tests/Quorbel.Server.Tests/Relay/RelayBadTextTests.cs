/*
 * Sends text holding half a surrogate pair through the relay core's operations and expects
 * InvalidOperation each time. Operations names the cases, and the theory turns each name into one
 * call through a switch. Cases that work from the lobby run directly; the rest fall through to
 * InRoom, which first gives the client a room of its own. The bad text comes as a real string or
 * as a JSON escape that is still undecoded when it reaches the core.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay;

namespace Quorbel.Server.Tests.Relay;

/// <summary>A lone surrogate anywhere in a client's text is bad input: refused with a clear answer, never a server exception.</summary>
public class RelayBadTextTests
{
    /// <summary>
    /// U+D800 opens a surrogate pair, but 'y' follows it, so the string is not valid UTF-16.
    /// </summary>
    private const string Lone = "x\ud800y";

    /// <summary>Escaped in JSON, as a client on the wire sends it: reading it as a string throws.</summary>
    private const string EscapedLone = "x\\ud800y";

    /// <summary>
    /// Each name must match a switch arm below exactly; one that matches none ends in the
    /// ArgumentException of InRoom.
    /// </summary>
    public static TheoryData<string> Operations => new()
    {
        "connect with the app version", "create with the room name", "create with a property value", "create with a property key",
        "create with a password", "join with a password", "random join with an expected value", "player property",
        "room property parsed from the wire", "event string", "event nested chat text", "event nested seat list", "event object key",
        "room password change",
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_lone_surrogate_is_refused_as_bad_input(string operation)
    {
        var core = new RelayCore();
        var host = RelayClient.InLobby(core, "host");
        // Gives the join case a password-protected room to aim at, and keeps the host in a room
        // away from c.
        Assert.True(core.CreateRoom(host.Peer, new RelayCreateRoomRequest("locked", new RelayRoomOptions(4, Password: "pw"))).IsOk);
        var c = RelayClient.InLobby(core, "c");
        RelayRoomOptions Options(JsonObject? props = null, string? password = null) => new(4, CustomRoomProperties: props, Password: password);
        // Raise parses the JSON without decoding its strings, so the escape passes through to the
        // core intact.
        RelayResult Event(string json) => c.Raise(RoomEventCodes.Room, json);
        // JSON text inside a string: the inner escape survives the outer reading and bites when the text is parsed.
        string Nested(string action, string innerJson) => JsonSerializer.Serialize(new object[] { action, innerJson });

        // A local function call sits in the default arm, so the room is created just for the cases
        // that need one.
        RelayResult result = operation switch
        {
            "connect with the app version" => core.Connect(new RecordingSink(), "d", new RelayConnectRequest("", Lone), out _),
            "create with the room name" => core.CreateRoom(c.Peer, new RelayCreateRoomRequest(Lone, Options())),
            "create with a property value" => core.CreateRoom(c.Peer, new RelayCreateRoomRequest("r", Options(new JsonObject { ["nick"] = Lone }))),
            "create with a property key" => core.CreateRoom(c.Peer, new RelayCreateRoomRequest("r", Options(new JsonObject { [Lone] = 1 }))),
            "create with a password" => core.CreateRoom(c.Peer, new RelayCreateRoomRequest("r", Options(password: Lone))),
            "join with a password" => core.JoinRoom(c.Peer, "locked", Lone),
            "random join with an expected value" => core.JoinRandomRoom(c.Peer, new RelayJoinRandomRequest(new JsonObject { ["k"] = new JsonArray(Lone) }, 0)),
            "player property" => core.SetPlayerProperties(c.Peer, new JsonObject { ["playerData"] = Lone }),
            _ => InRoom(),
        };

        Assert.Equal(RelayErrorCodes.InvalidOperation, result.Code);
        // The refusal must also be notified to the client. The connect case is left out because it
        // uses a sink of its own, not c's.
        if (operation != "connect with the app version") Assert.Equal(RelayErrorCodes.InvalidOperation, c.Sink.LastFailure.Code);
        Assert.Empty(host.Sink.Events);

        RelayResult InRoom()
        {
            // Room events, room properties and the password change are tried from inside a room,
            // so that being outside one cannot be the reason for the refusal.
            Assert.True(c.Create("room").IsOk);
            Assert.True(host.Join("room").IsOk is false); // the host stays in its own room; c's room has c alone
            return operation switch
            {
                "room property parsed from the wire" => core.SetRoomProperties(c.Peer, JsonNode.Parse($"{{\"note\":\"{EscapedLone}\"}}")!.AsObject()),
                "event string" => Event($"[\"KickPlayer\", \"{EscapedLone}\", \"n\"]"),
                "event nested chat text" => Event(Nested("RoomChat", "{\"id\":\"c\",\"value\":\"" + EscapedLone + "\"}")),
                "event nested seat list" => Event(Nested("ShowPlayers", "[{\"id\":\"" + EscapedLone + "\"}]")),
                "event object key" => c.Raise(RoomEventCodes.Push, $"{{\"{EscapedLone}\":1}}"),
                "room password change" => core.SetRoomPassword(c.Peer, Lone),
                _ => throw new ArgumentException(operation),
            };
        }
    }
}
