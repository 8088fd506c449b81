using System.Text.Json.Nodes;
using Quorbel.Client.Rooms;
using Quorbel.Client.Social;

namespace Quorbel.Client.Tests.Online;

/// <summary>The social layer in a custom room, through the in-process relay: an accepted invitation, the room chat, leaving.</summary>
public sealed class RoomSocialTests
{
    [Fact]
    public async Task A_friend_invited_from_the_waiting_room_joins_it_its_chat_reaches_the_other_member_and_leaving_closes_the_room_tab()
    {
        await using var table = await OnlineTable.StartAsync();
        var a = await table.AddWithRealtimeDatabaseAsync("방장");
        var b = await table.AddWithRealtimeDatabaseAsync("손님");
        // Realtime-database answers arrive over loopback: each frame also gives them a moment.
        void Net(Func<bool> condition, string what) => table.RunUntil(condition, what, 60, () => a.App.Host.Inbox.WaitForPost(TimeSpan.FromMilliseconds(1)));
        a.App.Get<RequestList>()!.ReqeustFriend(b.Uid);
        Net(() => b.App.Db.requestList.Count == 1, "the friend request");
        b.App.Get<FriendList>()!.AddFriend((JsonObject)b.App.Db.requestList[0]!.DeepClone());
        Net(() => a.App.Db.friendList.Count == 1 && b.App.Db.friendList.Count == 1, "the friendship");
        table.RunUntil(() => a.TryClick("btn_custom_game"), "the custom-room button", 10);
        table.RunUntil(() => a.Ui.IsShown("p_room_list") && !a.Ui.IsShown("p_load") && a.Relay.InLobby, "the room list", 10);
        a.Ui.Click("btn_open_create");
        table.Run(0.6);
        a.Ui.Type("if_room_name", "우리방");
        a.Ui.Click("btn_create_confirm");
        table.RunUntil(() => a.Relay.InRoom && a.Ui.IsShown("p_waiting_room"), "a's room", 5);
        // The room tab is there, the panel waits behind the room bar's button so that the start button stays free.
        Assert.True(a.App.Get<ChatManager>()!.Room.p_chat_btn.Active);
        Assert.False(a.Ui.IsShown("p_chat"));

        // The lobby with its friends button is hidden; the room bar has its own.
        Assert.False(a.Ui.IsShown("btn_friend"));
        a.Ui.Click("btn_room_friend");
        Net(() => a.Ui.IsShown("p_friend") && a.Ui.IsShown("obj_jonFriend") && !a.Ui.IsShown("p_load"), "a's friend row");
        table.Run(0.6);
        a.Ui.Click("obj_jonFriend");
        Net(() => b.Ui.IsShown("p_inviteMessage"), "the invitation banner");
        Assert.Contains(a.App.Host.TransText("k_friend_roomstate_05"), a.App.Get<Quorbel.Client.Shell.UIManager>()!.toast_message);
        a.Ui.Click("btn_close_friend");
        table.Run(0.5);
        b.Ui.Click("btn_invite_join");
        table.RunUntil(() => b.Relay.InRoom && b.Relay.CurrentRoom?.Name == "우리방" && b.Ui.IsShown("p_waiting_room"), "b in a's room", 15);

        var chatB = b.App.Get<ChatManager>()!;
        b.Ui.Click("btn_room_chat");
        table.Run(0.6);
        Assert.True(b.Ui.IsShown("p_chat"));
        Assert.Equal(ChatManager.RoomType, chatB.open_type);
        var roomDotA = a.App.Get<ChatManager>()!.Room.notify!;
        Assert.False(roomDotA.Active);
        table.RunUntil(() => b.Ui.Find<Quorbel.Engine.Scene.InputField>("if_message").Interactable, "b's chat input", 3);
        b.Ui.Type("if_message", "안녕하세요");
        b.Ui.Click("btn_send");
        table.RunUntil(() => roomDotA.Active, "the room dot at a", 5);
        Assert.Contains(a.App.Db.room_chat, m => m!.AsObject().Any(kv => kv.Value?.ToString() == "안녕하세요"));

        b.Ui.Click("btn_hide_chat");
        table.Run(0.3);

        // An emoji from the room bar plays on the sender's seat on every client, the sender's own included.
        a.Ui.Click("btn_room_emoji");
        a.Ui.Click("btn_emoji_3");
        var aAtB = b.Gm.brix_players.Single(p => p.id == a.Uid);
        var aAtA = a.Gm.brix_players.Single(p => p.id == a.Uid);
        table.RunUntil(() => aAtB.p_chat.ActiveInHierarchy && aAtB.fx_emoji.ActiveInHierarchy && aAtA.p_chat.ActiveInHierarchy, "a's emoji on both clients", 3);
        Assert.Equal(b.App.Host.TransText("k_emoji_chat_03"), aAtB.text_chat.Content);
        // The phrase is not hidden under the room's own controls, which lie over the seats.
        var controls = b.Ui.Find("p_waiting_room").SelfAndDescendants().OfType<Quorbel.Engine.Scene.Button>().Where(n => n.ActiveInHierarchy);
        Assert.DoesNotContain(controls, c => c.ContainsWorldPoint(aAtB.p_chat.WorldPosition));
        Assert.False(a.Ui.IsShown("p_room_emoji"));
        b.Ui.Click("btn_left_room");
        table.RunUntil(() => !b.Relay.InRoom && !chatB.Room.p_chat_btn.Active, "b out of the room", 10);
        Assert.Equal(ChatManager.GlobalType, chatB.open_type);
        Assert.Empty(b.App.Db.room_chat);
    }
}
