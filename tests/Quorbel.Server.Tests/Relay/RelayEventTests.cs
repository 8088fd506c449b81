/*
 * Drives RelayCore with in-memory clients and checks what happens to a raised event. Each client
 * has a Sink that keeps what it was sent, so a test raises through one client and then reads the
 * sinks of the others. Two tables feed raw JSON through the content rules, one refused and one
 * accepted. The remaining tests cover who may send what, size, and the numbering that gives a room
 * one order of events. Sequence numbers belong to the room and start at 1, so setup events raised
 * before the one under test shift the expected numbers.
 */
using System.Text.Json;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay;

namespace Quorbel.Server.Tests.Relay;

public class RelayEventTests
{
    /// <summary>a is master, b is a member.</summary>
    private static (RelayCore Core, RelayClient A, RelayClient B) RoomOfTwo()
    {
        var core = new RelayCore();
        var a = RelayClient.InLobby(core, "a");
        var b = RelayClient.InLobby(core, "b");
        // The creator becomes master, so a must create before b joins. The tests below use a where
        // rights must not be the reason for a refusal.
        Assert.True(a.Create("room").IsOk);
        Assert.True(b.Join("room").IsOk);
        return (core, a, b);
    }

    /// <summary>
    /// Each row is an event code and its raw content. Many rows sit just past a limit: a push takes
    /// a whole number from 0 to 3, so 4, -1 and 1.5 fail; ShowCard with count 2 but one type fails
    /// because the two disagree; 3000000000 does not fit an int. Adding a rule to the protocol
    /// means adding its nearest wrong value here.
    /// </summary>
    public static TheoryData<byte, string> Malformed => new()
    {
        { 3, "1" },
        { 255, "[\"ShowCard\"]" },
        { 0, "4" },
        { 0, "-1" },
        { 0, "1.5" },
        { 0, "\"1\"" },
        { 0, "[1]" },
        { 1, "\"ShowCard\"" },
        { 1, "{\"action\":\"ShowCard\"}" },
        { 1, "[]" },
        { 1, "[1, 2]" },
        { 1, "[\"Unknown\"]" },
        { 1, "[\"MatchOn\"]" },                                   // a room action under the match code
        { 2, "[\"ShowCard\", \"{\\\"count\\\":1,\\\"types\\\":[0]}\"]" }, // a match action under the room code
        { 1, "[\"ShowCard\"]" },
        { 1, "[\"ShowCard\", \"not json\"]" },
        { 1, "[\"ShowCard\", \"{\\\"count\\\":6,\\\"types\\\":[0,0,0,0,0,0]}\"]" },
        { 1, "[\"ShowCard\", \"{\\\"count\\\":2,\\\"types\\\":[0]}\"]" },
        { 1, "[\"ShowCard\", {\"count\":1,\"types\":[0]}]" },     // an object where JSON text belongs
        { 1, "[\"EnemyAutoSelect\", \"1\"]" },
        { 1, "[\"EnemyAutoSelect\", 1, 2]" },
        { 1, "[\"Attack\", 4, 100]" },
        { 1, "[\"Attack\", 1, 3000000000]" },
        { 1, "[\"Attack\", 1]" },
        { 1, "[\"SelectIce\", 1]" },
        { 1, "[\"UseItem\", \"Nuke\", 0]" },
        { 1, "[\"UseItem\", 0, \"Heal\"]" },
        { 1, "[\"ShowEmoji\", \"a\", -1]" },
        { 2, "[\"ShowPlayers\", \"[]\"]" },
        { 2, "[\"ShowPlayers\", \"[1,2]\"]" },
        { 2, "[\"ShowPlayers\", \"[{},{},{},{},{}]\"]" },
        { 2, "[\"ShowRoomInfo\", 1]" },
        { 2, "[\"KickPlayer\", \"b\"]" },
        { 2, "[\"RoomChat\", \"[1]\"]" },
        { 2, "[\"ChangePlayerState\", \"\"]" },
        { 2, "[\"showplayers\", \"[{}]\"]" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void An_event_that_does_not_fit_the_protocol_is_refused_to_the_sender_and_reaches_nobody(byte code, string json)
    {
        // The sender is the master, so a refusal here comes from the content and not from missing
        // rights.
        var (core, a, b) = RoomOfTwo();

        var result = a.Raise(code, json);

        // The refusal is reported twice, as the returned result and as a failure message to the
        // sender, and both must agree.
        Assert.Equal(RelayErrorCodes.InvalidOperation, result.Code);
        Assert.Equal(RelayHubMethods.RaiseEvent, a.Sink.LastFailure.Operation);
        Assert.Empty(a.Sink.Events);
        Assert.Empty(b.Sink.Events);
        Assert.True(a.Raise(2, "[\"ShowRoomInfo\"]").IsOk);
        Assert.Equal(1, b.Sink.Events.Single().Sequence); // the refused event used no sequence number
    }

    /// <summary>
    /// The accepted neighbours of the refused rows: push 0 and 3, Attack on 3 where 4 fails, and an
    /// empty card list whose count is 0. They run in a seated match that is already under way,
    /// since some match actions depend on its state.
    /// </summary>
    public static TheoryData<byte, string> WellFormed => new()
    {
        { 0, "0" },
        { 0, "3" },
        { 1, "[\"ShowCard\", \"{\\\"count\\\":3,\\\"types\\\":[2,2,1]}\"]" },
        { 1, "[\"ShowCard\", \"{\\\"count\\\":0,\\\"types\\\":[]}\"]" },
        { 1, "[\"EnemyAutoSelect\", 2]" },
        { 1, "[\"Attack\", 3, 250]" },
        { 1, "[\"SelectEnemy\", 1]" },
        { 1, "[\"SelectIce\", 1, 0]" },
        { 1, "[\"UseItem\", \"IceOn\", 0]" },
        { 1, "[\"ShowEmoji\", \"a\", 8]" },
        { 2, "[\"ShowRoomInfo\"]" },
        { 2, "[\"ShowPlayers\", \"[{\\\"id\\\":\\\"a\\\",\\\"isMaster\\\":true},{\\\"id\\\":\\\"b\\\"}]\"]" },
        { 2, "[\"ChangePlayerState\", \"a\"]" },
        { 2, "[\"AllPlayerUnReady\", \"a\"]" },
        { 2, "[\"OnlinePlay\"]" },
        { 2, "[\"KickPlayer\", \"b\", \"<color=#fff>b</color>\"]" },
        { 2, "[\"RoomShowEmoji\", \"a\", 2]" },
        { 2, "[\"RoomChat\", \"{\\\"id\\\":\\\"a\\\",\\\"nick\\\":\\\"a\\\",\\\"msg\\\":\\\"안녕\\\"}\"]" },
        { 2, "[\"MatchOn\"]" },
    };

    [Theory]
    [MemberData(nameof(WellFormed))]
    public void Every_action_of_the_protocol_reaches_every_client_including_the_sender(byte code, string json)
    {
        var (_, a, b) = RoomOfTwo();
        // Seated, a's push won and the master's automatic target opened a's choice of whom to attack.
        Assert.True(a.Seat("a", "b", null, null).IsOk);
        Assert.True(a.Raise(0, "0").IsOk);
        Assert.True(a.Raise(1, "[\"EnemyAutoSelect\", 1]").IsOk);
        // Clearing drops the three setup events from the sinks so that Single below finds just the
        // row's event. It does not reset the room's numbering.
        a.Sink.Clear();
        b.Sink.Clear();

        Assert.True(a.Raise(code, json).IsOk);

        foreach (var sink in new[] { a.Sink, b.Sink })
        {
            var ev = sink.Events.Single();
            // The seat list, the push and EnemyAutoSelect took numbers 1 to 3, so the row's event
            // must be number 4.
            Assert.Equal((4L, a.Peer.ActorNumber, code), (ev.Sequence, ev.SenderActor, ev.Code));
            // Compares structure and values, not text, so spacing in the row does not matter while
            // any change to the content does.
            Assert.True(JsonElement.DeepEquals(JsonDocument.Parse(json).RootElement, ev.Content));
        }
    }

    /// <summary>
    /// The expected code tells two refusals apart. The first four rows are actions b has no right
    /// to send at this point; the last three would be open to b but name a as the player, which
    /// makes the content itself invalid.
    /// </summary>
    [Theory]
    [InlineData(1, "[\"ShowCard\", \"{\\\"count\\\":1,\\\"types\\\":[0]}\"]", RelayErrorCodes.OperationNotAllowedInCurrentState)]
    [InlineData(1, "[\"Attack\", 0, 10]", RelayErrorCodes.OperationNotAllowedInCurrentState)]
    [InlineData(2, "[\"KickPlayer\", \"a\", \"a\"]", RelayErrorCodes.OperationNotAllowedInCurrentState)]
    [InlineData(2, "[\"OnlinePlay\"]", RelayErrorCodes.OperationNotAllowedInCurrentState)]
    [InlineData(1, "[\"ShowEmoji\", \"a\", 1]", RelayErrorCodes.InvalidOperation)]
    [InlineData(2, "[\"ChangePlayerState\", \"a\"]", RelayErrorCodes.InvalidOperation)]
    [InlineData(2, "[\"RoomShowEmoji\", \"a\", 1]", RelayErrorCodes.InvalidOperation)]
    public void A_member_can_neither_send_master_actions_nor_speak_for_another_player(byte code, string json, int expected)
    {
        var (_, a, b) = RoomOfTwo();

        Assert.Equal(expected, b.Raise(code, json).Code);
        Assert.Empty(a.Sink.Events);
        Assert.Empty(b.Sink.Events);
    }

    [Fact]
    public void Oversized_content_and_events_outside_a_room_are_refused()
    {
        var (core, a, b) = RoomOfTwo();
        // The inner call makes the chat object's JSON text and the outer one turns that text into
        // a JSON string literal, ready to be placed in the array. The default encoder writes each
        // of the 6000 characters as a six-character escape, so the inner text is over 36,000
        // characters long.
        string big = JsonSerializer.Serialize(JsonSerializer.Serialize(new { nick = "a", msg = new string('가', 6000) }));
        Assert.Equal(RelayErrorCodes.InvalidOperation, a.Raise(2, $"[\"RoomChat\", {big}]").Code);
        Assert.Empty(b.Sink.Events);

        // The push content is valid, so being in the lobby without a room is the only reason left
        // to refuse it.
        var lone = RelayClient.InLobby(core, "lone");
        Assert.Equal(RelayErrorCodes.OperationNotAllowedInCurrentState, lone.Raise(0, "1").Code);
    }

    [Fact]
    public void Concurrent_raises_are_numbered_without_gaps_and_seen_in_one_order_by_every_client()
    {
        var core = new RelayCore();
        var clients = Enumerable.Range(0, 4).Select(i => RelayClient.InLobby(core, "p" + i)).ToArray();
        Assert.True(clients[0].Create("room").IsOk);
        foreach (var c in clients.Skip(1)) Assert.True(c.Join("room").IsOk);
        // Seating the four raises one event, which takes number 1. The pushes counted below
        // therefore start at 2.
        Assert.True(clients[0].Seat("p0", "p1", "p2", "p3").IsOk);
        foreach (var c in clients) c.Sink.Clear();
        const int perClient = 400;

        // The barrier holds every thread until all four are ready, so the raises really overlap
        // instead of running one client after another.
        using var start = new Barrier(clients.Length);
        var threads = clients.Select((c, seat) => new Thread(() =>
        {
            // Each client pushes its own seat number, p0 sends 0 and p3 sends 3, so the content
            // also shows who raised the event.
            var content = JsonDocument.Parse(seat.ToString()).RootElement;
            start.SignalAndWait();
            for (int i = 0; i < perClient; i++) Assert.True(core.RaiseEvent(c.Peer, 0, content).IsOk);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        // The order in which the first client received the events serves as the reference; which
        // thread wins each turn is not fixed and is not checked.
        var reference = clients[0].Sink.Events.Select(e => (e.Sequence, e.SenderActor, e.Content.GetInt32())).ToArray();
        // Four clients times 400 events gives 1600, so the numbers must run from 2 to 1601 in
        // arrival order. A gap, a repeat or a swap breaks the match.
        Assert.Equal(Enumerable.Range(2, clients.Length * perClient).Select(n => (long)n), reference.Select(e => e.Sequence));
        Assert.Equal(Enumerable.Repeat(perClient, clients.Length), reference.GroupBy(e => e.SenderActor).Select(g => g.Count()));
        // The others must have the same numbers, senders and contents in the same places, so
        // delivery has to follow the numbering for every client.
        foreach (var c in clients.Skip(1))
            Assert.Equal(reference, c.Sink.Events.Select(e => (e.Sequence, e.SenderActor, e.Content.GetInt32())));
    }

    [Fact]
    public void A_late_joiner_learns_the_last_sequence_number_and_receives_only_later_events()
    {
        var (core, a, _) = RoomOfTwo();
        Assert.True(a.Raise(2, "[\"ShowRoomInfo\"]").IsOk);
        Assert.True(a.Raise(2, "[\"MatchOn\"]").IsOk);

        var late = RelayClient.InLobby(core, "late");
        Assert.True(late.Join("room").IsOk);
        // The join state carries the last number used, 2, which tells the newcomer that the next
        // event it should see is 3. Without it a client could not tell a late join from lost
        // events.
        Assert.Equal(2, late.Sink.LastJoined.LastEventSequence);
        Assert.Empty(late.Sink.Events);
        Assert.True(a.Raise(2, "[\"ShowRoomInfo\"]").IsOk);
        Assert.Equal(3, late.Sink.Events.Single().Sequence);
    }
}
