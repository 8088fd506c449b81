/*
 * Checks how rooms are created, found, joined and dropped by a RelayCore, by name and by random
 * matching. Pvp and PvpKeys describe one baseline room, and the matching tests vary the request or
 * the room around it. Every test builds its own core, and client order matters within it, since
 * matching prefers the oldest room and actor numbers follow the order of entry. Outcomes are read
 * from the returned code, from the Peer (its room name, state and actor number) and from the
 * messages in the client's Sink.
 */
using System.Text.Json.Nodes;
using Quorbel.Protocol.Relay;
using Quorbel.Server.Relay;

namespace Quorbel.Server.Tests.Relay;

public class RelayRoomTests
{
    /// <summary>
    /// Lists every key that Pvp sets. A property outside this list, such as the secret added in one
    /// test below, cannot be matched on.
    /// </summary>
    private static readonly string[] PvpKeys = ["game_type", "my_class", "isItem", "isTeam", "card_type"];

    /// <summary>
    /// The defaults are the baseline; most rows of Mismatches change a single argument to show that
    /// one difference is enough to miss.
    /// </summary>
    private static JsonObject Pvp(string cls = "B", bool item = false, bool team = false, int card = 0) => new()
    {
        ["game_type"] = "pvp", ["my_class"] = cls, ["isItem"] = item, ["isTeam"] = team, ["card_type"] = card,
    };

    /// <summary>
    /// The first value selects the case in the test's switch, so the texts must agree. "same user"
    /// has no case of its own and falls to default.
    /// </summary>
    public static TheoryData<string, int, string> JoinFailures => new()
    {
        { "missing", RelayErrorCodes.GameDoesNotExist, RelayErrorMessages.GameDoesNotExist },
        { "full", RelayErrorCodes.GameFull, RelayErrorMessages.GameFull },
        { "closed", RelayErrorCodes.GameClosed, RelayErrorMessages.GameClosed },
        { "taken", RelayErrorCodes.GameIdAlreadyExists, RelayErrorMessages.GameIdAlreadyExists },
        { "same user", RelayErrorCodes.UserAlreadyInRoom, RelayErrorMessages.UserAlreadyInRoom },
    };

    [Theory]
    [MemberData(nameof(JoinFailures))]
    public void Refused_join_or_create_reports_its_code_and_leaves_everyone_where_they_were(string situation, int code, string message)
    {
        var core = new RelayCore();
        var owner = RelayClient.InLobby(core, "owner");
        // Two seats let the "full" case fill the room with a single extra join.
        Assert.True(owner.Create("room", maxPlayers: 2).IsOk);
        var other = RelayClient.InLobby(core, "other");
        // For "same user" this is a second connection under the owner's user id, in the lobby
        // while the first is in the room.
        var user = RelayClient.InLobby(core, situation == "same user" ? "owner" : "user");

        RelayResult result;
        string op;
        // Each case sets up its obstacle, makes the refused call and notes which operation the
        // failure message must name.
        switch (situation)
        {
            case "missing": result = user.Join("nope"); op = RelayHubMethods.JoinRoom; break;
            case "full": Assert.True(other.Join("room").IsOk); result = user.Join("room"); op = RelayHubMethods.JoinRoom; break;
            case "closed": Assert.True(core.SetRoomOpen(owner.Peer, false).IsOk); result = user.Join("room"); op = RelayHubMethods.JoinRoom; break;
            case "taken": result = user.Create("room"); op = RelayHubMethods.CreateRoom; break;
            default: result = user.Join("room"); op = RelayHubMethods.JoinRoom; break;
        }

        Assert.Equal(code, result.Code);
        Assert.Equal(new RelayOperationFailed(op, code, message), user.Sink.LastFailure);
        Assert.Equal(RelayPeerState.InLobby, user.Peer.State);
        Assert.Empty(user.Sink.All<RelayRoomState>());
        // In the "full" case the owner hears of other's legitimate join. In the rest it hears of
        // nobody.
        Assert.Equal(situation == "full" ? 1 : 0, owner.Sink.All<RelayPlayerInfo>().Count());
        // The owner's single room state is the one from creating the room, so the refusal sent it
        // no second one.
        Assert.Single(owner.Sink.All<RelayRoomState>());
    }

    [Fact]
    public void Random_join_fills_the_oldest_matching_room_and_never_mixes_classes_options_or_sizes()
    {
        var core = new RelayCore();
        var first = RelayClient.InLobby(core, "first");
        // Three rooms with the same properties, in this order: two seats, four seats, two seats.
        // Age and size are then the only things that tell them apart.
        Assert.True(first.Create(null, 2, Pvp(), PvpKeys).IsOk);
        var sameSizeFour = RelayClient.InLobby(core, "four");
        Assert.True(sameSizeFour.Create(null, 4, Pvp(), PvpKeys).IsOk);
        var second = RelayClient.InLobby(core, "second");
        Assert.True(second.Create(null, 2, Pvp(), PvpKeys).IsOk);

        var seeker = RelayClient.InLobby(core, "seeker");
        Assert.True(core.JoinRandomRoom(seeker.Peer, new RelayJoinRandomRequest(Pvp(), 2)).IsOk);
        Assert.Equal(first.Peer.RoomName, seeker.Peer.RoomName);

        // The oldest is now full; the next seeker lands in the other two-seat room, never in the four-seat one.
        var next = RelayClient.InLobby(core, "next");
        Assert.True(core.JoinRandomRoom(next.Peer, new RelayJoinRandomRequest(Pvp(), 2)).IsOk);
        Assert.Equal(second.Peer.RoomName, next.Peer.RoomName);
        Assert.NotEqual(first.Peer.RoomName, second.Peer.RoomName);
        // A room created with a null name gets 32 lower-case hexadecimal digits as its name.
        Assert.Matches("^[0-9a-f]{32}$", first.Peer.RoomName);
    }

    /// <summary>
    /// The host's room is Pvp() with two seats and secret set to 1. Text "0" does not match the
    /// number 0, so the JSON type counts. The last row asks for values the room really has, but
    /// secret is not among its lobby keys, so it fails too.
    /// </summary>
    public static TheoryData<string, JsonObject, int> Mismatches => new()
    {
        { "other class", Pvp(cls: "A"), 2 },
        { "items on", Pvp(item: true), 2 },
        { "team on", Pvp(team: true), 2 },
        { "other card set", Pvp(card: 2), 2 },
        { "card set as text", new JsonObject { ["game_type"] = "pvp", ["my_class"] = "B", ["isItem"] = false, ["isTeam"] = false, ["card_type"] = "0" }, 2 },
        { "other size", Pvp(), 4 },
        { "unlisted key", new JsonObject { ["game_type"] = "pvp", ["secret"] = 1 }, 0 },
    };

    /// <summary>
    /// The first parameter only labels the row in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mismatches))]
    public void Random_join_without_a_fitting_room_fails_with_the_random_join_code(string _, JsonObject expected, int maxPlayers)
    {
        var core = new RelayCore();
        var host = RelayClient.InLobby(core, "host");
        var props = Pvp();
        props["secret"] = 1;
        Assert.True(host.Create(null, 2, props, PvpKeys).IsOk);

        var seeker = RelayClient.InLobby(core, "seeker");
        var result = core.JoinRandomRoom(seeker.Peer, new RelayJoinRandomRequest(expected, maxPlayers));

        Assert.Equal(RelayErrorCodes.NoRandomMatchFound, result.Code);
        Assert.Equal(RelayHubMethods.JoinRandomRoom, seeker.Sink.LastFailure.Operation);
        Assert.Null(seeker.Peer.RoomName);
    }

    /// <summary>
    /// The filter and the options of a new room hold the same values, so a room opened by one
    /// request fits the next identical one. Without that, two searches could each open a room.
    /// </summary>
    private static RelayJoinRandomOrCreateRequest QuickPlay(JsonObject? props = null) =>
        new(props ?? Pvp(), 2, new RelayRoomOptions(2, CustomRoomProperties: props ?? Pvp(), LobbyPropertyKeys: PvpKeys));

    [Fact]
    public void Join_or_create_searches_that_arrive_together_always_share_one_room()
    {
        // Each round two searches race from two threads; whichever the lock takes first opens the room, the other joins it.
        for (var round = 0; round < 40; round++)
        {
            // A new core each round, so that no room from an earlier round can take a seeker.
            var core = new RelayCore();
            var seekers = new[] { RelayClient.InLobby(core, "a"), RelayClient.InLobby(core, "b") };
            // Holds both threads until the second has arrived, which brings the two calls as close
            // together as possible.
            using var go = new Barrier(2);
            var results = new RelayResult[2];
            var threads = seekers.Select((s, i) => new Thread(() =>
            {
                go.SignalAndWait();
                // Each thread writes only its own slot, and the slots are read after both threads
                // have ended, so the array needs no lock.
                results[i] = core.JoinRandomOrCreateRoom(s.Peer, QuickPlay());
            })).ToArray();
            foreach (var t in threads) t.Start();
            // The time limit turns a deadlock into a failed test instead of a run that hangs.
            foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(10)));

            Assert.All(results, r => Assert.True(r.IsOk, r.Message));
            Assert.NotNull(seekers[0].Peer.RoomName);
            Assert.Equal(seekers[0].Peer.RoomName, seekers[1].Peer.RoomName);
            // Which thread wins is left open, so the numbers are sorted first. 1 and 2 together
            // mean that one opened the room and the other entered it.
            Assert.Equal([1, 2], seekers.Select(s => s.Peer.ActorNumber).Order());
        }
    }

    [Fact]
    public void Join_or_create_opens_a_listed_room_of_its_options_when_nothing_fits_and_refuses_bad_options_without_opening_one()
    {
        var core = new RelayCore();
        var other = RelayClient.InLobby(core, "other");
        // This room has class A and must not be taken by the class B search below. watcher enters
        // after it exists.
        Assert.True(core.JoinRandomOrCreateRoom(other.Peer, QuickPlay(Pvp(cls: "A"))).IsOk);
        var watcher = RelayClient.InLobby(core, "watcher");

        var seeker = RelayClient.InLobby(core, "seeker");
        Assert.True(core.JoinRandomOrCreateRoom(seeker.Peer, QuickPlay()).IsOk);
        Assert.NotEqual(other.Peer.RoomName, seeker.Peer.RoomName);
        // The opener receives exactly one room state, and it carries the size and properties from
        // the request's options.
        var state = Assert.Single(seeker.Sink.All<RelayRoomState>());
        Assert.Equal(2, state.MaxPlayers);
        Assert.Equal("B", state.Properties["my_class"]!.GetValue<string>());
        Assert.Contains(watcher.Sink.RoomRows, r => r.Name == seeker.Peer.RoomName);

        var late = RelayClient.InLobby(core, "late");
        // Only the options are bad. The filter still fits seeker's room, which has a free seat, so
        // the refusal shows that the options are checked even when no room would have to be
        // opened.
        var bad = QuickPlay() with { CreateOptions = new RelayRoomOptions(0) };
        var refused = core.JoinRandomOrCreateRoom(late.Peer, bad);
        Assert.Equal(RelayErrorCodes.InvalidOperation, refused.Code);
        Assert.Equal(RelayHubMethods.JoinRandomOrCreateRoom, late.Sink.LastFailure.Operation);
        Assert.Null(late.Peer.RoomName);
        // seeker is already in a room, so even a well-formed request is refused.
        Assert.Equal(RelayErrorCodes.OperationNotAllowedInCurrentState, core.JoinRandomOrCreateRoom(seeker.Peer, QuickPlay()).Code);
    }

    [Fact]
    public void Random_join_skips_closed_and_hidden_rooms()
    {
        var core = new RelayCore();
        var closed = RelayClient.InLobby(core, "closed");
        // Both rooms fit the request in properties, size and free seats, so being closed or hidden
        // is the one reason to skip them.
        Assert.True(closed.Create(null, 2, Pvp(), PvpKeys).IsOk);
        Assert.True(core.SetRoomOpen(closed.Peer, false).IsOk);
        var hidden = RelayClient.InLobby(core, "hidden");
        Assert.True(hidden.Create(null, 2, Pvp(), PvpKeys, visible: false).IsOk);

        var seeker = RelayClient.InLobby(core, "seeker");
        Assert.Equal(RelayErrorCodes.NoRandomMatchFound, core.JoinRandomRoom(seeker.Peer, new RelayJoinRandomRequest(Pvp(), 2)).Code);
        // Hiding keeps a room out of matching, but whoever knows its name can still join it.
        Assert.True(seeker.Join(hidden.Peer.RoomName!).IsOk);
    }

    [Fact]
    public void Regions_and_app_versions_are_separate_spaces_and_the_empty_region_is_the_default()
    {
        var core = new RelayCore(new RelayServerOptions { DefaultRegion = "kr" });
        var korea = RelayClient.InLobby(core, "a", "kr", "1.0");
        Assert.True(korea.Create("room").IsOk);

        // Each of these differs from korea in one point, the region or the version, and either is
        // enough to make the room unknown.
        var europe = RelayClient.InLobby(core, "b", "eu", "1.0");
        var newer = RelayClient.InLobby(core, "c", "kr", "1.1");
        Assert.Equal(RelayErrorCodes.GameDoesNotExist, europe.Join("room").Code);
        Assert.Equal(RelayErrorCodes.GameDoesNotExist, newer.Join("room").Code);
        Assert.Empty(europe.Sink.RoomRows);
        Assert.Empty(newer.Sink.RoomRows);
        // The same name can be used again here, because names need to be unique only within one
        // region and version.
        Assert.True(europe.Create("room").IsOk);

        var best = RelayClient.InLobby(core, "d", "", "1.0");
        // The empty region is resolved on connecting, and the client is told the real one, so it
        // lands in the same space as korea.
        Assert.Equal("kr", best.Sink.All<RelayConnected>().Single().Region);
        Assert.True(best.Join("room").IsOk);
        Assert.Equal(["a", "d"], best.Sink.LastJoined.Players.Select(p => p.UserId));

        var sink = new RecordingSink();
        // Calls Connect itself, since the refusal happens before there is a peer to put in a
        // lobby; the out value is then null.
        var bad = core.Connect(sink, "e", new RelayConnectRequest("mars", "1.0"), out var none);
        Assert.Equal(RelayErrorCodes.InvalidRegion, bad.Code);
        Assert.Null(none);
    }

    [Fact]
    public void A_room_vanishes_with_its_last_player_and_its_name_is_free_again()
    {
        var core = new RelayCore();
        var a = RelayClient.InLobby(core, "a");
        var b = RelayClient.InLobby(core, "b");
        Assert.True(a.Create("room").IsOk);
        Assert.True(b.Join("room").IsOk);
        Assert.True(core.LeaveRoom(a.Peer).IsOk);
        // Leaving a room ends in Connected, not InLobby. The room lives on because b is still in
        // it.
        Assert.Equal(RelayPeerState.Connected, a.Peer.State);
        Assert.Equal(RelayClientMethods.OnLeftRoom, a.Sink.Kinds[^1]);
        // The last player goes by a dropped connection rather than by LeaveRoom, and the room must
        // vanish all the same.
        core.Disconnect(b.Peer);

        Assert.Equal(RelayErrorCodes.GameDoesNotExist, a.Join("room").Code);
        Assert.True(a.Create("room").IsOk);
        // Actor numbers start again at 1, so this is a new room and not the old one reopened.
        Assert.Equal(1, a.Sink.LastJoined.LocalActorNumber);
    }
}
