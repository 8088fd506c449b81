/*
 * Runs the relay over a real SignalR connection against a started server. NetSeat signs a client
 * in and collects its events, failures and disconnect causes, and Pump drives the given seats
 * until a condition holds. Client calls return before the server has answered, so each step is
 * followed by a wait for its visible effect. One test replaces the client with a bare
 * HubConnection, to send calls the client itself would hold back.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.SignalR.Client;
using Quorbel.Platform.Relay;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Tests.Support;

namespace Quorbel.Server.Tests.Relay;

public class RelayHubTests
{
    [Fact]
    public async Task Two_signed_in_clients_meet_play_events_in_one_order_and_the_master_hands_over()
    {
        await using var server = await ServerFixture.StartAsync();
        await using var a = await NetSeat.SignInAsync(server);
        await using var b = await NetSeat.SignInAsync(server);
        NetSeat[] both = [a, b];

        foreach (var s in both)
        {
            // Neither call waits for the connection; the lobby join is requested right behind it,
            // and Pump then waits for both to be done.
            s.Client.ConnectToRegion("", "1.0");
            s.Client.JoinLobby();
        }
        NetSeat.Pump(both, () => a.Client.InLobby && b.Client.InLobby, "both in the lobby");
        Assert.Equal(a.Session.Uid, a.Client.ConnectionInfo!.UserId);    // the id comes from the token
        // An empty region was asked for, so this is the one the server chose.
        Assert.Equal("kr", a.Client.Region);

        a.Client.CreateRoom("hub-room", new RelayRoomOptions(4, CustomRoomProperties: new JsonObject { ["game_type"] = "custom" },
            LobbyPropertyKeys: ["game_type"]));
        // Waiting for the room to appear in b's list also proves that a lobby member is told of
        // rooms created after it came in.
        NetSeat.Pump(both, () => a.Client.InRoom && b.Client.RoomList.Any(r => r.Name == "hub-room"), "the room in b's list");
        b.Client.JoinRoom("hub-room");
        NetSeat.Pump(both, () => a.Client.PlayerList.Count == 2 && b.Client.PlayerList.Count == 2, "both in the room");
        // Players are listed in the order they joined, the creator first.
        Assert.Equal([a.Session.Uid, b.Session.Uid], b.Client.PlayerList.Select(p => p.UserId));
        Assert.True(a.Client.IsMasterClient);
        // The seat list gives a seat 0 and b seat 1, the values they push below, and takes
        // sequence number 1.
        a.Client.RaiseEvent(RoomEventCodes.Room, JsonNode.Parse(RelayClient.SeatList(a.Session.Uid, b.Session.Uid))!);
        a.Client.SendOutgoingCommands();
        NetSeat.Pump(both, () => a.Seen.Count == 1 && b.Seen.Count == 1, "the seat list at both");
        a.Seen.Clear();
        b.Seen.Clear();

        // Sending after each pair, not once at the end, lets the events of the two clients mix on
        // the way. 25 rounds of two make the 50 events awaited.
        for (int i = 0; i < 25; i++)
        {
            a.Client.RaiseEvent(RoomEventCodes.Push, JsonValue.Create(0));
            b.Client.RaiseEvent(RoomEventCodes.Push, JsonValue.Create(1));
            a.Client.SendOutgoingCommands();
            b.Client.SendOutgoingCommands();
        }
        NetSeat.Pump(both, () => a.Seen.Count == 50 && b.Seen.Count == 50, "50 events at both");
        // Number 1 went to the seat list, so the 50 pushes are 2 to 51.
        Assert.Equal(Enumerable.Range(2, 50).Select(n => (long)n), a.Seen.Select(e => e.Sequence));
        // How the two senders interleave differs from run to run; only that both clients saw the
        // same order is fixed.
        Assert.Equal(a.Seen.Select(e => (e.Sequence, e.SenderActor, e.Content.GetInt32())),
            b.Seen.Select(e => (e.Sequence, e.SenderActor, e.Content.GetInt32())));
        // Actor 2 is b, the second to enter. Half of the 50 events being b's leaves the other 25
        // to a.
        Assert.Equal(25, a.Seen.Count(e => e.SenderActor == 2));

        // A member may not send the master's actions; the relay refuses it to the sender only.
        b.Client.RaiseEvent(RoomEventCodes.Room, new JsonArray("OnlinePlay"));
        b.Client.SendOutgoingCommands();
        NetSeat.Pump(both, () => b.Failures.Count == 1, "the refusal");
        Assert.Equal((RelayHubMethods.RaiseEvent, RelayErrorCodes.OperationNotAllowedInCurrentState), (b.Failures[0].Operation, b.Failures[0].Code));

        var switched = new List<string>();
        var left = new List<string>();
        // The handlers are attached before a disconnects, otherwise the hand-over could pass
        // unseen.
        b.Client.MasterClientSwitched += p => switched.Add(p.UserId);
        b.Client.PlayerLeft += p => left.Add(p.UserId);
        a.Client.Disconnect();
        // Both seats are pumped because a must still report the cause of its own disconnect while
        // b takes over as master.
        NetSeat.Pump(both, () => b.Client.IsMasterClient && a.Causes.Count == 1, "the hand-over");
        Assert.Equal(RelayDisconnectCauses.ClientDisconnect, a.Causes.Single());
        Assert.Equal(RelayConnectionState.Disconnected, a.Client.State);
        Assert.Equal([b.Session.Uid], switched);
        Assert.Equal([a.Session.Uid], left);
        Assert.DoesNotContain(a.Log.Errors, e => e.Contains("room event"));
    }

    [Fact]
    public async Task Over_the_wire_a_member_cannot_close_a_connection_or_take_another_nickname_and_a_dropped_socket_leaves_the_room()
    {
        await using var server = await ServerFixture.StartAsync();
        await using var master = await NetSeat.SignInAsync(server);
        master.Client.ConnectToRegion("", "1.0");
        master.Client.CreateRoom("r", new RelayRoomOptions(4));
        NetSeat.Pump([master], () => master.Client.InRoom, "the room");

        // A hand-written client that skips the client's own checks.
        var mallory = await server.AnonymousAsync();
        var raw = new HubConnectionBuilder()
            .WithUrl(new Uri(server.Http.BaseAddress!, RelayHubMethods.Path), o => o.AccessTokenProvider = () => Task.FromResult<string?>(mallory.IdToken))
            .Build();
        // The handlers run outside the test's own flow, so the failures need a thread-safe
        // collection that also keeps their order.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<RelayOperationFailed>();
        // Without this option the rest of the test could run inside the handler that sets the
        // result and hold up further messages.
        var joined = new TaskCompletionSource<RelayRoomState>(TaskCreationOptions.RunContinuationsAsynchronously);
        raw.On<RelayOperationFailed>(RelayClientMethods.OnOperationFailed, failures.Enqueue);
        raw.On<RelayRoomState>(RelayClientMethods.OnJoinedRoom, s => joined.TrySetResult(s));
        await raw.StartAsync();
        // SendAsync does not wait for the hub method to finish. The refusal comes back as an
        // OnOperationFailed message and is the first of the three expected below.
        await raw.SendAsync(RelayHubMethods.JoinRoom, "r");                            // before connecting: refused
        await raw.SendAsync(RelayHubMethods.Connect, new RelayConnectRequest("", "1.0"));
        await raw.SendAsync(RelayHubMethods.JoinRoom, "r");
        var state = await joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // The newcomer stands last in the list, and its user id is the one behind the token, as
        // the calls never state an id.
        Assert.Equal(mallory.Uid, state.Players.Last().UserId);

        // A plain member asks to close the master's connection, and then to take the master's user
        // id as its nickname.
        await raw.SendAsync(RelayHubMethods.CloseConnection, state.MasterActorNumber);
        await raw.SendAsync(RelayHubMethods.SetNickName, master.Session.Uid);
        await raw.InvokeAsync<long>(RelayHubMethods.Ping, 7L);                          // answered after the two above
        // The ping shows that the server is done with both calls; this waits until the client's
        // handlers have stored all three failures.
        await WaitAsync(() => failures.Count == 3);
        // Order counts here, since the connection's calls are handled one after another. The
        // nickname fails as invalid input, the other two as not allowed in the current state.
        Assert.Equal(
            [
                (RelayHubMethods.JoinRoom, RelayErrorCodes.OperationNotAllowedInCurrentState),
                (RelayHubMethods.CloseConnection, RelayErrorCodes.OperationNotAllowedInCurrentState),
                (RelayHubMethods.SetNickName, RelayErrorCodes.InvalidOperation),
            ],
            failures.Select(f => (f.Operation, f.Code)));
        NetSeat.Pump([master], () => master.Client.PlayerList.Count == 2, "mallory in the room");
        Assert.True(master.Client.InRoom);

        var left = new List<string>();
        master.Client.PlayerLeft += p => left.Add(p.UserId);
        // The connection is dropped without a LeaveRoom call, so the server has to remove the
        // player by itself.
        await raw.DisposeAsync();
        NetSeat.Pump([master], () => left.Count == 1, "mallory gone");
        Assert.Equal([mallory.Uid], left);
        Assert.Single(master.Client.PlayerList);
    }

    /// <summary>
    /// No token and an unreadable one must end alike. The callback given to SignInAsync supplies
    /// the row's value as the token.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not-a-token")]
    public async Task A_connection_without_a_valid_token_is_refused(string? token)
    {
        await using var server = await ServerFixture.StartAsync();
        await using var seat = await NetSeat.SignInAsync(server, () => Task.FromResult(token));

        seat.Client.ConnectToRegion("", "1.0");
        seat.Client.JoinLobby();
        // Two calls were queued, yet just one cause is expected: the failed connection ends the
        // attempt and the lobby join adds none.
        NetSeat.Pump([seat], () => seat.Causes.Count == 1, "the refusal");

        Assert.Equal(RelayDisconnectCauses.InvalidAuthentication, seat.Causes.Single());
        Assert.Equal(RelayConnectionState.Disconnected, seat.Client.State);
    }

    [Fact]
    public async Task An_unknown_region_ends_the_connection_with_its_cause()
    {
        await using var server = await ServerFixture.StartAsync();
        await using var seat = await NetSeat.SignInAsync(server);

        // Unlike the empty region, which the server fills in, a name it does not know is refused.
        // The client gets the failure message and then the matching disconnect cause.
        seat.Client.ConnectToRegion("moon", "1.0");
        NetSeat.Pump([seat], () => seat.Causes.Count == 1, "the refusal");

        Assert.Equal(RelayDisconnectCauses.InvalidRegion, seat.Causes.Single());
        Assert.Equal(RelayErrorCodes.InvalidRegion, seat.Failures.Single().Code);
    }

    /// <summary>
    /// Polls every 5 ms for at most 10 seconds. The condition is tested first, so one that already
    /// holds returns without a delay, and a timeout fails the test instead of hanging it.
    /// </summary>
    private static async Task WaitAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            await Task.Delay(5);
        }
    }
}
