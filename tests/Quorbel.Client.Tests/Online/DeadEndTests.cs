/*
 * Puts real clients into failures of online play and checks that each failure ends on a screen
 * that still answers clicks. A test starts an OnlineTable, adds players, clicks them into the
 * wanted state, breaks something and then steps the table with RunUntil until a condition holds or
 * its seconds run out. Cut drops a player at the in-process relay core, while the hub tests use a
 * LoopbackProxy instead. SeesToast, ReachesTheLobbyWith and OnTheOptions then check the message
 * and the screen, and the last two also click on, so a screen that only looks right does not pass.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Lobby;
using Quorbel.Client.Match;
using Quorbel.Client.Rooms;
using Quorbel.Client.Shell;
using Quorbel.Client.Social;
using Quorbel.Client.Tests.Support;
using Quorbel.Protocol.Relay;
using Quorbel.Relay.InProcess;

namespace Quorbel.Client.Tests.Online;

/// <summary>
/// Every way online play can fail ends in a screen the player can use, with a Korean message: a relay connection
/// that drops (mid-match, in the waiting room, in the quick-play wait), an invitation to a room that is gone or full,
/// and computer players that cannot be fetched. Real clients and server, in-process relay, manual clocks.
/// </summary>
public sealed class DeadEndTests
{
    [Fact]
    public async Task A_connection_dropped_mid_match_takes_that_player_to_the_lobby_and_the_other_wins_the_match_normally()
    {
        await using var table = await OnlineTable.StartAsync();
        var a = await table.AddAsync("끊김");
        var b = await table.AddAsync("남음");
        // a searches first and so takes seat 0. The asserts on brix_players[0] and brix_players[1]
        // below depend on this order.
        QuickPlay.Search(table, a);
        QuickPlay.Search(table, b);
        table.RunUntil(() => a.Gm.gameState == GameState.play && b.Gm.gameState == GameState.play, "play", 20);
        // Cards at b show that the match was really running through the relay before the cut, so
        // this is not a failure during start-up.
        table.RunUntil(() => b.Record.Cards >= 2, "a few cards", 30);

        Cut(table, a);
        ReachesTheLobbyWith(table, a, "k_relay_lost");

        // With a's seat dead only b is left, so the match must end by itself within 10 seconds and
        // b needs no input.
        table.RunUntil(() => b.Gm.gameState == GameState.gameOver, "the end of b's match", 10);
        Assert.True(b.Gm.brix_players[0].isDie);
        Assert.Equal(b.Gm.brix_players[1].nick + " 님의 승리!", b.Record.Outcome);
    }

    [Fact]
    public async Task Over_the_relay_hub_the_master_whose_network_goes_mid_match_reaches_the_lobby_and_the_other_wins_normally()
    {
        // Here the clients talk to the server's hub, so Cut, which needs an InProcessRelayClient,
        // cannot be used. The connection is broken in the proxy instead.
        await using var table = await OnlineTable.StartAsync(network: true);
        // Only a connects through the proxy. b goes straight to the server, so cutting the proxy
        // leaves b's connection alone.
        await using var proxy = new LoopbackProxy(table.Server.BaseAddress, TimeSpan.FromMilliseconds(15));
        var a = await table.AddAsync("끊김", relayServer: proxy.Address);
        var b = await table.AddAsync("남음");
        QuickPlay.Search(table, a);
        QuickPlay.Search(table, b);
        // The test is about losing the master, so it first makes sure that a, the player behind
        // the proxy, holds that role.
        Assert.True(a.Relay.IsMasterClient);
        Assert.Equal(a.Relay.CurrentRoom!.Name, b.Relay.CurrentRoom!.Name);
        table.RunUntil(() => a.Gm.gameState == GameState.play && b.Gm.gameState == GameState.play, "play", 30);
        table.RunUntil(() => b.Record.Cards >= 2, "a few cards from the master through the proxy", 30);

        proxy.Cut();
        ReachesTheLobbyWith(table, a, "k_relay_lost");

        table.RunUntil(() => b.Gm.gameState == GameState.gameOver, "the end of b's match", 20);
        // The role must have passed to b, since the match can only be finished by a master that is
        // still connected.
        Assert.True(b.Relay.IsMasterClient);
        Assert.True(b.Gm.brix_players[0].isDie);
        Assert.Equal(b.Gm.brix_players[1].nick + " 님의 승리!", b.Record.Outcome);
    }

    [Fact]
    public async Task A_relay_that_cannot_be_reached_brings_the_custom_room_button_back_to_the_lobby_with_the_reason()
    {
        await using var table = await OnlineTable.StartAsync(network: true);
        // The proxy is made only to obtain an address that was valid a moment ago. It is disposed
        // here and again when the scope ends, so DisposeAsync has to accept a second call.
        await using var gone = new LoopbackProxy(table.Server.BaseAddress);
        var nowhere = gone.Address;
        await gone.DisposeAsync();                                  // nothing listens there any more
        var a = await table.AddAsync("외톨이", relayServer: nowhere);

        table.RunUntil(() => a.TryClick("btn_custom_game"), "the custom-room button", 10);
        SeesToast(table, a, "k_relay_connect_failed", 10);
        table.RunUntil(() => a.App.Get<LobbyManager>() is { IsReady: true } && a.Ui.IsShown("p_lobby") && !a.Ui.IsShown("p_load"), "the lobby", 10);
        // The calendar can lie over a rebuilt lobby, so it is closed before the quick-play button
        // is tried.
        Support.DailyCalendar.CloseIfShown(a.App, a.Ui);
        Assert.False(a.Ui.IsShown("p_room_list"));
        // TryClick returns true only when the button is shown, p_load is down and the button is
        // usable, so this proves that the lobby answers.
        Assert.True(a.TryClick("btn_quick_play"));
    }

    [Fact]
    public async Task A_connection_dropped_in_the_waiting_room_takes_that_player_to_the_lobby_and_the_room_sees_the_seat_go()
    {
        await using var table = await OnlineTable.StartAsync();
        var a = await table.AddAsync("방장");
        var b = await table.AddAsync("손님");
        OpenRoomList(table, a);
        a.Ui.Click("btn_open_create");
        table.Run(0.6);
        a.Ui.Type("if_room_name", "끊기는방");
        a.Ui.Click("btn_create_confirm");
        table.RunUntil(() => a.Relay.InRoom && a.Ui.IsShown("p_waiting_room"), "a's room", 5);
        OpenRoomList(table, b);
        // A row is named "room_" plus the room's name, so b can only click once the list has
        // brought a's new room.
        table.RunUntil(() => b.Ui.IsShown("room_끊기는방"), "the room's row", 5);
        b.Ui.Click("room_끊기는방");
        table.RunUntil(() => a.Gm.brix_players.Count == 2 && b.Ui.IsShown("p_waiting_room"), "two seats", 5);

        // b is the guest here, so the room and its master outlive the cut and a can be checked for
        // the freed seat.
        Cut(table, b);
        ReachesTheLobbyWith(table, b, "k_relay_lost");
        table.RunUntil(() => a.Gm.brix_players.Count == 1, "the seat gone at the master", 5);
        Assert.True(a.Ui.IsShown("p_waiting_room"));
    }

    [Fact]
    public async Task A_connection_dropped_in_the_quick_play_wait_reaches_the_lobby_instead_of_an_offline_match()
    {
        await using var table = await OnlineTable.StartAsync();
        var a = await table.AddAsync("기다림");
        QuickPlay.Search(table, a);
        // The cut has to fall inside the wait. The team quick-play test sees the decision about
        // four seconds after joining, and 1.5 seconds is well before that.
        table.Run(1.5);

        Cut(table, a);
        ReachesTheLobbyWith(table, a, "k_relay_lost");
        // Runs past the moment when the wait would have decided, so that a wait loop still alive
        // after the cut would show itself by starting a match.
        table.Run(6);
        Assert.Equal(GameState.ready, a.Gm.gameState);
        Assert.False(a.Ui.IsShown("p_game"));
    }

    [Theory]
    [InlineData("gone", "k_not_find_room")]
    [InlineData("full", "k_room_full")]
    public async Task An_invitation_to_a_room_that_is_gone_or_full_ends_in_the_lobby_with_the_reason(string room, string key)
    {
        await using var table = await OnlineTable.StartAsync();
        var a = await table.AddAsync("방장");
        var b = await table.AddAsync("친구");
        var region = a.App.Get<ChangeServer>()!.region;
        // Only the full case needs a third player: a and c take both places, and b's invitation
        // then names their room. In the gone case the name belongs to no room at all.
        if (room == "full")
        {
            // A quick-play room of two people: it is full.
            var c = await table.AddAsync("셋째");
            QuickPlay.Search(table, a);
            QuickPlay.Search(table, c);
        }
        var name = room == "full" ? a.Relay.CurrentRoom!.Name : "없어진방";

        // The invitation is handed straight to b's RoomInvitations, so neither player needs a
        // realtime database client. It carries the region read from a.
        b.App.Get<RoomInvitations>()!.InviteRoom(new JsonObject { ["id"] = a.Uid, ["nick"] = "방장", ["roomName"] = name, ["cloudRegion"] = region });
        table.RunUntil(() => b.Ui.IsShown("p_inviteMessage"), "the invitation banner", 3);
        table.Run(0.5);
        b.Ui.Click("btn_invite_join");

        SeesToast(table, b, key, 5);
        // The invite flag must be cleared after the refusal, or b would still count as joining by
        // invitation in what it does next.
        Assert.False(b.RelayManager.isInviteJoin);
        Assert.False(b.Ui.IsShown("p_room_list"));
        // This looks for the same toast once more, so the message must still be queued or on show
        // when the helper starts, or come again within its 5 seconds.
        ReachesTheLobbyWith(table, b, key);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Computer_players_that_cannot_be_fetched_end_in_the_quick_play_options_with_the_reason(bool online)
    {
        await using var table = await OnlineTable.StartAsync();
        // The two cases take different paths. With online false the client is set to computer
        // opponents and the search does not wait for a room; with online true it joins a room
        // first and asks for computer players after the wait.
        var a = await table.AddAsync("혼자", computerOpponents: !online);
        a.App.Db.my_class = "Z";                                   // a class the backend has no computer players for

        QuickPlay.Search(table, a, waitForRoom: online);
        SeesToast(table, a, "k_match_failed", 15);
        OnTheOptions(table, a);
    }

    [Fact]
    public async Task When_the_master_cannot_fill_a_decided_team_match_both_people_get_back_to_the_options()
    {
        await using var table = await OnlineTable.StartAsync();
        var a = await table.AddAsync("방장");
        var b = await table.AddAsync("손님");
        // Both get the same class because quick play keeps classes in separate rooms. If only one
        // were changed, the two would never meet.
        a.App.Db.my_class = b.App.Db.my_class = "Z";
        QuickPlay.Search(table, a, team: true);
        QuickPlay.Search(table, b, team: true);
        Assert.Equal(a.Relay.CurrentRoom!.Name, b.Relay.CurrentRoom!.Name);

        // b must have taken in the master's decision before the failure. Otherwise b would still
        // be in the plain wait and its way back from a decided match would go untested.
        table.RunUntil(() => b.RelayManager.isQuickPlayDecided, "the master's decision at b", 10);
        SeesToast(table, a, "k_match_failed", 10);
        SeesToast(table, b, "k_match_failed", 5);
        OnTheOptions(table, a);
        OnTheOptions(table, b);
    }

    [Fact]
    public async Task A_refused_create_or_join_closes_the_cover_at_once_and_leaves_the_room_list_usable()
    {
        await using var table = await OnlineTable.StartAsync();
        var a = await table.AddAsync("방장");
        var b = await table.AddAsync("손님");
        var c = await table.AddAsync("셋째");
        OpenRoomList(table, a);
        a.Ui.Click("btn_open_create");
        table.Run(0.6);
        a.Ui.Type("if_room_name", "같은방");
        a.Ui.Click("btn_create_confirm");
        table.RunUntil(() => a.Relay.InRoom && a.Ui.IsShown("p_waiting_room"), "a's room", 5);

        OpenRoomList(table, b);
        b.Ui.Click("btn_open_create");
        table.Run(0.6);
        b.Ui.Type("if_room_name", "같은방");
        b.Ui.Click("btn_create_confirm");
        // The limit is 2 seconds, shorter than for the other toasts here, because a refusal has to
        // be reported at once and not after some timeout.
        SeesToast(table, b, "k_same_roomName", 2);
        Assert.False(b.Ui.IsShown("p_load"));

        // c taps the row of a room that filled up (closed) after the list was drawn.
        OpenRoomList(table, c);
        // The row has to be on c's screen before the room closes, since c is meant to act on an
        // outdated list.
        table.RunUntil(() => c.Ui.IsShown("room_같은방"), "the room's row", 5);
        a.Relay.SetRoomOpen(false);
        // Sends the closing now, so that it is on its way before c's click asks to join.
        a.Relay.SendOutgoingCommands();
        c.Ui.Click("room_같은방");
        SeesToast(table, c, "k_isClose", 2);
        Assert.False(c.Ui.IsShown("p_load"));
        Assert.False(c.Relay.InRoom);
        // a stays in its room, so only the two refused players are checked. Closing the list must
        // also end their relay connection, not just hide the panel.
        foreach (var p in new[] { b, c })
        {
            Assert.True(p.Ui.IsShown("p_room_list"));
            p.Ui.Click("btn_close_room_list");
            table.RunUntil(() => p.Ui.IsShown("p_lobby") && !p.Relay.IsConnected, "the lobby", 5);
        }
    }

    // ---- helpers ------------------------------------------------------------------------------------------

    /// <summary>The relay loses the player's connection, as when its network goes.</summary>
    private static void Cut(OnlineTable table, OnlinePlayer p)
    {
        // Works only for a player with an in-process client that is connected, since Peer is used
        // without a null check. Other players' peers are not touched.
        var peer = ((InProcessRelayClient)p.Relay).Peer!;
        table.Core.Disconnect(peer, RelayDisconnectCauses.TransportClosed);
    }

    /// <summary>The player is in a lobby it can use (nothing covers it, the custom-room button answers) and was told why.</summary>
    private static void ReachesTheLobbyWith(OnlineTable table, OnlinePlayer p, string key)
    {
        // The message is awaited before the screen, because a toast does not stay up and could be
        // gone by the time the lobby is ready.
        SeesToast(table, p, key, 5);
        table.RunUntil(() => p.App.Get<LobbyManager>() is { IsReady: true } && p.Ui.IsShown("p_lobby") && !p.Ui.IsShown("p_load"), "the lobby", 10);
        Support.DailyCalendar.CloseIfShown(p.App, p.Ui);          // a rebuilt lobby offers the day's reward first
        Assert.False(p.Ui.IsShown("p_waiting_room"));
        Assert.False(p.Ui.IsShown("p_wait_player"));
        // The room list opens only when Relay.InLobby holds, so this also proves that the player
        // can connect again. In the proxy test the proxy must therefore take new connections after
        // Cut.
        OpenRoomList(table, p);
    }

    private static void OnTheOptions(OnlineTable table, OnlinePlayer p)
    {
        table.RunUntil(() => p.Ui.IsShown("p_quick_option") && !p.Ui.IsShown("p_load"), "the quick-play options", 5);
        Assert.False(p.Ui.IsShown("p_wait_player"));
        Assert.False(p.Ui.IsShown("p_match_on"));
        Assert.False(p.Ui.IsShown("p_game"));
        Assert.False(p.Relay.InRoom);
        p.Ui.Click("btn_close_pvp");                                  // usable: it closes onto the lobby
        table.RunUntil(() => p.Ui.IsShown("p_lobby") && !p.Ui.IsShown("p_quick_option"), "the lobby", 3);
    }

    /// <summary>Steps until the player's current screen shows (or queues) the text of the key.</summary>
    private static void SeesToast(OnlineTable table, OnlinePlayer p, string key, double seconds)
    {
        var text = p.App.Host.TransText(key);
        // Guards the check itself: if TransText gave back the bare key, the search below could
        // match a message that was never translated.
        Assert.NotEqual(key, text);
        // UIManager is looked up again at each step, because the lobby may be rebuilt while
        // waiting. The && binds tighter than the ||, so either the text is queued, or it is the
        // current text and the panel is visible; text left in a hidden panel does not count.
        table.RunUntil(() => p.App.Get<UIManager>() is { } ui
            && (ui.toast_message.Contains(text) || ui.text_toast.Content == text && ui.p_toast.ActiveInHierarchy), "the toast " + text, seconds);
    }

    private static void OpenRoomList(OnlineTable table, OnlinePlayer p)
    {
        // The condition does the clicking: TryClick is repeated at each step until it succeeds,
        // and RunUntil stops there, so the button is pressed once.
        table.RunUntil(() => p.TryClick("btn_custom_game"), "the custom-room button", 10);
        table.RunUntil(() => p.Ui.IsShown("p_room_list") && !p.Ui.IsShown("p_load") && p.Relay.InLobby, "the room list", 10);
    }
}
