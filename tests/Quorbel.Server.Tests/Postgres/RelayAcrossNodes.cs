/*
 * Runs two server nodes in one process over shared PostgreSQL and Redis, and drives relay clients
 * signed in to either of them. A test queues client calls, then hands all its seats to
 * NetSeat.Pump, which runs them until a condition holds; the text passed along names what was
 * awaited. Seats left out of a Pump call make no progress in it, so each call lists everyone the
 * condition depends on. The last two tests cover a node that died without cleaning up and a node
 * that cannot reach Redis.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Quorbel.Platform.Relay;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Hosting;
using Quorbel.Server.Relay;
using Quorbel.Server.Relay.Directory;
using Quorbel.Server.Storage;
using Quorbel.Server.Tests.Relay;
using Quorbel.Server.Tests.Support;
using StackExchange.Redis;

namespace Quorbel.Server.Tests.Postgres;

/// <summary>
/// The relay on two nodes sharing PostgreSQL and Redis: each room lives on the node that made it, every lobby lists
/// every node's rooms, and a client joining a room of the other node is moved there by its relay client.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class RelayAcrossNodes(TestPostgres postgres, TestRedis redis) : IOnPostgres, IOnRedis
{
    /// <summary>
    /// The type is both a room property and a lobby key, because Rows reads it back from the
    /// lobby's listing and quick play matches on it.
    /// </summary>
    private static RelayRoomOptions Listed(int maxPlayers, string type = "custom", bool visible = true) =>
        new(maxPlayers, IsVisible: visible, CustomRoomProperties: new JsonObject { ["game_type"] = type }, LobbyPropertyKeys: ["game_type"]);

    [StoreFact]
    public async Task Every_lobby_lists_the_rooms_of_both_nodes_and_a_name_is_taken_on_both()
    {
        await using var a = await StartAsync();
        // Node b is pointed at the same Redis as a; that is how the two come to know each other's
        // rooms.
        await using var b = await a.StartBesideAsync(o => o.Redis = redis.Address);
        await using var host = await NetSeat.SignInAsync(a);
        await using var early = await NetSeat.SignInAsync(a);
        await using var looker = await NetSeat.SignInAsync(b);
        NetSeat[] all = [host, early, looker];
        host.Client.ConnectToRegion("", "1.0");
        early.Client.ConnectToRegion("", "1.0");
        early.Client.CreateRoom("made-early", Listed(4, "early"));
        NetSeat.Pump(all, () => host.Client.IsConnected && early.Client.InRoom, "the first room");

        // A room that existed before the lobby join comes in the first page; one made later as a change.
        int pages = 0;
        // Subscribed before the lobby join, so that the first page cannot arrive uncounted.
        looker.Client.RoomListUpdated += _ => pages++;
        JoinLobby(looker);
        NetSeat.Pump(all, () => pages == 1, "b's first page");
        // Each row is name, players, seats and type: early sits alone in a room for four.
        Assert.Equal([("made-early", 1, 4, "early")], Rows(looker));
        host.Client.CreateRoom("on-a", Listed(2));
        NetSeat.Pump(all, () => looker.Client.RoomList.Any(r => r.Name == "on-a"), "the new room at b");
        Assert.Equal([("made-early", 1, 4, "early"), ("on-a", 1, 2, "custom")], Rows(looker));

        // Names are unique across the nodes.
        var refused = new List<int>();
        looker.Client.CreateRoomFailed += (code, _) => refused.Add(code);
        // The name is held by a room on a, while looker asks b, so b has to look beyond its own
        // rooms to refuse.
        looker.Client.CreateRoom("on-a", Listed(2));
        NetSeat.Pump(all, () => refused.Count == 1, "the refused name");
        Assert.Equal(RelayErrorCodes.GameIdAlreadyExists, refused[0]);

        // Hiding a room and removing one reach the other node's lobby.
        host.Client.SetRoomVisible(false);
        // early was the only player, so leaving ends its room. The host stays in "on-a", which has
        // to vanish from the list by being hidden alone.
        early.Client.LeaveRoom();
        NetSeat.Pump(all, () => looker.Client.RoomList.Count == 0, "both rooms gone from b's list");
    }

    /// <summary>
    /// The text is both the case's label in the test output and the key by which the test picks the
    /// room options and the password.
    /// </summary>
    public static TheoryData<string> Joins => new() { "by name", "with the room's password", "invited to a hidden room" };

    [StoreTheory]
    [MemberData(nameof(Joins))]
    public async Task A_client_on_one_node_joins_a_room_on_the_other_and_both_play_in_one_order(string join)
    {
        await using var a = await StartAsync();
        await using var b = await a.StartBesideAsync(o => o.Redis = redis.Address);
        await using var host = await NetSeat.SignInAsync(a);
        await using var guest = await NetSeat.SignInAsync(b);
        NetSeat[] both = [host, guest];
        // Only the options differ between cases. The hidden room never shows in a lobby, so that
        // guest can reach it only by knowing its name.
        var options = join switch
        {
            "with the room's password" => Listed(2) with { Password = "4321" },
            "invited to a hidden room" => Listed(2, visible: false),
            _ => Listed(2),
        };
        var connected = new List<RelayConnected>();
        // Collects each Connected event, so that a second one raised by the move between nodes
        // would be noticed.
        guest.Client.Connected += connected.Add;
        host.Client.ConnectToRegion("", "1.0");
        host.Client.CreateRoom("room-on-a", options);
        // Puts the guest in b's lobby first, so the join below starts from a live connection to
        // the wrong node.
        JoinLobby(guest);
        NetSeat.Pump(both, () => host.Client.InRoom && guest.Client.InLobby, "the room on a, b's client in the lobby");

        // As the game does on entering the lobby: its player record, then the join.
        guest.Client.SetLocalPlayerProperties(new JsonObject { ["nick"] = "손님", ["ready"] = false });
        guest.Client.SetNickName(guest.Session.Uid);
        guest.Client.JoinRoom("room-on-a", join == "with the room's password" ? "4321" : null);
        // The state is noted each time Pump evaluates the condition, which catches a passing
        // Disconnected that a check after the join would miss.
        var states = new List<RelayConnectionState>();
        NetSeat.Pump(both, () =>
        {
            states.Add(guest.Client.State);
            return host.Client.PlayerList.Count == 2 && guest.Client.PlayerList.Count == 2;
        }, "both in the room");

        Assert.DoesNotContain(RelayConnectionState.Disconnected, states);
        Assert.Single(connected); // the move to node a is not a new connection for the game
        Assert.Empty(guest.Failures);
        // The host is entry 0 and the guest entry 1. The properties and user id were set while the
        // guest was connected to b, so they must have travelled with it to a.
        Assert.Equal("손님", host.Client.PlayerList[1].Properties["nick"]!.GetValue<string>());
        Assert.Equal(guest.Session.Uid, host.Client.PlayerList[1].UserId);

        // The seat list is the room's first event. Waiting for it at the guest fixes its place as
        // number 1 before both sides start pushing at once.
        host.Client.RaiseEvent(RoomEventCodes.Room, JsonNode.Parse(RelayClient.SeatList(host.Session.Uid, guest.Session.Uid))!);
        host.Client.SendOutgoingCommands();
        NetSeat.Pump(both, () => guest.Seen.Count == 1, "the seat list at b's client");
        for (int i = 0; i < 20; i++)
        {
            host.Client.RaiseEvent(RoomEventCodes.Push, JsonValue.Create(0));
            guest.Client.RaiseEvent(RoomEventCodes.Push, JsonValue.Create(1));
            host.Client.SendOutgoingCommands();
            guest.Client.SendOutgoingCommands();
        }
        // One seat list plus 20 pushes from each side makes 41. Senders hear their own events too,
        // which is why the host also counts 41.
        NetSeat.Pump(both, () => host.Seen.Count == 41 && guest.Seen.Count == 41, "41 events at both");
        // How the two senders interleave is left open; what counts is that both clients saw the
        // same interleaving.
        Assert.Equal(host.Seen.Select(e => (e.Sequence, e.SenderActor)), guest.Seen.Select(e => (e.Sequence, e.SenderActor)));
        // Numbers 1 to 41 without a gap or a repeat, in order of arrival.
        Assert.Equal(Enumerable.Range(1, 41).Select(n => (long)n), guest.Seen.Select(e => e.Sequence));
        // Actor 2 is the guest, the second to enter, and all 20 of its pushes came through.
        Assert.Equal(20, guest.Seen.Count(e => e.SenderActor == 2));
    }

    [StoreFact]
    public async Task A_client_goes_back_and_forth_between_rooms_of_both_nodes()
    {
        await using var a = await StartAsync();
        await using var b = await a.StartBesideAsync(o => o.Redis = redis.Address);
        await using var hostA = await NetSeat.SignInAsync(a);
        await using var hostB = await NetSeat.SignInAsync(b);
        await using var traveller = await NetSeat.SignInAsync(a);
        NetSeat[] all = [hostA, hostB, traveller];
        hostA.Client.ConnectToRegion("", "1.0");
        hostA.Client.CreateRoom("room-a", Listed(4));
        hostB.Client.ConnectToRegion("", "1.0");
        hostB.Client.CreateRoom("room-b", Listed(4));
        traveller.Client.ConnectToRegion("", "1.0");
        NetSeat.Pump(all, () => hostA.Client.InRoom && hostB.Client.InRoom && traveller.Client.IsConnected, "a room on each node");

        // Every join of the room on the node the client is not on moves it; each join has its own moves.
        foreach (var (room, host) in new[] { ("room-b", hostB), ("room-a", hostA), ("room-b", hostB), ("room-a", hostA), ("room-b", hostB) })
        {
            traveller.Client.JoinRoom(room);
            // Waits for both views: the traveller may know it is in the room before the host has
            // heard of it.
            NetSeat.Pump(all, () => traveller.Client.CurrentRoom?.Name == room && host.Client.PlayerList.Count == 2, "the traveller in " + room);
            traveller.Client.LeaveRoom();
            // The host must have seen the traveller leave before the next round. Otherwise a count
            // of 2 on a later visit could be left over from this one.
            NetSeat.Pump(all, () => !traveller.Client.InRoom && host.Client.PlayerList.Count == 1, "the traveller out of " + room);
        }
        Assert.Empty(traveller.Failures);
        // Causes records disconnects, so an empty list means that none of the moves reached the
        // game as a lost connection.
        Assert.Empty(traveller.Causes);
    }

    [StoreFact]
    public async Task A_join_refused_on_the_other_node_leaves_the_client_in_a_lobby_that_still_hears_changes()
    {
        await using var a = await StartAsync();
        await using var b = await a.StartBesideAsync(o => o.Redis = redis.Address);
        await using var host = await NetSeat.SignInAsync(a);
        await using var guest = await NetSeat.SignInAsync(b);
        await using var later = await NetSeat.SignInAsync(b);
        NetSeat[] all = [host, guest, later];
        var refused = new List<int>();
        guest.Client.JoinRoomFailed += (code, _) => refused.Add(code);
        int lobbyJoins = 0;
        // Counts lobby joins as the game sees them; the return from the refused join must not add
        // one.
        guest.Client.JoinedLobby += () => lobbyJoins++;
        host.Client.ConnectToRegion("", "1.0");
        host.Client.CreateRoom("locked", Listed(2) with { Password = "4321" });
        JoinLobby(guest);
        NetSeat.Pump(all, () => host.Client.InRoom && guest.Client.RoomList.Any(r => r.Name == "locked"), "the locked room in b's lobby");

        // The room's password is 4321, so node a refuses this one after the client has been sent
        // there.
        guest.Client.JoinRoom("locked", "1111");
        NetSeat.Pump(all, () => refused.Count == 1, "the wrong password refused");
        Assert.Equal(RelayErrorCodes.WrongRoomPassword, refused[0]);
        Assert.Equal(RelayConnectionState.InLobby, guest.Client.State);

        later.Client.ConnectToRegion("", "1.0");
        // Made only after the refusal, so that seeing it proves the guest's list is still fed and
        // not merely kept from before.
        later.Client.CreateRoom("made-after", Listed(2));
        NetSeat.Pump(all, () => guest.Client.RoomList.Any(r => r.Name == "made-after"), "a later room in the lobby");
        // The one join is the guest's own at the start.
        Assert.Equal(1, lobbyJoins);
    }

    [StoreFact]
    public async Task Quick_play_asked_on_both_nodes_at_once_ends_in_one_room()
    {
        await using var a = await StartAsync();
        await using var b = await a.StartBesideAsync(o => o.Redis = redis.Address);
        await using var onA = await NetSeat.SignInAsync(a);
        await using var onB = await NetSeat.SignInAsync(b);
        NetSeat[] both = [onA, onB];
        foreach (var s in both) JoinLobby(s);
        // Both must be in their lobbies before the rounds begin, so that neither request is held
        // up by signing in.
        NetSeat.Pump(both, () => onA.Client.InLobby && onB.Client.InLobby, "both lobbies");

        // Rounds with a fresh match value each, so no room of an earlier round qualifies.
        for (int round = 0; round < 5; round++)
        {
            var expected = new JsonObject { ["game_type"] = $"quick-{round}" };
            // Both requests are queued first and sent together below, so that the two nodes handle
            // them at nearly the same time and neither sees a finished room of the other.
            foreach (var s in both)
                s.Client.JoinRandomOrCreateRoom(expected, 2, Listed(2, $"quick-{round}"));
            foreach (var s in both) s.Client.SendOutgoingCommands();
            // Had each node made its own room, both lists would stay at one player and this wait
            // would fail.
            NetSeat.Pump(both, () => onA.Client.PlayerList.Count == 2 && onB.Client.PlayerList.Count == 2,
                $"both players of round {round} in one room");
            Assert.Equal(onA.Client.CurrentRoom!.Name, onB.Client.CurrentRoom!.Name);

            foreach (var s in both) s.Client.LeaveRoom();
            // Both have to be out before the next round asks again.
            NetSeat.Pump(both, () => !onA.Client.InRoom && !onB.Client.InRoom, "both out");
        }
        Assert.Empty(onA.Failures.Concat(onB.Failures));
    }

    [StoreFact]
    public async Task A_stopped_node_cuts_its_clients_off_and_leaves_the_other_nodes_lobby_while_that_one_plays_on()
    {
        // Node a is the one beside (b owns the data folder both use), so it can stop first.
        await using var b = await StartAsync();
        // Disposed by hand further down and once more when the scope ends, so the fixture has to
        // bear a second DisposeAsync.
        await using var a = await b.StartBesideAsync(o => o.Redis = redis.Address);
        await using var onA = await NetSeat.SignInAsync(a);
        await using var host = await NetSeat.SignInAsync(b);
        await using var guest = await NetSeat.SignInAsync(b);
        NetSeat[] all = [onA, host, guest];
        onA.Client.ConnectToRegion("", "1.0");
        onA.Client.CreateRoom("doomed", Listed(2));
        host.Client.ConnectToRegion("", "1.0");
        host.Client.CreateRoom("lives-on", Listed(2));
        NetSeat.Pump(all, () => onA.Client.InRoom && host.Client.InRoom, "a room on each node");
        guest.Client.ConnectToRegion("", "1.0");
        guest.Client.JoinRoom("lives-on");
        NetSeat.Pump(all, () => host.Client.PlayerList.Count == 2, "the match on b");
        await using var looker = await NetSeat.SignInAsync(b);
        JoinLobby(looker);
        // The looker has to be in the array from here on, or its room list would not be updated
        // while pumping.
        all = [.. all, looker];
        NetSeat.Pump(all, () => looker.Client.RoomList.Any(r => r.Name == "doomed"), "a's room in b's lobby");

        // Stops node a while its client is still in "doomed" and the match on b is running.
        await a.DisposeAsync();

        NetSeat.Pump(all, () => onA.Causes.Count == 1 && looker.Client.RoomList.All(r => r.Name != "doomed"), "a's client cut off, its room gone");
        // Either cause will do: the client may hear of the shutdown or first notice the closed
        // connection.
        Assert.Contains(onA.Causes[0], new[] { RelayDisconnectCauses.TransportClosed, RelayDisconnectCauses.ServerShutdown });
        Assert.Equal(RelayConnectionState.Disconnected, onA.Client.State);
        // An event that travels from host to guest shows the room on b still works, which an
        // unchanged player list alone would not.
        host.Client.RaiseEvent(RoomEventCodes.Room, JsonNode.Parse(RelayClient.SeatList(host.Session.Uid, guest.Session.Uid))!);
        host.Client.SendOutgoingCommands();
        NetSeat.Pump(all, () => guest.Seen.Count == 1, "the match on b going on");
        Assert.Empty(host.Causes.Concat(guest.Causes));
    }

    [StoreFact]
    public async Task The_rooms_of_a_node_that_stopped_beating_are_forgotten_once_its_beat_is_old()
    {
        var clock = new ManualGameTime();
        void Node(ServerOptions o)
        {
            // A configure action given to StartAsync replaces its default, so the Redis address
            // has to be set here as well.
            o.Redis = redis.Address;
            o.Relay.NodeTimeout = TimeSpan.FromMinutes(10);
            o.Relay.NodeBeatInterval = TimeSpan.FromMilliseconds(50);
        }
        await using var a = await StartAsync(o =>
        {
            Node(o);
            // Gives the room directory of node a, by its key, a clock the test can move, so that
            // ten minutes of silence need not be waited out.
            o.ConfigureServices = s => s.AddKeyedSingleton<TimeProvider>(RoomDirectoryServiceCollectionExtensions.ClockKey, clock);
        });
        var options = a.Services.GetRequiredService<ServerOptions>();
        await using var looker = await NetSeat.SignInAsync(a);
        JoinLobby(looker);
        NetSeat.Pump([looker], () => looker.Client.InLobby, "the lobby");

        // A node that dies leaves its rows behind: one that simply stops beating, as a killed process does.
        using (var connection = await ConnectionMultiplexer.ConnectAsync(redis.Address))
        {
            // Uses node a's key prefix, so that its rows land in the same directory that a reads.
            var gone = new RedisRoomDirectory(connection, SharedKeys.Prefix(options), () => "http://127.0.0.1:9/", options.Relay,
                TimeProvider.System, NullLogger<RedisRoomDirectory>.Instance);
            // Region "kr" and version "1.0" are the pair whose rooms the looker's lobby lists.
            gone.Publish("kr", "1.0", new RoomRow("ghost", 1, 2, true, true, false, new JsonObject { ["game_type"] = "custom" }));
            // The room must be seen first, or the empty list awaited later would prove nothing.
            NetSeat.Pump([looker], () => looker.Client.RoomList.Any(r => r.Name == "ghost"), "the dying node's room listed");
            gone.Dispose();
        }
        var failed = new List<int>();
        looker.Client.JoinRoomFailed += (code, _) => failed.Add(code);

        // Eleven minutes is one more than the NodeTimeout of ten, so the ghost node's last beat is
        // now too old.
        clock.Advance(TimeSpan.FromMinutes(11));

        NetSeat.Pump([looker], () => looker.Client.RoomList.Count == 0, "the dead node's room gone from the lobby");
        looker.Client.JoinRoom("ghost");
        NetSeat.Pump([looker], () => failed.Count == 1, "the join refused");
        Assert.Equal(RelayErrorCodes.GameDoesNotExist, failed[0]);
        // Reads the room hash itself, because a row merely left out of the lobby would still be
        // lying in Redis.
        var rows = await (await ConnectionMultiplexer.ConnectAsync(redis.Address)).GetDatabase()
            .HashGetAllAsync($"{SharedKeys.Prefix(options)}relay:rooms:kr:1.0");
        Assert.Empty(rows);
    }

    [StoreFact]
    public async Task A_node_whose_redis_is_away_signs_in_and_keeps_its_relay_to_itself()
    {
        // Nothing listens there: the node starts, signs players in and plays alone, as a single node does.
        await using var alone = await ServerFixture.StartAsync(o => o.Redis = $"127.0.0.1:{TestProcess.FreePort()}", storage: TestStorage.On(postgres));
        await using var host = await NetSeat.SignInAsync(alone);
        await using var guest = await NetSeat.SignInAsync(alone);
        NetSeat[] both = [host, guest];
        host.Client.ConnectToRegion("", "1.0");
        host.Client.CreateRoom("alone", Listed(2));
        JoinLobby(guest);
        NetSeat.Pump(both, () => host.Client.InRoom && guest.Client.RoomList.Any(r => r.Name == "alone"), "the room in the lobby");
        guest.Client.JoinRoom("alone");
        NetSeat.Pump(both, () => host.Client.PlayerList.Count == 2, "both in the room");
        guest.Client.LeaveRoom();
        // The type and the two seats fit "alone", where the host now sits by itself, so quick play
        // should find that room. A room made afresh would not bear that name.
        guest.Client.JoinRandomOrCreateRoom(new JsonObject { ["game_type"] = "custom" }, 2, Listed(2));
        NetSeat.Pump(both, () => guest.Client.CurrentRoom?.Name == "alone", "quick play into the room");
        Assert.Empty(host.Failures.Concat(guest.Failures));
    }

    /// <summary>
    /// Uses the given configure action in place of the default, not on top of it; the storage is
    /// the shared PostgreSQL either way.
    /// </summary>
    private Task<ServerFixture> StartAsync(Action<ServerOptions>? configure = null) =>
        ServerFixture.StartAsync(configure ?? (o => o.Redis = redis.Address), storage: TestStorage.On(postgres));

    /// <summary>
    /// Only queues the two calls without waiting for the connection. The caller has to pump until
    /// the seat is in the lobby.
    /// </summary>
    private static void JoinLobby(NetSeat seat)
    {
        seat.Client.ConnectToRegion("", "1.0");
        seat.Client.JoinLobby();
    }

    /// <summary>
    /// Turns the room list into tuples that compare by value. It counts on each listed room having
    /// a game_type, as those made with Listed do.
    /// </summary>
    private static List<(string, int, int, string)> Rows(NetSeat seat) =>
        seat.Client.RoomList.Select(r => (r.Name, r.PlayerCount, r.MaxPlayers, r.Properties["game_type"]!.GetValue<string>())).ToList();
}
