/*
 * Checks the bounds RelayCore puts on rooms: who may change flags and properties, how large they
 * may be, how much of the lobby list a join receives, how many rooms a user holds and how fast
 * chat may flow. Clients are in-memory, and their Sink shows the messages and lobby rows they were
 * given. Tests that need a tight limit pass their own RelayServerOptions, and the chat test also
 * passes a clock it moves by hand. Refusals are checked by code and also by what they leave
 * unchanged.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay;
using Quorbel.Server.Tests.RealtimeDb;

namespace Quorbel.Server.Tests.Relay;

/// <summary>Room flags and properties from the master (members: card type and background), sizes, counts and rates bounded.</summary>
public class RelayLimitsTests
{
    /// <summary>
    /// Refused stands for a caller without the right or a room in the wrong state, Bad for content
    /// that nobody may send. The write table depends on this difference.
    /// </summary>
    private const int Refused = RelayErrorCodes.OperationNotAllowedInCurrentState;
    private const int Bad = RelayErrorCodes.InvalidOperation;
    private const int Ok = RelayErrorCodes.Ok;
    private static readonly string[] Listed = ["game_type", "isPW", "nick", "isTeam", "isItem", "card_type", "bg"];

    /// <summary>
    /// Builds a new object on every call, because a JsonObject can be changed and each room needs
    /// its own. It holds all the Listed keys, so the whole set shows up in a lobby row.
    /// </summary>
    private static JsonObject Custom(string nick = "host") => new()
    {
        ["game_type"] = "custom", ["isPW"] = false, ["nick"] = nick, ["isTeam"] = false, ["isItem"] = false, ["card_type"] = 0, ["bg"] = 0,
    };

    private static RelayResult CreateCustom(RelayClient c, string name, JsonObject props) =>
        c.Core.CreateRoom(c.Peer, new RelayCreateRoomRequest(name, new RelayRoomOptions(4, CustomRoomProperties: props, LobbyPropertyKeys: Listed)));

    /// <summary>
    /// Each row is a label, a write and the expected code. The write is a role, a space, and then
    /// open, close, hide or a JSON object of properties, in which null removes a key. The text as
    /// background is Bad and not Refused because a member may set that key, just not to such a
    /// value.
    /// </summary>
    public static TheoryData<string, string, int> RoomWrites => new()
    {
        { "member reopens the running room", "member open", Refused },
        { "member hides the room", "member hide", Refused },
        { "member turns items on", "member {\"isItem\":true}", Refused },
        { "member stores junk", "member {\"junk\":\"x\"}", Refused },
        { "member removes a master key", "member {\"isTeam\":null}", Refused },
        { "member writes text as the background", "member {\"bg\":\"" + new string('x', 30_000) + "\"}", Bad },
        { "member writes a fraction as the card type", "member {\"card_type\":1.5}", Bad },
        { "master stores 30 KB junk", "master {\"junk\":\"" + new string('x', 30_000) + "\"}", Bad },
        { "master blows up a listed key", "master {\"bg\":\"" + new string('x', 2_000) + "\"}", Bad },
        // honest
        { "member picks the card type", "member {\"card_type\":2}", Ok },
        { "member picks the background", "member {\"bg\":3}", Ok },
        { "master turns team mode on", "master {\"isTeam\":true}", Ok },
        { "master closes the room for the match", "master close", Ok },
        { "master hides the room", "master hide", Ok },
    };

    [Theory]
    [MemberData(nameof(RoomWrites))]
    public void Room_flags_and_properties_come_from_the_master_and_members_set_only_card_type_and_background(string situation, string write, int expected)
    {
        var core = new RelayCore();
        var master = RelayClient.InLobby(core, "master");
        Assert.True(CreateCustom(master, "room", Custom()).IsOk);
        var member = RelayClient.InLobby(core, "member");
        Assert.True(member.Join("room").IsOk);
        // The room is closed up front so that a member's attempt to open it would be a real
        // change, and so that the late join below can show it is still closed.
        Assert.True(core.SetRoomOpen(master.Peer, false).IsOk);
        var watcher = RelayClient.InLobby(core, "watcher");
        // Cleared after the setup, so whatever arrives from here on was caused by the write under
        // test.
        master.Sink.Clear();
        watcher.Sink.Clear();

        // Cuts at the first space only: "member {"bg":3}" gives the role member and the object
        // {"bg":3}, and later spaces would stay in the object.
        var (who, what) = (write[..write.IndexOf(' ')], write[(write.IndexOf(' ') + 1)..]);
        var peer = who == "master" ? master.Peer : member.Peer;
        var result = what switch
        {
            "open" => core.SetRoomOpen(peer, true),
            "close" => core.SetRoomOpen(peer, false),
            "hide" => core.SetRoomVisible(peer, false),
            _ => core.SetRoomProperties(peer, JsonNode.Parse(what)!.AsObject()),
        };

        // Compares by hand to put the row's label and the whole result in the failure message.
        Assert.True(expected == result.Code, $"{situation}: {result}");
        // The checks below prove that a refused write left no trace, so they do not apply to
        // accepted ones.
        if (expected == Ok) return;
        Assert.Empty(master.Sink.All<RelayRoomPropertiesChange>());
        Assert.Empty(watcher.Sink.RoomRows);
        var late = RelayClient.InLobby(core, "late");
        Assert.Equal(RelayErrorCodes.GameClosed, late.Join("room").Code);
        // A client new to the lobby gets the current row. Single would fail if the room had been
        // hidden, and the text comparison covers the values as well as the order of the keys.
        Assert.Equal(Custom().ToJsonString(), RelayClient.InLobby(core, "look").Sink.RoomRows.Single().Properties.ToJsonString());
    }

    [Fact]
    public void A_lobby_join_receives_a_bounded_room_list_however_many_big_rooms_there_are()
    {
        var core = new RelayCore();
        string filler = new string('n', 800); // about the largest listed nick that still fits a row
        for (int i = 0; i < 150; i++)
        {
            var host = RelayClient.InLobby(core, "host" + i);
            // The refused room leaves the host in the lobby, so the same host can create the
            // acceptable one next.
            Assert.Equal(Bad, CreateCustom(host, "big" + i, Custom(new string('x', 30_000))).Code);   // the 30 KB rows
            Assert.True(CreateCustom(host, "room" + i, Custom(filler)).IsOk);
        }
        // Joins last, when all 150 rooms exist, so the list has to be cut.
        var joiner = RelayClient.InLobby(core, "joiner");

        var rows = joiner.Sink.RoomRows;
        long bytes = JsonSerializer.SerializeToUtf8Bytes(rows).Length;
        // The lower bound makes sure the rows are big enough for the test to mean something. The
        // upper one is the default limit with 8 KB to spare, as this size is measured on the
        // test's own serialization.
        Assert.InRange(bytes, 64 * 1024, new RelayServerOptions().MaxLobbyBytesPerJoin + 8 * 1024);
        // At most 149 of the 150 rooms, so at least one was left out.
        Assert.InRange(rows.Count, 100, 149);
        // Drops the four letters of "room" and sorts by number, because as text room10 would come
        // before room2.
        Assert.Equal(rows.OrderBy(r => int.Parse(r.Name[4..])).Select(r => r.Name), rows.Select(r => r.Name)); // creation order
        Assert.Contains(rows, r => r.Name == "room149");                                                         // the newest are kept
    }

    [Fact]
    public void When_the_list_is_cut_the_rooms_a_player_can_join_go_first()
    {
        var core = new RelayCore(new RelayServerOptions { MaxLobbyRowsPerJoin = 3 });
        var hosts = Enumerable.Range(0, 5).Select(i => RelayClient.InLobby(core, "h" + i)).ToArray();
        // A room for one player is full as soon as its host is in it, so r2 needs no second
        // client.
        for (int i = 0; i < 5; i++) Assert.True(hosts[i].Create("r" + i, maxPlayers: i == 2 ? 1 : 4).IsOk); // r2 is full
        Assert.True(core.SetRoomOpen(hosts[4].Peer, false).IsOk);                                              // r4 is closed

        var joiner = RelayClient.InLobby(core, "joiner");

        // Of five rooms, r2 is full and r4 is closed, which leaves three that fill the limit
        // exactly. If the newest were simply kept, r2 and r4 would be in the list.
        Assert.Equal(["r0", "r1", "r3"], joiner.Sink.RoomRows.Select(r => r.Name));
        var newcomer = RelayClient.InLobby(core, "n");
        Assert.True(newcomer.Create("r5").IsOk);
        Assert.Contains(joiner.Sink.RoomRows, r => r.Name == "r5");                 // later rooms still arrive one by one
    }

    [Fact]
    public void One_user_may_keep_only_a_few_rooms_open()
    {
        var core = new RelayCore(new RelayServerOptions { MaxRoomsPerUser = 2 });
        // Three connections share one user id, so the limit has to count by user and not by
        // connection.
        var tabs = Enumerable.Range(0, 3).Select(_ => RelayClient.InLobby(core, "spammer")).ToArray();
        Assert.True(tabs[0].Create("one").IsOk);
        // A room created without a name counts towards the limit too.
        Assert.True(tabs[1].Create(null).IsOk);

        var third = tabs[2].Create("three");
        Assert.Equal(new RelayResult(RelayErrorCodes.TooManyRooms, RelayErrorMessages.TooManyRooms), third);
        // The refused client is still in the lobby, which lets it try again further down once a
        // place is free.
        Assert.Equal(RelayPeerState.InLobby, tabs[2].Peer.State);
        // Another user takes the same name, so the limit is per user and the refused attempt did
        // not keep the name occupied.
        Assert.True(RelayClient.InLobby(core, "someone else").Create("three").IsOk);

        Assert.True(core.LeaveRoom(tabs[0].Peer).IsOk);                             // the room empties and goes
        Assert.True(tabs[2].Create("three-again").IsOk);
    }

    [Fact]
    public void Room_chat_lines_are_bounded_in_size_and_rate_on_the_relay_clock()
    {
        var clock = new SteppingTimeProvider();
        var core = new RelayCore(new RelayServerOptions { RoomChatBurst = 3, RoomChatInterval = TimeSpan.FromSeconds(2) }, clock);
        var a = RelayClient.InLobby(core, "a");
        var b = RelayClient.InLobby(core, "b");
        Assert.True(a.Create("room").IsOk);
        Assert.True(b.Join("room").IsOk);
        // Chat content is JSON text inside the event's array, hence the two calls: the inner one
        // writes the object as text, the outer one places that text in the array as a string.
        string Line(string text) => JsonSerializer.Serialize(new object[] { "RoomChat", JsonSerializer.Serialize(new { id = "b", value = text }) });

        var big = b.Raise(2, Line(new string('가', 700)));
        Assert.Equal((Bad, "Event refused: " + RelayErrorMessages.RoomChatTooLarge), (big.Code, big.Message));
        // Three lines pass at once and the fourth has to wait. The oversized line before them used
        // up none of the burst, or only two would pass.
        Assert.Equal([Ok, Ok, Ok, RelayErrorCodes.RateLimited], Enumerable.Range(0, 4).Select(i => b.Raise(2, Line("hi " + i)).Code));
        // The sender a still has a full allowance, so the rate is counted per player and not per
        // room.
        Assert.True(a.Raise(2, JsonSerializer.Serialize(new object[] { "RoomChat", "{\"id\":\"a\",\"value\":\"me too\"}" })).IsOk);

        // 1.9 seconds is just short of the 2 second interval. The 0.2 added below makes 2.1,
        // enough for one line, and the refused try in between did not start the wait again.
        clock.Now += TimeSpan.FromSeconds(1.9);
        Assert.Equal(RelayErrorCodes.RateLimited, b.Raise(2, Line("again")).Code);
        clock.Now += TimeSpan.FromSeconds(0.2);
        Assert.True(b.Raise(2, Line("again")).IsOk);
        Assert.Equal(5, a.Sink.Events.Count);                                       // three of b, one of a, the one after the wait
    }
}
