/*
 * Lets a test talk to a RelayCore directly, with no network or frames between them. Connect and
 * InLobby assert that each step succeeded, so a test starts from a known state. Create, Join,
 * Raise and Seat hand back the core's result unasserted, since a refusal may be what the test
 * wants, while Sink holds what the core told this peer.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay;

namespace Quorbel.Server.Tests.Relay;

/// <summary>One test connection: the core's peer and the sink that records what it was told.</summary>
internal sealed class RelayClient
{
    private RelayClient(RelayCore core, RelayPeer peer, RecordingSink sink)
    {
        Core = core;
        Peer = peer;
        Sink = sink;
    }

    public RelayCore Core { get; }
    public RelayPeer Peer { get; }
    public RecordingSink Sink { get; }

    public static RelayClient Connect(RelayCore core, string userId, string region = "", string version = "1.0")
    {
        var sink = new RecordingSink();
        var result = core.Connect(sink, userId, new RelayConnectRequest(region, version), out var peer);
        Assert.True(result.IsOk, result.ToString());
        return new RelayClient(core, peer!, sink);
    }

    public static RelayClient InLobby(RelayCore core, string userId, string region = "", string version = "1.0")
    {
        var client = Connect(core, userId, region, version);
        Assert.True(core.JoinLobby(client.Peer).IsOk);
        return client;
    }

    public RelayResult Create(string? name, int maxPlayers = 4, JsonObject? props = null, string[]? lobbyKeys = null, bool visible = true) =>
        Core.CreateRoom(Peer, new RelayCreateRoomRequest(name, new RelayRoomOptions(maxPlayers, visible, true, props, lobbyKeys)));

    public RelayResult Join(string name) => Core.JoinRoom(Peer, name);

    /// <summary>
    /// Malformed JSON throws here in the test, before the core sees it.
    /// </summary>
    public RelayResult Raise(byte code, string json) => Core.RaiseEvent(Peer, code, JsonDocument.Parse(json).RootElement);

    /// <summary>The master's "ShowPlayers": a user id per person's seat, null for a computer player's.</summary>
    public RelayResult Seat(params string?[] seats) => Raise(RoomEventCodes.Room, SeatList(seats));

    /// <summary>
    /// Builds an array of the action name and a string that itself holds JSON. For "u0" and null,
    /// that string reads [{"id":"u0","ai":false},{"id":"computer","ai":true}].
    /// </summary>
    public static string SeatList(params string?[] seats)
    {
        var records = new JsonArray(seats.Select(id => (JsonNode)(id is null
            ? new JsonObject { ["id"] = "computer", ["ai"] = true }
            : new JsonObject { ["id"] = id, ["ai"] = false })).ToArray());
        // The records are turned into text first; adding the array itself would nest it as JSON
        // instead of as a string.
        return new JsonArray(RoomEventActions.ShowPlayers, records.ToJsonString()).ToJsonString();
    }
}
