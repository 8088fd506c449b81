/*
 * Drives a RelayCore directly and checks what clients in the lobby are told about rooms and how
 * room property writes merge or are refused. Each test builds its own core, places clients with
 * RelayClient.InLobby, acts through the client helpers or the core with the client's Peer, and
 * then reads what the client's Sink recorded. Sinks keep accumulating, so a check that counts rows
 * depends on where Clear was last called.
 */
using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay;

namespace Quorbel.Server.Tests.Relay;

public class RelayLobbyTests
{
    /// <summary>
    /// note is the one key missing from ListedKeys, which makes it the probe for properties that
    /// must stay out of the lobby.
    /// </summary>
    private static JsonObject CustomRoom() => new()
    {
        ["game_type"] = "custom", ["isPW"] = false, ["pw"] = "", ["nick"] = "host", ["isTeam"] = false,
        ["isItem"] = true, ["card_type"] = 1, ["bg"] = 0, ["note"] = "not listed",
    };

    /// <summary>
    /// The order matters, since the first test compares it as a sequence with the keys of the
    /// received row.
    /// </summary>
    private static readonly string[] ListedKeys = ["game_type", "isPW", "pw", "nick", "isTeam", "isItem", "card_type", "bg"];

    [Fact]
    public void Room_list_updates_carry_only_the_lobby_listed_keys_and_follow_the_room_until_it_is_gone()
    {
        var core = new RelayCore();
        var watcher = RelayClient.InLobby(core, "watcher");
        var host = RelayClient.InLobby(core, "host");
        Assert.True(host.Create("방", 4, CustomRoom(), ListedKeys).IsOk);

        var created = watcher.Sink.RoomRows.Single();
        Assert.Equal(("방", 1, 4, true, false), (created.Name, created.PlayerCount, created.MaxPlayers, created.IsOpen, created.Removed));
        Assert.Equal(ListedKeys, created.Properties.Select(kv => kv.Key));

        watcher.Sink.Clear();
        // Writing the unlisted note succeeds but sends no row, while the listed bg sends exactly
        // one.
        Assert.True(core.SetRoomProperties(host.Peer, new JsonObject { ["note"] = "still hidden" }).IsOk);
        Assert.Empty(watcher.Sink.RoomRows);
        Assert.True(core.SetRoomProperties(host.Peer, new JsonObject { ["bg"] = 2 }).IsOk);
        Assert.Equal(2, (int)watcher.Sink.RoomRows.Single().Properties["bg"]!);

        var guest = RelayClient.InLobby(core, "guest");
        Assert.True(guest.Join("방").IsOk);
        Assert.True(core.SetRoomOpen(host.Peer, false).IsOk);
        // A client that enters late gets one row with the current state (two players, closed), not
        // a replay of the changes.
        var latecomer = RelayClient.InLobby(core, "latecomer");
        var listed = latecomer.Sink.RoomRows.Single();
        Assert.Equal((2, false), (listed.PlayerCount, listed.IsOpen));
        Assert.DoesNotContain("note", listed.Properties.Select(kv => kv.Key));

        Assert.True(core.LeaveRoom(guest.Peer).IsOk);
        core.Disconnect(host.Peer);
        var rows = watcher.Sink.RoomRows;
        // Rows since Clear count 1 (bg change, skipped), 2 (guest joins), 2 (room closed), 1
        // (guest leaves) and 0 (host disconnects). The last is the removal row.
        Assert.Equal([2, 2, 1, 0], rows.Skip(1).Select(r => r.PlayerCount));
        Assert.True(rows[^1].Removed);
        Assert.False(rows[^2].Removed);
    }

    [Fact]
    public void Hidden_rooms_stay_out_of_the_list_and_hiding_a_listed_room_removes_its_row()
    {
        var core = new RelayCore();
        var watcher = RelayClient.InLobby(core, "watcher");
        var hidden = RelayClient.InLobby(core, "hidden");
        Assert.True(hidden.Create("hidden", visible: false).IsOk);
        var shown = RelayClient.InLobby(core, "shown");
        Assert.True(shown.Create("shown").IsOk);
        Assert.Equal(["shown"], watcher.Sink.RoomRows.Select(r => r.Name));

        Assert.True(core.SetRoomVisible(shown.Peer, false).IsOk);
        // Hiding reaches the watcher as a Removed row although the room still has its creator
        // inside.
        Assert.True(watcher.Sink.RoomRows[^1].Removed);
        Assert.Empty(RelayClient.InLobby(core, "late").Sink.RoomRows);
    }

    [Fact]
    public void Room_properties_merge_null_removes_and_fixed_or_master_keys_are_guarded()
    {
        var core = new RelayCore();
        var host = RelayClient.InLobby(core, "host");
        var guest = RelayClient.InLobby(core, "guest");
        Assert.True(host.Create("room", 4, CustomRoom(), ListedKeys).IsOk);
        Assert.True(guest.Join("room").IsOk);

        Assert.True(core.SetRoomProperties(guest.Peer, new JsonObject { ["card_type"] = 2 }).IsOk);
        var change = host.Sink.All<RelayRoomPropertiesChange>().Single();
        Assert.Equal("{\"card_type\":2}", change.Changed.ToJsonString());

        // isTeam is refused to the guest but accepted from the host below, whereas game_type is
        // refused even to the host, who is master.
        Assert.Equal(RelayErrorCodes.OperationNotAllowedInCurrentState,
            core.SetRoomProperties(guest.Peer, new JsonObject { ["isTeam"] = true }).Code);
        Assert.Equal(RelayErrorCodes.OperationNotAllowedInCurrentState,
            core.SetRoomProperties(host.Peer, new JsonObject { ["game_type"] = "pvp" }).Code);
        Assert.True(core.SetRoomProperties(host.Peer, new JsonObject { ["isTeam"] = true, ["note"] = "x" }).IsOk);
        Assert.True(core.SetRoomProperties(host.Peer, new JsonObject { ["note"] = null }).IsOk);
        // A removal is announced as an explicit null, so receivers can tell it from a key that did
        // not change.
        Assert.Equal("{\"note\":null}", guest.Sink.All<RelayRoomPropertiesChange>().Last().Changed.ToJsonString());

        var late = RelayClient.InLobby(core, "late");
        Assert.True(late.Join("room").IsOk);
        // The joiner's snapshot shows the merged outcome: the guest's card_type, the host's
        // isTeam, the untouched game_type, and no note key at all.
        var props = late.Sink.LastJoined.Properties;
        Assert.Equal((2, true, "custom", false), ((int)props["card_type"]!, (bool)props["isTeam"]!, (string)props["game_type"]!, props.ContainsKey("note")));
    }
}
