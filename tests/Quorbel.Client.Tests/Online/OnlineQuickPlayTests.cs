/*
 * Plays online quick play from the search to the outcome and checks who meets whom, when a match
 * starts and whether the clients agree on what happened. MeetOneOnOneAsync brings two people into
 * one room and up to the first moment of play, and PlayAndCompare finishes the match and compares
 * their MatchRecords. Those records are the main evidence: events are stored as text in the order
 * applied, so equal lists mean the same match on both sides. Seats follow the order of joining, so
 * tests let the player they want in seat 0 search first.
 */
using Quorbel.Client.Match;
using Quorbel.Relay.InProcess;

namespace Quorbel.Client.Tests.Online;

/// <summary>
/// Online quick play between real signed-up clients, driven through their screens: through one in-process relay
/// core on manual clocks, and once over the server's relay hub. The server on loopback supplies the accounts and
/// the computer players.
/// </summary>
public sealed class OnlineQuickPlayTests
{
    [Fact]
    public async Task Two_people_meet_a_full_room_starts_on_the_next_tick_and_both_play_the_same_match_to_the_end()
    {
        await using var table = await OnlineTable.StartAsync();
        var (a, b) = await MeetOneOnOneAsync(table);

        PlayAndCompare(table, a, b);
        // MatchRecord adds "(ai)" to a computer player's id in its "seats" entry, so no such text
        // means that only people were seated.
        Assert.DoesNotContain(a.Record.Applied, e => e.Contains("(ai)"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Two_people_who_start_the_search_in_the_same_frame_meet_in_one_room_without_computer_players(bool network)
    {
        await using var table = await OnlineTable.StartAsync(network);
        var a = await table.AddAsync("동시1");
        var b = await table.AddAsync("동시2");
        // Both players are brought to the options before either one searches. The table is not
        // stepped between the two search clicks below, which puts them in the same frame.
        foreach (var p in new[] { a, b })
        {
            table.RunUntil(() => p.TryClick("btn_quick_play"), "the quick-play button", 10);
            table.RunUntil(() => p.Ui.IsShown("p_quick_option") && !p.Ui.IsShown("p_load"), "the quick-play options", 10);
        }
        a.Ui.Click("btn_search_player");
        b.Ui.Click("btn_search_player");
        table.RunUntil(() => a.Relay.InRoom && b.Relay.InRoom, "both in a room", 10);

        // Being in a room is not enough: two searches at once could each open a room of their own,
        // and the names would then differ.
        Assert.Equal(a.Relay.CurrentRoom!.Name, b.Relay.CurrentRoom!.Name);
        table.RunUntil(() => a.Gm.gameState == GameState.play && b.Gm.gameState == GameState.play, "play", 15);
        Assert.All(a.Gm.brix_players, p => Assert.False(p.isAi));
        Assert.Equal(2, a.Gm.brix_players.Count);
    }

    [Fact]
    public async Task Two_pushes_a_few_milliseconds_apart_are_applied_in_the_same_order_everywhere_even_when_the_wire_reorders_them()
    {
        await using var table = await OnlineTable.StartAsync();
        var (a, b) = await MeetOneOnOneAsync(table);
        table.RunUntil(() => a.Gm.gameState == GameState.play && b.Gm.gameState == GameState.play, "play", 15);

        // The push that reaches the relay first spends three extra frames on the wire to a, so a's second push overtakes it there.
        var wireToA = (InProcessRelayClient)a.Relay;
        var held = false;
        // The assignment inside the condition makes this work once. The first event with code 0
        // sets held and gets 3 frames; later ones find held set and get 0, as do events with other
        // codes.
        wireToA.EventDelayFrames = e => e.Code == 0 && !held && (held = true) ? 3 : 0;
        // Both bells must be usable before either is rung, or one click would be turned down and
        // there would be no race to test.
        table.RunUntil(() => !a.Gm.isPushStart && !b.Gm.isPushStart && a.Gm.btn_bell_online.IsUsable && b.Gm.btn_bell_online.IsUsable, "both bells ready", 30);
        // b rings first and a right after, with no step in between. The relay therefore sees seat
        // 1 before seat 0, which is the order [1, 0] expected below.
        Assert.True(b.TryClick("btn_bell_online"));
        Assert.True(a.TryClick("btn_bell_online"));
        table.RunUntil(() => a.Gm.pushNums.Count == 2 && b.Gm.pushNums.Count == 2, "both pushes everywhere", 2);

        Assert.Equal([1, 0], b.Gm.pushNums);
        // a is the interesting side: its own push arrived first there, and yet it must be applied
        // second.
        Assert.Equal([1, 0], a.Gm.pushNums);
        Assert.Contains(a.Log.Errors, e => e.Contains("arrived before"));    // the overtaking was caught and held back, not played
        table.Run(1.2);
        // Both clients must also name the same first ringer, seat 1, and not merely hold equal
        // lists.
        Assert.Equal((1, 1), (a.Gm.firstPushNum, b.Gm.firstPushNum));
        PlayAndCompare(table, a, b);
    }

    [Fact]
    public async Task Team_quick_play_of_one_person_fills_three_computer_players_after_about_four_seconds_and_plays_to_the_end()
    {
        await using var table = await OnlineTable.StartAsync();
        var a = await table.AddAsync("혼자");
        Search(table, a, team: true);
        // Search returns with the player already in a room, so this is the start of the wait, read
        // from a's own manual clock.
        var joinedAt = a.App.Host.Time;
        table.RunUntil(() => a.Ui.TextOf("text_playerCtn").Length > 0, "the player count", 3);
        Assert.Equal("1 / 4명", a.Ui.TextOf("text_playerCtn"));
        // MatchRecord keeps events it has no special text for as raw JSON, hence the brackets and
        // quotes in the text looked for.
        table.RunUntil(() => a.Record.Applied.Contains("[\"MatchOn\"]"), "the match decision", 10);
        Assert.InRange(a.App.Host.Time - joinedAt, 3.9, 4.6);
        // The room is closed once decided, so nobody can join while the computer players are being
        // fetched.
        Assert.False(a.Relay.CurrentRoom!.IsOpen);
        // "MATCH!" shows while the cover waits for the computer players: it is drawn above the cover's spinner.
        var matchOn = a.Ui.Find("p_match_on");
        Assert.True(matchOn.ActiveInHierarchy);
        // Sibling indexes can only be compared under one parent, so the second half of the
        // condition is what gives the first its meaning.
        Assert.True(matchOn.SiblingIndex > a.Ui.Find("p_load").SiblingIndex && matchOn.Parent == a.Ui.Find("p_load").Parent);

        table.RunUntil(() => a.Gm.gameState == GameState.play, "play", 30);
        Assert.Equal(4, a.Gm.brix_players.Count);
        Assert.Equal([false, true, true, true], a.Gm.brix_players.Select(p => p.isAi));
        Assert.Equal(["red", "red", "blue", "blue"], a.Gm.brix_players.Select(p => p.team));
        Assert.Equal(0, a.Gm.myNum);

        table.PlayToTheEnd(900, a);
        // Seat 0 is the only person, so a push from any other seat was made for a computer player.
        Assert.Contains(a.Record.Pushes, p => p != "push 0");            // the master rang for the computer players
        Assert.True(a.Record.Cards > 4);
        Assert.Contains(a.Record.Outcome, new[] { "red", "blue", "draw" });
        // A seat not marked as winner has to be dead. If no seat is marked, as a draw may leave
        // it, that means all four.
        Assert.All(a.Gm.brix_players.Where(p => !p.isWin), p => Assert.True(p.isDie));
    }

    [Fact]
    public async Task The_waiting_panel_shows_the_count_with_the_loading_cover_down_and_its_close_button_leaves_the_room()
    {
        await using var table = await OnlineTable.StartAsync();
        var a = await table.AddAsync("혼자");
        Search(table, a);
        table.RunUntil(() => a.Ui.TextOf("text_playerCtn").Length > 0, "the player count", 3);
        Assert.Equal("1 / 2명", a.Ui.TextOf("text_playerCtn"));
        // The search's cover ended with the join: the wait is not hidden behind a spinner.
        Assert.False(a.Ui.IsShown("p_load"));
        // Cancels while the wait is still undecided. The last assert confirms that no match
        // decision was applied before or after leaving.
        a.Ui.Click("btn_cancel_wait");
        table.RunUntil(() => !a.Relay.InRoom && a.Ui.IsShown("p_quick_option") && !a.Ui.IsShown("p_wait_player"), "back at the options", 5);
        Assert.DoesNotContain("[\"MatchOn\"]", a.Record.Applied);
    }

    [Fact]
    public async Task When_the_master_leaves_mid_match_the_new_master_deals_on_and_the_leavers_seat_dies()
    {
        await using var table = await OnlineTable.StartAsync();
        var a = await table.AddAsync("방장");
        var b = await table.AddAsync("손님");
        Search(table, a, team: true);
        Search(table, b, team: true);
        Assert.Equal(a.Relay.CurrentRoom!.Name, b.Relay.CurrentRoom!.Name);
        table.RunUntil(() => a.Gm.gameState == GameState.play && b.Gm.gameState == GameState.play, "play", 30);
        // Two people and two computer players: the people hold seats 0 and 1, so "push 2" and
        // "push 3" below can only come from the computer players.
        Assert.Equal([false, false, true, true], b.Gm.brix_players.Select(p => p.isAi));
        // Also waits until no push is being settled, so the master does not leave in the middle of
        // one.
        table.RunUntil(() => b.Record.Cards >= 3 && !b.Gm.isPushStart, "a few cards", 60);

        // Counts taken before the leave, so that later progress can be told apart from what the
        // old master dealt.
        var cardsBefore = b.Record.Cards;
        var computerPushesBefore = b.Record.Pushes.Count(p => p is "push 2" or "push 3");
        a.Relay.Disconnect();
        table.Drop(a);
        var toast = b.App.Get<Quorbel.Client.Shell.UIManager>()!.text_toast;
        var toasts = new List<string>();
        // The toast is sampled at each step, because it may have vanished by the time the seat is
        // dead. toasts remembers that it was seen, so the two events may come in either order.
        table.RunUntil(() => b.Gm.brix_players[0].isDie && toasts.Count > 0, "the leaver's seat dead and the toast", 5,
            () => { if (toast.ActiveInHierarchy && toast.Content.EndsWith(Quorbel.Client.Rooms.RelayManager.LeftMatchText)) toasts.Add(toast.Content); });
        Assert.True(b.Relay.IsMasterClient);

        // The match may end before three more cards are dealt, so the end counts too. The assert
        // further down still asks for at least one new card or computer push.
        table.RunUntil(() => b.Record.Cards >= cardsBefore + 3 || b.Gm.gameState == GameState.gameOver, "dealing from the new master", 60,
            () => b.PlayLikeAPerson());
        if (b.Gm.gameState != GameState.gameOver) table.PlayToTheEnd(900, b);
        Assert.True(b.Record.Cards > cardsBefore || b.Record.Pushes.Count(p => p is "push 2" or "push 3") > computerPushesBefore,
            "nothing happened at the table after the master left");
        Assert.NotNull(b.Record.Outcome);
        // Deaths holds "seat id" entries in the order noticed, so a, who had seat 0, must come
        // first.
        Assert.Equal("0 " + a.Uid, b.Record.Deaths[0]);                 // the leaver died first (a winning team shows its dead again at the end)
    }

    [Fact]
    public async Task Players_of_another_class_or_other_options_never_share_a_quick_play_room()
    {
        await using var table = await OnlineTable.StartAsync();
        var players = new List<OnlinePlayer>();
        for (var i = 0; i < 6; i++) players.Add(await table.AddAsync("p" + i));
        var baseClass = players[0].App.Db.my_class;
        Assert.False(string.IsNullOrEmpty(baseClass));
        // Picks a class that surely differs from the first player's: "A" becomes "B", and anything
        // else becomes "A".
        players[2].App.Db.my_class = baseClass == "A" ? "B" : "A";

        Search(table, players[0]);
        Search(table, players[1]);                    // same class and options: joins the first room
        Search(table, players[2]);                    // another class
        Search(table, players[3], card: 2);           // another card set
        Search(table, players[4], item: true);        // items on
        Search(table, players[5], team: true);        // teams on

        var rooms = players.Select(p => p.Relay.CurrentRoom!.Name).ToArray();
        Assert.Equal(rooms[0], rooms[1]);
        // Six players in five rooms: the first two share one, and the other four are each alone.
        Assert.Equal(5, rooms.Distinct().Count());
        foreach (var p in players)
        {
            var props = p.Relay.CurrentRoom!.Properties;
            Assert.Equal("pvp", props["game_type"]!.GetValue<string>());
            Assert.Equal(p.App.Db.my_class, props["my_class"]!.GetValue<string>());
            // Compares the room with the player's own settings, so a room carrying another
            // player's options would fail even if the room count were right.
            Assert.Equal((p.Gm.isItem, p.Gm.isTeam, p.Gm.card_type),
                (props["isItem"]!.GetValue<bool>(), props["isTeam"]!.GetValue<bool>(), props["card_type"]!.GetValue<int>()));
            // Holds for the team room as well: its match has four seats, but only two are for
            // people.
            Assert.Equal(2, p.Relay.CurrentRoom.MaxPlayers);
        }
    }

    [Fact]
    public async Task Over_the_real_relay_hub_two_clients_play_one_full_online_match_and_agree()
    {
        await using var table = await OnlineTable.StartAsync(network: true);
        var (a, b) = await MeetOneOnOneAsync(table);
        PlayAndCompare(table, a, b);
    }

    /// <summary>Two people search one after the other; the second joins the first one's room and the match starts at the next tick.</summary>
    private static async Task<(OnlinePlayer, OnlinePlayer)> MeetOneOnOneAsync(OnlineTable table)
    {
        var a = await table.AddAsync("철수");
        var b = await table.AddAsync("영희");
        Search(table, a);
        // a must be master before b comes, since the one who opened the room makes the match
        // decision that is timed below.
        Assert.True(a.Relay.IsMasterClient);
        table.Run(1.5);                                // a's wait loop is ticking alone
        Search(table, b);
        Assert.Equal(a.Relay.CurrentRoom!.Name, b.Relay.CurrentRoom!.Name);
        table.RunUntil(() => a.Relay.PlayerList.Count == 2, "b in a's room", 2);
        // Timed from the moment a sees both players, so the time b needed to join does not count
        // as waiting.
        var fullAt = a.App.Host.Time;
        table.RunUntil(() => !a.Start.isWaitPlayer && !b.Start.isWaitPlayer && !a.Ui.IsShown("p_wait_player") && !b.Ui.IsShown("p_wait_player"),
            "the match decision on both", 3);
        // A full room must be decided on the next tick of the wait, at most 1.1 seconds later.
        // Waiting out the usual four seconds would fail here.
        Assert.True(a.App.Host.Time - fullAt <= 1.1, $"the full room waited {a.App.Host.Time - fullAt:0.00} s");
        table.RunUntil(() => a.Gm.gameState == GameState.play && b.Gm.gameState == GameState.play, "play", 15);
        // Seats follow the order of joining, and both clients must hold the same list; their own
        // numbers are then 0 and 1.
        Assert.Equal([a.Uid, b.Uid], a.Gm.brix_players.Select(p => p.id));
        Assert.Equal([a.Uid, b.Uid], b.Gm.brix_players.Select(p => p.id));
        Assert.Equal((0, 1), (a.Gm.myNum, b.Gm.myNum));
        return (a, b);
    }

    private static void PlayAndCompare(OnlineTable table, OnlinePlayer a, OnlinePlayer b)
    {
        table.PlayToTheEnd(900, a, b);
        // Lets events still under way arrive at both clients, since one may see the end some
        // frames before the other.
        table.Run(3);
        Assert.True(a.Record.Cards > 4, $"only {a.Record.Cards} cards");
        // Guards against an empty comparison: two records without any push or attack would agree
        // without showing anything.
        Assert.NotEmpty(a.Record.Attacks.Concat(a.Record.Pushes));
        // Compares content and order. Attack entries include the seats each client used, so a
        // differing idea of who hit whom shows up here too.
        Assert.Equal(a.Record.Applied, b.Record.Applied);
        Assert.Equal(a.Record.Deaths, b.Record.Deaths);
        Assert.NotNull(a.Record.Outcome);
        Assert.Equal(a.Record.Outcome, b.Record.Outcome);
        Assert.Equal(a.Record.Seats, b.Record.Seats);
    }

    private static void Search(OnlineTable table, OnlinePlayer p, bool team = false, bool item = false, int card = 0) =>
        QuickPlay.Search(table, p, team, item, card);
}
