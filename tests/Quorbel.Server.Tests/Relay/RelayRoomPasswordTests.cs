/*
 * Checks room passwords at two levels: most tests call RelayCore directly, and the last goes
 * through a running server with two signed-in clients. CreateLocked makes the rooms, taking the
 * password and the isPW flag separately so that a test can make them disagree. In the direct tests
 * a refusal is checked by its returned result, by the failure in the caller's Sink and by the
 * peer's state. In the server test replies arrive later, so each step waits through NetSeat.Pump
 * before the next one relies on it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Platform.Relay;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Relay;

/// <summary>Room passwords stay on the relay: checked on join by name, never listed, never sent to a client.</summary>
public class RelayRoomPasswordTests
{
    private const string Secret = "s3cr3t-고양이";
    /// <summary>
    /// Holds every key that Custom sets, so isPW is part of the lobby rows the tests read.
    /// </summary>
    private static readonly string[] Listed = ["game_type", "isPW", "nick", "isTeam", "isItem", "card_type", "bg"];

    private static JsonObject Custom(bool flag) => new()
    {
        ["game_type"] = "custom", ["isPW"] = flag, ["nick"] = "host", ["isTeam"] = false, ["isItem"] = false, ["card_type"] = 0, ["bg"] = 0,
    };

    /// <summary>
    /// flag is only what the creator claims; the password is passed on its own, and null means the
    /// room has none.
    /// </summary>
    private static RelayResult CreateLocked(RelayClient host, string name, string? password, bool flag = true) =>
        host.Core.CreateRoom(host.Peer, new RelayCreateRoomRequest(name,
            new RelayRoomOptions(4, CustomRoomProperties: Custom(flag), LobbyPropertyKeys: Listed, Password: password)));

    /// <summary>Everything the sink was ever told, as the wire would carry it.</summary>
    private static string Wire(RecordingSink sink) => string.Join("\n", sink.Log.Select(e => JsonSerializer.Serialize(e.Payload)));

    /// <summary>
    /// The case with a trailing space shows that the given password is compared as it is, without
    /// trimming. A missing and an empty password get the same refusal as a wrong one.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("wrong", false)]
    [InlineData(Secret + " ", false)]
    [InlineData(Secret, true)]
    public void Join_by_name_needs_the_exact_password_and_a_refusal_leaves_the_joiner_in_the_lobby(string? given, bool joins)
    {
        var core = new RelayCore();
        var host = RelayClient.InLobby(core, "host");
        Assert.True(CreateLocked(host, "잠긴 방", Secret).IsOk);
        var guest = RelayClient.InLobby(core, "guest");

        var result = core.JoinRoom(guest.Peer, "잠긴 방", given);

        Assert.Equal(joins, result.IsOk);
        if (joins)
        {
            Assert.Equal("잠긴 방", guest.Peer.RoomName);
            return;
        }
        Assert.Equal(new RelayResult(RelayErrorCodes.WrongRoomPassword, RelayErrorMessages.WrongRoomPassword), result);
        // The refusal travels twice, as the call's return value and as a message to the caller,
        // and both must carry the same code and text.
        Assert.Equal(new RelayOperationFailed(RelayHubMethods.JoinRoom, RelayErrorCodes.WrongRoomPassword, RelayErrorMessages.WrongRoomPassword),
            guest.Sink.LastFailure);
        Assert.Equal(RelayPeerState.InLobby, guest.Peer.State);
        // The host hears of no player, so a refused join leaves no trace in the room.
        Assert.Empty(host.Sink.All<RelayPlayerInfo>());
    }

    [Fact]
    public void The_password_reaches_no_client_the_flag_tells_the_truth_and_random_joins_pass_the_room_by()
    {
        var core = new RelayCore();
        var watcher = RelayClient.InLobby(core, "watcher");
        var host = RelayClient.InLobby(core, "host");
        Assert.True(CreateLocked(host, "locked", Secret).IsOk);
        var liar = RelayClient.InLobby(core, "liar");
        Assert.True(CreateLocked(liar, "open", null, flag: true).IsOk);       // claims a password it does not have

        // ToDictionary throws on a repeated name, so this also requires a single row per room.
        var rows = watcher.Sink.RoomRows.ToDictionary(r => r.Name);
        Assert.True((bool)rows["locked"].Properties["isPW"]!);
        // open was created with the flag set to true but no password, and the relay lists it as
        // false: the flag comes from the password, not from the creator's claim.
        Assert.False((bool)rows["open"].Properties["isPW"]!);

        var guest = RelayClient.InLobby(core, "guest");
        Assert.True(guest.Join("open").IsOk);
        Assert.True(core.LeaveRoom(guest.Peer).IsOk);
        Assert.True(core.JoinLobby(guest.Peer).IsOk);
        Assert.True(core.JoinRoom(guest.Peer, "locked", Secret).IsOk);
        Assert.True(core.SetRoomProperties(guest.Peer, new JsonObject { ["bg"] = 1 }).IsOk);

        var seeker = RelayClient.InLobby(core, "seeker");
        // locked has free seats and matches both wanted properties, and open is ruled out by its
        // corrected flag. What keeps locked from being picked is its password.
        Assert.Equal(RelayErrorCodes.NoRandomMatchFound,
            core.JoinRandomRoom(seeker.Peer, new RelayJoinRandomRequest(new JsonObject { ["game_type"] = "custom", ["isPW"] = true }, 0)).Code);

        foreach (var c in new[] { watcher, host, liar, guest, seeker })
            Assert.DoesNotContain(Secret, Wire(c.Sink));
        // A record's generated ToString prints its public properties, so a logged request would
        // show the password unless the type leaves it out.
        Assert.DoesNotContain(Secret, new RelayRoomOptions(4, Password: Secret).ToString());
        Assert.DoesNotContain(Secret, new RelayJoinRoomRequest("locked", Secret).ToString());
    }

    [Fact]
    public void Only_the_master_changes_the_password_the_flag_follows_and_nobody_writes_the_flag_directly()
    {
        var core = new RelayCore();
        var watcher = RelayClient.InLobby(core, "watcher");
        var host = RelayClient.InLobby(core, "host");
        Assert.True(CreateLocked(host, "room", Secret).IsOk);
        var member = RelayClient.InLobby(core, "member");
        Assert.True(core.JoinRoom(member.Peer, "room", Secret).IsOk);

        Assert.Equal(RelayErrorCodes.OperationNotAllowedInCurrentState, core.SetRoomPassword(member.Peer, "mine").Code);
        // Even the master cannot write isPW as a property, since the flag could then contradict
        // the password. It moves only through SetRoomPassword.
        Assert.Equal(RelayErrorCodes.OperationNotAllowedInCurrentState, core.SetRoomProperties(host.Peer, new JsonObject { ["isPW"] = false }).Code);
        // These refusals concern the value, not the caller: 33 characters, then blanks alone. Null
        // is different and removes the password, as shown further down.
        Assert.Equal(RelayErrorCodes.InvalidOperation, core.SetRoomPassword(host.Peer, new string('x', 33)).Code);
        Assert.Equal(RelayErrorCodes.InvalidOperation, core.SetRoomPassword(host.Peer, "   ").Code);

        watcher.Sink.Clear();
        Assert.True(core.SetRoomPassword(host.Peer, "new-one").IsOk);
        // The flag was already true, yet members still get a change message, which carries the
        // flag and not the new password.
        Assert.Equal("{\"isPW\":true}", member.Sink.All<RelayRoomPropertiesChange>().Last().Changed.ToJsonString());
        var late = RelayClient.InLobby(core, "late");
        // The old password stops working at once for newcomers, while member, who joined with it,
        // stays in the room.
        Assert.Equal(RelayErrorCodes.WrongRoomPassword, core.JoinRoom(late.Peer, "room", Secret).Code);
        Assert.True(core.JoinRoom(late.Peer, "room", "new-one").IsOk);
        Assert.True(core.LeaveRoom(late.Peer).IsOk);

        Assert.True(core.SetRoomPassword(host.Peer, null).IsOk);
        // late's join and leave also produce rows, so only the last two are compared: locked
        // before the removal, open after it.
        Assert.Equal([true, false], watcher.Sink.RoomRows.Where(r => r.Name == "room").Select(r => (bool)r.Properties["isPW"]!).TakeLast(2));
        Assert.True(core.JoinLobby(late.Peer).IsOk);
        Assert.True(late.Join("room").IsOk);
        Assert.False((bool)late.Sink.LastJoined.Properties["isPW"]!);
        Assert.DoesNotContain("new-one", Wire(member.Sink) + Wire(watcher.Sink) + Wire(late.Sink));
    }

    [Fact]
    public async Task Over_the_relay_hub_a_wrong_password_is_refused_with_its_code_and_the_right_one_joins()
    {
        await using var server = await ServerFixture.StartAsync();
        await using var a = await NetSeat.SignInAsync(server);
        await using var b = await NetSeat.SignInAsync(server);
        NetSeat[] both = [a, b];
        var refusals = new List<(int, string)>();
        // Subscribed before connecting, so that no refusal can arrive unheard.
        b.Client.JoinRoomFailed += (code, message) => refusals.Add((code, message));
        foreach (var s in both)
        {
            s.Client.ConnectToRegion("", "1.0");
            s.Client.JoinLobby();
        }
        NetSeat.Pump(both, () => a.Client.InLobby && b.Client.InLobby, "both in the lobby");

        a.Client.CreateRoom("hub-locked", new RelayRoomOptions(4, CustomRoomProperties: Custom(true), LobbyPropertyKeys: Listed, Password: Secret));
        // Waits for both sides, because a being in the room does not mean that b's list has been
        // updated yet.
        NetSeat.Pump(both, () => a.Client.InRoom && b.Client.RoomList.Any(r => r.Name == "hub-locked"), "the room in b's list");
        Assert.True(b.Client.RoomList.Single().Properties["isPW"]!.GetValue<bool>());

        b.Client.JoinRoom("hub-locked", "nope");
        NetSeat.Pump(both, () => refusals.Count == 1, "the refusal");
        Assert.Equal((RelayErrorCodes.WrongRoomPassword, RelayErrorMessages.WrongRoomPassword), refusals[0]);
        // b is still in the lobby after the refusal, so it can try again without reconnecting.
        Assert.Equal(RelayConnectionState.InLobby, b.Client.State);

        b.Client.JoinRoom("hub-locked", Secret);
        NetSeat.Pump(both, () => b.Client.InRoom && a.Client.PlayerList.Count == 2, "b in the room");
        a.Client.SetRoomPassword(null);
        // b learns of the removal through the properties of the room it is in, not through the
        // lobby list.
        NetSeat.Pump(both, () => b.Client.CurrentRoom!.Properties["isPW"]!.GetValue<bool>() == false, "the password off");
    }
}
