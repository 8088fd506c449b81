/*
 * Exercises the in-process relay client frame by frame: when callbacks are played, how room events
 * are ordered, and what happens when one is late, lost or repeated. Most tests build an
 * InProcessTable, seat everyone in one room, act through the clients and then step all hosts a
 * fixed number of frames. Seating uses up room event 1 and clears it from Seen, so a test's first
 * push is event 2. The sequencer test feeds RoomEventSequencer directly, without a table.
 */
using System.Text.Json.Nodes;
using Quorbel.Platform.Relay;
using Quorbel.Protocol.Relay;

namespace Quorbel.Server.Tests.Relay;

public class InProcessRelayTests
{
    [Fact]
    public void Callbacks_arrive_at_frame_boundaries_and_an_immediate_flush_saves_a_frame()
    {
        using var table = new InProcessTable(2);
        var a = table[0].Client;
        var events = new List<string>();
        a.Connected += _ => events.Add("connected");
        a.JoinedLobby += () => events.Add("lobby");
        a.CreatedRoom += () => events.Add("created");
        a.JoinedRoom += () => events.Add("joined");

        a.ConnectToRegion("", "1.0");
        a.JoinLobby();
        Assert.Empty(events);                                     // queued, nothing sent yet
        table[0].Host.Step();                                     // frame 1: the queue goes out
        Assert.Empty(events);
        table[0].Host.Step();                                     // frame 2: the answers are played
        Assert.Equal(["connected", "lobby"], events);
        Assert.Equal(("kr", RelayConnectionState.InLobby), (a.Region, a.State));

        a.CreateRoom("r", new RelayRoomOptions(2));
        // Sends the queued create at once instead of at the next step, so the single step below
        // already plays the answers; without it this would take two steps, as above.
        a.SendOutgoingCommands();
        table[0].Host.Step();
        Assert.Equal(["connected", "lobby", "created", "joined"], events);
        Assert.True(a.IsMasterClient);
        Assert.Equal("u0", a.LocalPlayer!.UserId);
    }

    [Fact]
    public void Two_pushes_in_one_frame_are_played_in_the_same_order_by_every_client()
    {
        using var table = new InProcessTable(4);
        table.SeatEveryoneInOneRoom();

        // Pushed in the order 2, 1, 3 with no flush, so each waits for its own host's step and the
        // call order is lost.
        table[2].Push(2);
        table[1].Push(1);
        table[3].Push(3);
        table.Frames(3);

        var reference = table[0].Order.ToArray();
        Assert.Equal([(2L, 1), (3L, 2), (4L, 3)], reference); // hosts step in seat order, so seat 1's flush reaches the relay first
        // Each seat, the senders included, plays the relay's order rather than its own push first.
        Assert.All(table.Seats, s => Assert.Equal(reference, s.Order));
    }

    [Fact]
    public void A_reordered_event_is_held_until_the_gap_fills_and_the_fault_is_logged()
    {
        // Event 2 (the first push) spends five extra frames on the wire to seat 1; events 3 and 4 overtake it.
        using var table = new InProcessTable(2, seat => seat == 1 ? e => e.Sequence == 2 ? 5 : 0 : null);
        table.SeatEveryoneInOneRoom();

        // Flushing inside the loop fixes the relay's order as seats 0, 1, 0. Without it both
        // pushes of seat 0 would leave in its own step, ahead of seat 1's.
        foreach (var seat in new[] { 0, 1, 0 })
        {
            table[seat].Push(seat);
            table[seat].Client.SendOutgoingCommands();
        }
        table.Frames(2);
        // Events 3 and 4 have arrived but wait for 2, so nothing is played and two are held.
        Assert.Empty(table[1].Seen);
        Assert.Equal(2, table[1].Client.HeldEventCount);

        table.Frames(5);
        // Once event 2 lands, the held events follow it in sequence, matching seat 0, which had no
        // delay.
        Assert.Equal([(2L, 0), (3L, 1), (4L, 0)], table[1].Order);
        Assert.Equal(table[0].Order, table[1].Order);
        Assert.Contains(table[1].Log.Errors, e => e.Contains("arrived before 2"));
        Assert.True(table[1].Client.InRoom);
    }

    [Fact]
    public void A_leave_property_change_or_master_switch_never_overtakes_a_room_event_sent_before_it_and_holds_back_what_follows()
    {
        // On the wire to seat 1 the first push (event 2, after the seat list) takes five extra frames and the next none.
        using var table = new InProcessTable(2, seat => seat == 1 ? e => e.Sequence == 2 ? 5 : 0 : null);
        table.SeatEveryoneInOneRoom();
        // One shared list for four kinds of callback, so their order relative to each other can be
        // compared.
        var seen = new List<string>();
        var b = table[1].Client;
        b.EventReceived += e => seen.Add("event " + e.Sequence);
        b.RoomPropertiesChanged += c => seen.Add("props " + c.ToJsonString());
        b.MasterClientSwitched += m => seen.Add("master " + m.UserId);
        b.PlayerLeft += p => seen.Add("left " + p.UserId);

        var a = table[0];
        a.Push(0);
        a.Client.SetRoomProperties(new JsonObject { ["bg"] = 2 });
        a.Push(0);
        a.Client.Disconnect();                                    // the master leaves right after
        table.Frames(3);
        Assert.Empty(seen);                                      // everything waits behind the slow first event

        table.Frames(5);
        // The property change keeps its place between the two pushes yet takes no event number:
        // they stay 2 and 3. The master switch is played before the departure that caused it.
        Assert.Equal(["event 2", "props {\"bg\":2}", "event 3", "master u1", "left u0"], seen);
        Assert.Empty(table[1].Log.Errors);                       // nothing arrived out of order
    }

    [Fact]
    public void A_gap_that_never_fills_breaks_the_connection_and_the_later_events_are_never_played()
    {
        // Here a delay of -1 means event 3 never reaches seat 1.
        using var table = new InProcessTable(2, seat => seat == 1 ? e => e.Sequence == 3 ? -1 : 0 : null);
        table.SeatEveryoneInOneRoom();
        string? cause = null;
        table[1].Client.Disconnected += c => cause = c;
        var left = new List<string>();
        table[0].Client.PlayerLeft += p => left.Add(p.UserId);

        // Makes events 2, 3 and 4, each flushed on its own; seat 1 can play 2 and must hold 4.
        for (int i = 0; i < 3; i++)
        {
            table[0].Push(0);
            table[0].Client.SendOutgoingCommands();
        }
        table.Frames(60 * 2);                                    // 2 s: still waiting for event 3
        Assert.Null(cause);
        Assert.Equal([(2L, 0)], table[1].Order);

        // Four seconds in total, by which time the client has given up on event 3. Event 4 is
        // discarded with the connection, so the order still ends at 2.
        table.Frames(60 * 2);
        Assert.Equal(RelayDisconnectCauses.EventSequenceBroken, cause);
        Assert.Equal([(2L, 0)], table[1].Order);
        Assert.Equal(RelayConnectionState.Disconnected, table[1].Client.State);
        Assert.Equal(["u1"], left);                               // the relay let the broken client go
        Assert.Contains(table[1].Log.Errors, e => e.Contains("missing"));
    }

    [Fact]
    public void A_repeated_event_is_dropped()
    {
        var sequencer = new RoomEventSequencer();
        // Numbering starts after 4, so 5 is the next event expected.
        sequencer.Start(4);
        RelayRoomEvent Ev(long n) => new(n, 1, 0, System.Text.Json.JsonDocument.Parse("0").RootElement);

        Assert.Single(sequencer.Accept(Ev(5), 0, out var p1));
        Assert.Null(p1);
        Assert.Empty(sequencer.Accept(Ev(5), 0, out var p2));
        Assert.Contains("again", p2);
        // An event from before the starting point is dropped too.
        Assert.Empty(sequencer.Accept(Ev(3), 0, out _));
        // 7 arrives while 6 is missing, so it is held and nothing is released.
        Assert.Empty(sequencer.Accept(Ev(7), 1, out _));
        Assert.Empty(sequencer.Accept(Ev(7), 1, out var p3));    // a held event arriving twice
        Assert.Contains("again", p3);
        // 6 fills the gap and releases itself and the held 7 in one call, which also clears the
        // gap's opening mark.
        Assert.Equal([6L, 7L], sequencer.Accept(Ev(6), 2, out _).Select(e => e.Sequence));
        Assert.Null(sequencer.GapOpenedAt);
    }

    [Fact]
    public void The_master_hands_over_on_disconnect_and_only_the_master_may_close_a_connection()
    {
        using var table = new InProcessTable(3);
        table.SeatEveryoneInOneRoom();
        var failures = new List<RelayOperationFailed>();
        table[1].Client.OperationFailed += failures.Add;
        string? kicked = null;
        table[2].Client.Disconnected += c => kicked = c;

        // Returns false without asking the relay, which is why no OperationFailed callback is
        // expected at the end of the test.
        Assert.False(table[1].Client.CloseConnection(table[1].Client.PlayerList[2]));  // refused locally: not master
        Assert.True(table[0].Client.CloseConnection(table[0].Client.PlayerList[2]));
        table.Frames(3);
        Assert.Equal(RelayDisconnectCauses.ClosedByMaster, kicked);
        Assert.Equal(["u0", "u1"], table[1].Client.PlayerList.Select(p => p.UserId));

        // With u2 already closed, u1 is the only player left to take over as master.
        table[0].Client.Disconnect();
        table.Frames(3);
        Assert.True(table[1].Client.IsMasterClient);
        Assert.Equal("u1", table[1].Client.MasterClient!.UserId);
        Assert.Empty(failures);
    }
}
