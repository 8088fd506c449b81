/*
 * Checks how the master role passes on, what it permits, and which player names and properties a
 * client may set. The two tests about the role start from RoomOfThree, while the others build
 * their own core. Calls go to the core with a client's Peer, and the results are read from the
 * returned code, the peer's state and the messages in each Sink. Those messages are picked out by
 * payload type, so an int stands for a new master's actor number, a string for a disconnect cause
 * and a RelayPlayerInfo for a player who came or went.
 */
using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay;

namespace Quorbel.Server.Tests.Relay;

public class RelayMasterTests
{
    /// <summary>
    /// The order of the calls fixes the roles: a creates the room and is master, then b and c join,
    /// so b is next in line. The sinks already hold the messages of this setup when it returns.
    /// </summary>
    private static (RelayCore Core, RelayClient A, RelayClient B, RelayClient C) RoomOfThree()
    {
        var core = new RelayCore();
        var a = RelayClient.InLobby(core, "a");
        var b = RelayClient.InLobby(core, "b");
        var c = RelayClient.InLobby(core, "c");
        Assert.True(a.Create("room").IsOk);
        Assert.True(b.Join("room").IsOk);
        Assert.True(c.Join("room").IsOk);
        return (core, a, b, c);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_master_hands_over_to_the_next_in_join_order_before_the_others_hear_of_the_leave(bool disconnect)
    {
        var (core, a, b, c) = RoomOfThree();
        // c joined last, so its snapshot lists all three players. JoinOrder counts from 0, and the
        // master is named by actor number.
        var joined = c.Sink.LastJoined;
        Assert.Equal(["a", "b", "c"], joined.Players.Select(p => p.UserId));
        Assert.Equal([0, 1, 2], joined.Players.Select(p => p.JoinOrder));
        Assert.Equal(a.Peer.ActorNumber, joined.MasterActorNumber);
        // Without clearing, the setup's join messages would show up in Kinds and break the exact
        // comparison below.
        b.Sink.Clear();
        c.Sink.Clear();

        Assert.True((disconnect ? core.Disconnect(a.Peer, RelayDisconnectCauses.TransportClosed) : core.LeaveRoom(a.Peer)).IsOk);

        foreach (var sink in new[] { b.Sink, c.Sink })
        {
            // Kinds is compared as a sequence, so the switch must come first. Clients then never
            // hold a room whose master has already been reported gone.
            Assert.Equal([RelayClientMethods.OnMasterClientSwitched, RelayClientMethods.OnPlayerLeft], sink.Kinds);
            Assert.Equal(b.Peer.ActorNumber, sink.All<int>().Single());
            Assert.Equal("a", sink.All<RelayPlayerInfo>().Single().UserId);
        }

        // The non-master leaving changes nothing about the master.
        c.Sink.Clear();
        var d = RelayClient.InLobby(core, "d");
        Assert.True(d.Join("room").IsOk);
        Assert.True(core.LeaveRoom(d.Peer).IsOk);
        Assert.DoesNotContain(RelayClientMethods.OnMasterClientSwitched, c.Sink.Kinds);

        // b has been master since a left, so its own leave passes the role to c, the last one in
        // the room.
        Assert.True(core.LeaveRoom(b.Peer).IsOk);
        Assert.Equal(c.Peer.ActorNumber, c.Sink.All<int>().Last());
    }

    [Fact]
    public void Only_the_master_closes_another_players_connection()
    {
        var (core, a, b, c) = RoomOfThree();

        var refused = core.CloseConnection(b.Peer, c.Peer.ActorNumber);
        Assert.Equal(RelayErrorCodes.OperationNotAllowedInCurrentState, refused.Code);
        Assert.Equal(RelayHubMethods.CloseConnection, b.Sink.LastFailure.Operation);
        Assert.Equal(RelayPeerState.InRoom, c.Peer.State);
        // The sink's strings are disconnect causes, so none here means c was not told to go.
        Assert.Empty(c.Sink.All<string>());

        // The master naming itself gets InvalidOperation, a different code from the one for a
        // caller without the role.
        Assert.Equal(RelayErrorCodes.InvalidOperation, core.CloseConnection(a.Peer, a.Peer.ActorNumber).Code);

        int kicked = c.Peer.ActorNumber;
        Assert.True(core.CloseConnection(a.Peer, kicked).IsOk);
        Assert.Equal(RelayPeerState.Disconnected, c.Peer.State);
        Assert.Equal(RelayDisconnectCauses.ClosedByMaster, c.Sink.All<string>().Single());
        Assert.Equal("c", b.Sink.All<RelayPlayerInfo>().Last().UserId);
        // The closed peer cannot simply rejoin: its next call is refused because of its state,
        // before the room matters.
        Assert.Equal(RelayErrorCodes.OperationNotAllowedInCurrentState, c.Join("room").Code);
    }

    [Fact]
    public void The_nickname_is_always_the_authenticated_user_id()
    {
        var core = new RelayCore();
        var a = RelayClient.InLobby(core, "user-a");
        Assert.Equal("user-a", a.Sink.All<RelayConnected>().Single().UserId);

        var spoof = core.SetNickName(a.Peer, "user-b");
        Assert.Equal(RelayErrorCodes.InvalidOperation, spoof.Code);
        Assert.Equal(RelayErrorMessages.NickNameNotUserId, a.Sink.LastFailure.Message);
        Assert.True(core.SetNickName(a.Peer, "user-a").IsOk);

        Assert.True(a.Create("room").IsOk);
        var me = a.Sink.LastJoined.Players.Single();
        Assert.Equal(("user-a", "user-a"), (me.UserId, me.NickName));
    }

    [Fact]
    public void Player_properties_travel_into_the_room_and_others_may_only_write_the_shared_keys()
    {
        var core = new RelayCore();
        var a = RelayClient.InLobby(core, "a");
        var b = RelayClient.InLobby(core, "b");
        // b sets these while still in the lobby and without an actor number, so they apply to
        // itself. playerData is a string that contains JSON, not a nested object.
        Assert.True(core.SetPlayerProperties(b.Peer, new JsonObject { ["playerData"] = "{\"id\":\"b\"}", ["ready"] = true, ["team"] = "red" }).IsOk);
        Assert.True(a.Create("room").IsOk);
        Assert.True(b.Join("room").IsOk);
        var seenByA = a.Sink.All<RelayPlayerInfo>().Single();
        Assert.Equal(["playerData", "ready", "team"], seenByA.Properties.Select(kv => kv.Key));
        Assert.Equal("{\"id\":\"b\"}", (string)seenByA.Properties["playerData"]!);

        // a created the room and is its master, yet that gives it no right to b's playerData.
        var forged = core.SetPlayerProperties(a.Peer, new JsonObject { ["playerData"] = "{\"id\":\"evil\"}" }, b.Peer.ActorNumber);
        Assert.Equal(RelayErrorCodes.OperationNotAllowedInCurrentState, forged.Code);

        // Every client resets every player's ready and team, and may do nothing else to them; null removes a key.
        Assert.Equal(RelayErrorCodes.OperationNotAllowedInCurrentState,
            core.SetPlayerProperties(a.Peer, new JsonObject { ["ready"] = true }, b.Peer.ActorNumber).Code);
        // One permitted value does not carry the other: ready false is accepted below together
        // with team none, but here team blue gets the call refused.
        Assert.Equal(RelayErrorCodes.OperationNotAllowedInCurrentState,
            core.SetPlayerProperties(a.Peer, new JsonObject { ["ready"] = false, ["team"] = "blue" }, b.Peer.ActorNumber).Code);
        Assert.Equal(RelayErrorCodes.OperationNotAllowedInCurrentState,
            core.SetPlayerProperties(a.Peer, new JsonObject { ["team"] = null }, b.Peer.ActorNumber).Code);
        Assert.True(core.SetPlayerProperties(a.Peer, new JsonObject { ["ready"] = false, ["team"] = "none" }, b.Peer.ActorNumber).IsOk);
        var change = b.Sink.All<RelayPlayerPropertiesChange>().Last();
        Assert.Equal(b.Peer.ActorNumber, change.ActorNumber);
        Assert.Equal("{\"ready\":false,\"team\":\"none\"}", change.Changed.ToJsonString());
        // b may remove its own team with null, which was refused when a tried it on b.
        Assert.True(core.SetPlayerProperties(b.Peer, new JsonObject { ["team"] = null }).IsOk);

        var c = RelayClient.InLobby(core, "c");
        Assert.True(c.Join("room").IsOk);
        var seenByC = c.Sink.LastJoined.Players.Single(p => p.UserId == "b").Properties;
        // b began with three keys; team is gone through b's null, and ready stays as the false
        // that a wrote.
        Assert.Equal(["playerData", "ready"], seenByC.Select(kv => kv.Key));
        Assert.False((bool)seenByC["ready"]!);
    }
}
