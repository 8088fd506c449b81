/*
 * Drives several clients through custom rooms by clicking and typing on their screens, then reads
 * the result from the screens, the seats and each client's view of the relay. An action at one
 * client reaches the others only as the shared OnlineTable steps, so nearly every action is
 * followed by RunUntil with a condition and a time limit. The first test covers listing,
 * passwords, search and room settings; the second covers kicking, teams, readiness, a match and
 * the return. The helpers at the end open the list, create or search a room, and catch the text of
 * a toast.
 */
using System.Text.Json;
using Quorbel.Client.Match;
using Quorbel.Client.Rooms;
using Quorbel.Client.Shell;

namespace Quorbel.Client.Tests.Online;

/// <summary>
/// Custom rooms between real signed-up clients on manual clocks, through one in-process relay core, driven through
/// their screens: a locked room, its password checked by the relay, teams, ready, the master's kick and start,
/// a whole match and the way back to the waiting room.
/// </summary>
public sealed class CustomRoomTests
{
    private const string RoomName = "우리방";
    private const string Password = "1234";

    [Fact]
    public async Task A_locked_room_lists_only_its_flag_refuses_a_wrong_password_and_lets_the_right_one_in_from_the_row_and_the_search()
    {
        await using var table = await OnlineTable.StartAsync();
        var a = await table.AddAsync("방장");
        var b = await table.AddAsync("손님");
        var c = await table.AddAsync("셋째");
        OpenRoomList(table, a);
        a.Ui.Click("btn_open_create");
        table.Run(0.6);
        // Confirming without a name must only show a toast. The panel stays open, and CreateRoom
        // then carries on in it.
        Assert.Equal(Text(a, "k_enter_roomname"), ToastAfter(table, a, () => a.Ui.Click("btn_create_confirm")));
        CreateRoom(table, a, RoomName, Password);
        // The room's master gets the start button and no ready button; the check on b further down
        // expects the reverse.
        Assert.True(a.Ui.IsShown("p_waiting_room/obj_btn_start"));
        Assert.False(a.Ui.IsShown("p_waiting_room/obj_btn_ready"));
        Assert.Equal("PASSWORD : " + Password, a.Ui.TextOf("text_room_pw"));

        OpenRoomList(table, b);
        table.RunUntil(() => b.Ui.IsShown("room_" + RoomName), "the room's row", 5);
        var row = b.Relay.RoomList.Single(r => r.Name == RoomName);
        Assert.True(row.Properties["isPW"]!.GetValue<bool>());
        // The whole list is serialized, so the password would be found under any property, not
        // just an expected one.
        Assert.DoesNotContain(Password, JsonSerializer.Serialize(b.Relay.RoomList));
        Assert.Equal(RoomList.SpriteLock, b.Ui.Find<Quorbel.Engine.Scene.Image>("room_" + RoomName + "/img_state").PictureKey);
        Assert.Contains("[1/4] -노템전,개인전", b.Ui.TextOf("room_" + RoomName + "/text_roomInfo"));

        b.Ui.Click("room_" + RoomName);
        table.RunUntil(() => b.Ui.IsShown("p_pwRoom"), "the password panel", 2);
        table.Run(0.6);
        b.Ui.Type("if_join_room_pw", "0000");
        Assert.Equal(Text(b, "k_pw_wrong"), ToastAfter(table, b, () => b.Ui.Click("btn_join_room_pw")));
        // After a refusal the panel is still open and the loading cover is gone, so b can type the
        // right password straight away.
        Assert.False(b.Relay.InRoom);
        Assert.True(b.Ui.IsShown("p_pwRoom") && !b.Ui.IsShown("p_load"));
        b.Ui.Type("if_join_room_pw", Password);
        b.Ui.Click("btn_join_room_pw");
        table.RunUntil(() => b.Ui.IsShown("p_waiting_room") && !b.Ui.IsShown("p_pwRoom"), "b in the waiting room", 5);
        Assert.True(b.Ui.IsShown("p_waiting_room/obj_btn_ready"));
        Assert.False(b.Ui.IsShown("p_waiting_room/obj_btn_start"));

        OpenRoomList(table, c);
        // The search needs the full name: "우리" is only the beginning of the room's name and finds
        // nothing.
        Assert.Equal(Text(c, "k_not_find_room"), ToastAfter(table, c, () => Search(c, "우리")));
        Search(c, RoomName);
        table.RunUntil(() => c.Ui.IsShown("p_pwRoom"), "the password panel from the search", 2);
        table.Run(0.6);
        c.Ui.Type("if_join_room_pw", Password);
        c.Ui.Click("btn_join_room_pw");
        // Waits for the seats at both a and c, since c can be in the room before either screen has
        // built all three.
        table.RunUntil(() => c.Relay.InRoom && a.Gm.brix_players.Count == 3 && c.Gm.brix_players.Count == 3, "three seats", 5);
        Assert.StartsWith("<color=#fff000>[3/4]</color> " + RoomName, a.Ui.TextOf("text_room_info"));

        // Only the master changes modes and the password; anyone the card set and background.
        Assert.Equal(Text(b, "k_only_master"), ToastAfter(table, b, () => b.Ui.Click("p_waiting_room/btn_item_game")));
        // b picks the card set and c the background, neither being the master, and the changes
        // must arrive at the other clients.
        b.Ui.Click("p_waiting_room/obj_game_types/obj_game_type_2");
        c.Ui.Click("btn_bg_next");
        c.Ui.Click("btn_bg_next");
        c.Ui.Click("btn_bg_next");
        table.RunUntil(() => a.Gm.card_type == 2 && a.Gm.bg == 2 && b.Gm.bg == 2, "card set and background everywhere", 3);
        Assert.True(a.Ui.IsShown("p_waiting_room/obj_game_types/obj_game_glow_2"));
        Assert.Equal(2, c.Relay.CurrentRoom!.Properties["bg"]!.GetValue<int>());   // the last background stays the last

        // The master switches the password off: the row opens and a newcomer walks in without the panel.
        a.Ui.Click("btn_change_pw");
        table.RunUntil(() => a.Ui.IsShown("p_new_pw"), "the change-password panel", 2);
        table.Run(0.6);
        // The panel opens with the current password already filled in.
        Assert.Equal(Password, a.Ui.TextOf("if_new_room_pw"));
        a.Ui.Click("btn_pw_switch");
        a.Ui.Click("btn_save_pw");
        // Read at b, not at a, to show that the change has travelled through the relay to another
        // client.
        table.RunUntil(() => b.Relay.CurrentRoom!.Properties["isPW"]!.GetValue<bool>() == false && !b.Ui.IsShown("text_room_pw"), "the password off", 3);
        c.Ui.Click("btn_left_room");
        // c has to leave first, because only a player outside the room can see its row and join
        // anew. The lock picture on the row must have changed as well.
        table.RunUntil(() => c.Ui.IsShown("p_room_list") && !c.Ui.IsShown("p_load") && c.Ui.IsShown("room_" + RoomName), "c back at the list", 5);
        Assert.Equal(RoomList.SpriteOpen, c.Ui.Find<Quorbel.Engine.Scene.Image>("room_" + RoomName + "/img_state").PictureKey);
        c.Ui.Click("room_" + RoomName);
        table.RunUntil(() => c.Relay.InRoom && c.Ui.IsShown("p_waiting_room"), "c in again without a password", 5);
        Assert.False(c.Ui.IsShown("p_pwRoom"));
    }

    [Fact]
    public async Task Teams_ready_and_kick_then_the_master_starts_the_match_runs_and_both_return_to_the_waiting_room_unready()
    {
        await using var table = await OnlineTable.StartAsync();
        var a = await table.AddAsync("방장");
        var b = await table.AddAsync("손님");
        var c = await table.AddAsync("불청객");
        OpenRoomList(table, a);
        CreateRoom(table, a, RoomName, null);
        // The order matters: b is to take seat 1 and c seat 2, and the steps below address them by
        // these numbers.
        foreach (var p in new[] { b, c })
        {
            OpenRoomList(table, p);
            table.RunUntil(() => p.Ui.IsShown("room_" + RoomName), "the room's row", 5);
            p.Ui.Click("room_" + RoomName);
        }
        table.RunUntil(() => a.Gm.brix_players.Count == 3 && b.Gm.brix_players.Count == 3 && c.Gm.brix_players.Count == 3, "three seats everywhere", 5);
        // The master can kick every seat but the own one; b sees no such button.
        Assert.True(a.Ui.IsShown("seat_row/player_1/btn_kick") && a.Ui.IsShown("seat_row/player_2/btn_kick"));
        Assert.False(b.Ui.IsShown("seat_row/player_2/btn_kick"));

        // Kick: the master closes c's connection; everyone sees the toast and c is back in the lobby.
        var kicked = ToastAfter(table, b, () => a.Ui.Click("seat_row/player_2/btn_kick"), 5);
        Assert.EndsWith(Text(b, "k_kick_player"), kicked);
        table.RunUntil(() => !c.Relay.IsConnected && c.Ui.IsShown("p_lobby") && !c.Ui.IsShown("p_waiting_room"), "c in the lobby", 5);
        table.RunUntil(() => a.Gm.brix_players.Count == 2 && b.Gm.brix_players.Count == 2, "two seats", 5);
        table.Drop(c);

        // Team mode: a team first, no team change while ready.
        a.Ui.Click("p_waiting_room/btn_team_game");
        table.RunUntil(() => b.Ui.IsShown("obj_btn_redTeam") && b.Gm.isTeam, "team mode at b", 3);
        // In team mode a player without a team cannot become ready.
        Assert.Equal(Text(b, "k_select_team"), ToastAfter(table, b, () => b.Ui.Click("obj_btn_ready")));
        b.Ui.Click("obj_btn_redTeam");
        table.Run(0.2);
        b.Ui.Click("obj_btn_ready");
        // Checked on the master's copy of seat 1, because the master's start button depends on
        // what has arrived there.
        table.RunUntil(() => a.Gm.brix_players[1] is { isReady: true, team: "red" }, "b ready in red at the master", 3);
        Assert.True(b.Ui.IsShown("obj_btn_unReady"));
        Assert.Equal(Text(b, "k_no_change_team"), ToastAfter(table, b, () => b.Ui.Click("obj_btn_blueTeam")));
        // b is ready in red, but a has not chosen a team, so the start is refused for the teams
        // and not for readiness.
        Assert.Equal(Text(a, "k_team_wrong"), ToastAfter(table, a, () => a.Ui.Click("obj_btn_start")));

        // Team mode off resets everyone; b gets ready again and the master starts.
        a.Ui.Click("p_waiting_room/btn_team_game");
        // Two views must be reset before going on: the master's copy of b's seat and b's own
        // property at the relay. They need not change in the same step.
        table.RunUntil(() => b.Ui.IsShown("obj_btn_ready") && a.Gm.brix_players[1] is { isReady: false, team: "none" }
            && b.Relay.LocalPlayer!.Properties["team"]!.GetValue<string>() == "none", "everyone reset", 3);
        Assert.Equal(Text(a, "k_no_all_ready"), ToastAfter(table, a, () => a.Ui.Click("obj_btn_start")));
        b.Ui.Click("obj_btn_ready");
        table.RunUntil(() => a.Gm.brix_players[1].isReady, "b ready", 3);
        a.Ui.Click("obj_btn_start");
        // A started match shows itself by both waiting rooms closing and the room no longer being
        // open to newcomers; IsOpen turns true again after the match.
        table.RunUntil(() => !a.Ui.IsShown("p_waiting_room") && !b.Ui.IsShown("p_waiting_room") && !a.Relay.CurrentRoom!.IsOpen, "the match decided", 3);
        table.RunUntil(() => a.Gm.gameState == GameState.play && b.Gm.gameState == GameState.play, "play", 15);
        // The seats stand in the same order at both clients: b also has a at seat 0, although b is
        // the local player there.
        Assert.Equal([a.Uid, b.Uid], b.Gm.brix_players.Select(p => p.id));

        // The match's emoji strip: b's pick plays on b's seat at both clients.
        Assert.False(b.Ui.IsShown("p_match_emoji"));
        b.Ui.Click("btn_match_emoji");
        b.Ui.Click("btn_match_emoji_6");
        // Kept as a reference to a's copy of b's seat, for both the wait and the check of the
        // text.
        var bAtA = a.Gm.brix_players[1];
        table.RunUntil(() => bAtA.p_chat.ActiveInHierarchy && b.Gm.brix_players[1].p_chat.ActiveInHierarchy, "b's emoji at both clients", 3);
        Assert.Equal(a.App.Host.TransText("k_emoji_chat_06"), bAtA.text_chat.Content);
        Assert.False(a.Gm.brix_players[0].p_chat.ActiveInHierarchy);

        // Plays both clients to the end, with 900 as the limit. Outcome and applied events must
        // then agree between them.
        table.PlayToTheEnd(900, a, b);
        Assert.Equal(a.Record.Outcome, b.Record.Outcome);
        Assert.Equal(MatchPart(a), MatchPart(b));
        // Guards against two records that agree only because hardly anything happened.
        Assert.True(a.Record.Cards > 4);

        table.RunUntil(() => a.Ui.IsShown("p_waiting_room") && b.Ui.IsShown("p_waiting_room") && a.Relay.CurrentRoom!.IsOpen,
            "both back in the open waiting room", 15);
        // One seat lost its hit points in the match, so hit points above zero at every seat show
        // that the seats were built afresh.
        table.RunUntil(() => b.Ui.IsShown("obj_btn_ready") && b.Gm.brix_players.Count == 2 && b.Gm.brix_players.All(p => p.hp > 0),
            "b unready with fresh seats", 5);
        Assert.True(a.Ui.IsShown("obj_btn_start"));
        Assert.False(b.Ui.IsShown("obj_btn_unReady"));
        Assert.False(a.Ui.IsShown("btn_match_emoji") || b.Ui.IsShown("btn_match_emoji"));
        // The ready flag is also checked at the relay for all players, since a stale one there
        // could let the next match start too early.
        Assert.All(a.Relay.PlayerList, p => Assert.False(p.Properties["ready"]!.GetValue<bool>()));
        Assert.Equal(GameState.ready, b.Gm.gameState);
        Assert.False(a.Gm.brix_players[1].isReady);
        Assert.True(a.Ui.IsShown("seat_row/player_1/btn_kick"));
    }

    // ---- helpers ----

    /// <summary>What the client applied from the match's start on (b joined the room later than a).</summary>
    private static List<string> MatchPart(OnlinePlayer p) => p.Record.Applied.Skip(p.Record.Applied.LastIndexOf("[\"OnlinePlay\"]")).ToList();

    /// <summary>
    /// Translates the key with the player's own host, so the expected text is in the language that
    /// client shows.
    /// </summary>
    private static string Text(OnlinePlayer p, string key) => p.App.Host.TransText(key);

    /// <summary>
    /// The click is itself the wait condition: it is tried on each check until the button can be
    /// pressed. The list counts as open only when the loading cover is gone and the relay has the
    /// player in its lobby.
    /// </summary>
    private static void OpenRoomList(OnlineTable table, OnlinePlayer p)
    {
        table.RunUntil(() => p.TryClick("btn_custom_game"), "the custom-room button", 10);
        table.RunUntil(() => p.Ui.IsShown("p_room_list") && !p.Ui.IsShown("p_load") && p.Relay.InLobby, "the room list", 10);
    }

    private static void CreateRoom(OnlineTable table, OnlinePlayer p, string name, string? password)
    {
        // The panel may still be open from a refused attempt; opening it is then skipped.
        if (!p.Ui.IsShown("p_create_room"))
        {
            p.Ui.Click("btn_open_create");
            table.Run(0.6);
        }
        p.Ui.Type("if_room_name", name);
        // With a null password the switch is not touched, and the room is created without one.
        if (password is not null)
        {
            p.Ui.Click("btn_create_pw_switch");
            p.Ui.Type("if_room_pw", password);
        }
        p.Ui.Click("btn_create_confirm");
        table.RunUntil(() => p.Relay.InRoom && p.Ui.IsShown("p_waiting_room") && p.Gm.brix_players.Count == 1, "the new room", 5);
    }

    /// <summary>
    /// Only types and clicks. The caller waits for the outcome, which may be a toast or the
    /// password panel.
    /// </summary>
    private static void Search(OnlinePlayer p, string name)
    {
        p.Ui.Type("if_search_room", name);
        p.Ui.Click("btn_search_room");
    }

    /// <summary>Acts, then steps until the player shows a toast; its text.</summary>
    private static string ToastAfter(OnlineTable table, OnlinePlayer p, Action act, double seconds = 2)
    {
        // An earlier toast must be gone before acting, or its text would be taken for the answer.
        // The second wait stores the text while testing it, so the returned value is the one that
        // ended the wait; a toast with empty text does not count. A slow action needs a larger
        // limit, as the kick does with 5 seconds.
        var toast = p.App.Get<UIManager>()!.text_toast;
        var seen = "";
        table.RunUntil(() => !toast.ActiveInHierarchy, "no toast showing", 4);
        act();
        table.RunUntil(() => (seen = toast.ActiveInHierarchy ? toast.Content : "") != "", "a toast", seconds);
        return seen;
    }
}
