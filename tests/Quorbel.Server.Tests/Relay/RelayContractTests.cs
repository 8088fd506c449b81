/*
 * Turns relay records into JSON with the web defaults and reads them back, then compares chosen
 * fields. It also reads a room request from literal text, so both the written and the accepted
 * form are held to what the test expects.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;

namespace Quorbel.Server.Tests.Relay;

public class RelayContractTests
{
    /// <summary>
    /// Web defaults write camelCase names and ignore case when reading; the literal request below
    /// depends on that, as its names start in lower case.
    /// </summary>
    private static readonly JsonSerializerOptions Web = new(JsonSerializerDefaults.Web);

    [Fact]
    public void The_wire_records_survive_a_json_round_trip_as_the_hub_sends_them()
    {
        var state = new RelayRoomState("방", 4, true, true, new JsonObject { ["bg"] = 1 }, ["bg"], 1, 2,
            [new RelayPlayerInfo(1, "a", "a", new JsonObject { ["ready"] = true }, 0)], 7);
        var back = JsonSerializer.Deserialize<RelayRoomState>(JsonSerializer.Serialize(state, Web), Web)!;
        Assert.Equal((state.Name, state.MasterActorNumber, state.LastEventSequence), (back.Name, back.MasterActorNumber, back.LastEventSequence));
        Assert.Equal(1, (int)back.Properties["bg"]!);
        Assert.True((bool)back.Players.Single().Properties["ready"]!);

        var ev = new RelayRoomEvent(9, 2, RoomEventCodes.Match, JsonDocument.Parse("[\"Attack\",1,250]").RootElement);
        var evBack = JsonSerializer.Deserialize<RelayRoomEvent>(JsonSerializer.Serialize(ev, Web), Web)!;
        Assert.Equal((9L, 2, (byte)1), (evBack.Sequence, evBack.SenderActor, evBack.Code));
        Assert.Equal(250, evBack.Content[2].GetInt32());

        // The text leaves out isVisible and isOpen, so the two true values asserted below can only
        // come from the record's defaults.
        var create = JsonSerializer.Deserialize<RelayCreateRoomRequest>(
            "{\"roomName\":null,\"options\":{\"maxPlayers\":2,\"lobbyPropertyKeys\":[\"game_type\"],\"customRoomProperties\":{\"game_type\":\"pvp\"}}}", Web)!;
        Assert.Equal((2, true, true), (create.Options.MaxPlayers, create.Options.IsVisible, create.Options.IsOpen));
        Assert.Equal("pvp", (string)create.Options.CustomRoomProperties!["game_type"]!);
    }
}
