/*
 * Plays direct chat and the global channel from the players' side: clients join one running
 * server, click and type in their own screens, and the tests compare what the screens show, what
 * each client holds in Db and what the server has stored. xUnit creates a new instance for each
 * test, so each one gets its own world from InitializeAsync and shares no data with the other.
 * Steps wait with RunUntil for a condition, whose text names the awaited state, or with Run for a
 * fixed time. The direct chat test begins with MakeFriends, while the global one needs no
 * friendship and seeds its history before the first player joins.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Client.Social;
using Quorbel.Engine.Json;
using Quorbel.Server.Push;

namespace Quorbel.Client.Tests.Social;

/// <summary>Direct chat and the global channel between signed-in players on the real server.</summary>
public sealed class ChatTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit awaits InitializeAsync before the test body and DisposeAsync after it, so the tests
    /// use this without a null check.
    /// </summary>
    private SocialWorld world = null!;

    public async Task InitializeAsync() => world = await SocialWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Goes through a request and its acceptance, so the friendship comes about the way players
    /// make one. Both players must start without requests or friends, because the waits compare the
    /// counts with exactly 1.
    /// </summary>
    private void MakeFriends(SocialClient a, SocialClient b)
    {
        a.Get<RequestList>().ReqeustFriend(b.Id);
        world.RunUntil(() => b.Db.requestList.Count == 1, "the request");
        // A JsonNode can have only one parent, so a copy is handed over while the original stays
        // attached to B's request list.
        b.Get<FriendList>().AddFriend((JsonObject)b.Db.requestList[0]!.DeepClone());
        world.RunUntil(() => a.Db.friendList.Count == 1 && b.Db.friendList.Count == 1, "the friendship");
        world.Run(1.2);
    }

    [Fact]
    public async Task A_first_message_makes_the_room_pushes_to_an_absent_partner_and_deleting_it_clears_both_sides()
    {
        var a = world.Join("철수");
        var b = world.Join("영희");
        MakeFriends(a, b);
        b.App.Host.Loop.NotifyPause(true);
        // B has to be stored as offline before A writes, since the push checked below is the one
        // for an absent partner. Sending earlier would race with the presence change.
        world.RunUntil(() => world.Json($"UsersConnection/{b.Id}/isOnline") == "false", "B away");

        a.Ui.Click("btn_friend");
        world.RunUntil(() => a.Ui.IsShown("obj_chatFriend"), "the friend row");
        a.Ui.Click("obj_chatFriend");
        world.RunUntil(() => a.Ui.IsShown("friend_chat/p_chat") && !a.Ui.IsShown("p_load_mini"), "the chat window");
        world.Run(0.6);
        Assert.Equal(b.Db.res_nick, a.Ui.TextOf("text_room_title"));
        a.Ui.Type("friend_chat/p_chat/window/if_message", "안녕 영희!");
        a.Ui.Click("friend_chat/p_chat/window/btn_send");

        world.RunUntil(() => b.Db.chatList.Count == 1 && a.Db.chatList.Count == 1, "the room in both chat lists");
        var roomId = a.Get<FriendChatManager>().current_RoomId;
        Assert.StartsWith("@make@" + a.Id + "@time@", roomId);
        var entryB = (JsonObject)b.Db.chatList[0]!;
        // Each entry names the other side: in B's list UserId is A. Read starts as false because B
        // has not opened the chat yet.
        Assert.Equal((a.Id, roomId, false), (entryB.ReadString("UserId"), entryB.ReadString("RoomId"), entryB.ReadBool("Read")));
        Assert.Equal("안녕 영희!", ((JsonArray)entryB["Messages"]!).OfType<JsonObject>().Single().ReadString("value"));
        // The owner comes first in the path and the partner second. Both marks are false after the
        // first message, the sender's included, and B opening the chat later turns only the
        // checked UserRooms/B/A mark to true.
        Assert.Equal("false", world.Json($"UserRooms/{a.Id}/{b.Id}/read"));
        Assert.Equal("false", world.Json($"UserRooms/{b.Id}/{a.Id}/read"));
        world.RunUntil(() => a.Get<FriendChatManager>().message_objs.Count == 1, "A's own bubble");

        var push = world.Server.Services.GetRequiredService<IPushRepository>();
        IReadOnlyList<PushMessage> pending = [];
        // The condition assigns pending itself, so the asserts below look at the very list that
        // satisfied the wait. RunUntil takes a synchronous condition, hence the blocking
        // GetResult. The count must be exactly 1, so a message pushed twice would not pass.
        world.RunUntil(() => (pending = push.PendingForAsync(b.Id, 10).GetAwaiter().GetResult()).Count == 1, "the push to B");
        Assert.Equal((a.Db.res_nick, "안녕 영희!", a.Id), (pending[0].Title, pending[0].Body, pending[0].SenderId));

        // B comes back and opens the chat from the list: its mark is read; its answer reaches A's open window.
        b.App.Host.Loop.NotifyPause(false);
        b.Ui.Click("btn_chat_list");
        world.RunUntil(() => b.Ui.IsShown("chatlist_notify"), "the unread dot of B's row");
        world.Run(0.6);
        b.Ui.Click("chat_list_0");
        // Waits for the stored mark and for the loaded bubble, because either one alone could be
        // true while the other half of opening the chat is still under way.
        world.RunUntil(() => world.Json($"UserRooms/{b.Id}/{a.Id}/read") == "true" && b.Get<FriendChatManager>().message_objs.Count == 1, "B reading the chat");
        world.Run(0.6);
        b.Ui.Type("friend_chat/p_chat/window/if_message", "반가워");
        // A used the send button; B submits the input field instead, so both ways of sending are
        // covered.
        b.Ui.Submit("friend_chat/p_chat/window/if_message");
        world.RunUntil(() => a.Get<FriendChatManager>().message_objs.Count == 2, "B's answer in A's window");
        Assert.Equal("반가워", a.Get<FriendChatManager>().message_objs[1].text_message.Content);
        // Colour tells the sides apart in A's window: index 1 is B's answer in white, index 0 is
        // A's own first line in yellow.
        Assert.Equal(FriendChat.color_white, a.Get<FriendChatManager>().message_objs[1].img_bubble.Color);
        Assert.Equal(FriendChat.color_yellow, a.Get<FriendChatManager>().message_objs[0].img_bubble.Color);
        // The notice may still be queued or may already be on screen when the condition is
        // checked, so either state counts.
        world.RunUntil(() => a.Get<FriendChatManager>().mini_chat_message.Count > 0 || a.Ui.IsShown("p_MiniChat"), "the mini notice");
        Assert.Equal(2, ((JsonArray)((JsonObject)a.Db.chatList[0]!)["Messages"]!).Count);
        // The answer went to A, so B's pending pushes stay at the one from the first message; B's
        // return did not remove it.
        Assert.Single(await push.PendingForAsync(b.Id, 10));

        // A deletes the chat from the chat list, confirming above the list: gone on both sides, B's open window closes.
        a.Get<FriendChatManager>().CloseChat();
        a.Get<FriendManager>().CloseList();
        world.Run(0.6);
        a.Ui.Click("btn_chat_list");
        world.RunUntil(() => a.Ui.IsShown("btn_delete_chat"), "A's chat list row");
        world.Run(0.6);
        a.Ui.Click("btn_delete_chat");
        world.RunUntil(() => a.Ui.IsShown("p_choice"), "the delete confirmation");
        world.Run(0.6);
        a.Ui.Click("btn_choice_yes");
        // The stored messages are looked up by the roomId kept from earlier, since neither chat
        // list can supply it once the entry is gone. The client state of both players and the
        // store must agree in the same check.
        world.RunUntil(() => a.Db.chatList.Count == 0 && b.Db.chatList.Count == 0 && !b.Get<FriendChatManager>().isOpen && world.Json($"Messages/{roomId}") is null, "the chat deleted on both sides");
        Assert.Null(world.Json($"UserRooms/{a.Id}/{b.Id}"));
        Assert.Null(world.Json($"UserRooms/{b.Id}/{a.Id}"));
    }

    [Fact]
    public void Global_lines_arrive_in_order_a_barred_player_posts_nothing_and_older_pages_end_at_the_oldest()
    {
        // Twelve older lines exist before anybody signs in (under keys that sort before today's push keys).
        for (var i = 0; i < 12; i++)
            world.Seed($"FreeBoard/-0old{i:00}", $$"""{"id":"old","nick":"옛날","level":1,"tier":0,"flag":0,"timeStamp":{{1_700_000_000 + i}},"type":"message","value":"old {{i}}"}""");
        var a = world.Join("철수");
        var b = world.Join("영희");
        var c = world.Join("말썽");

        b.Ui.Click("btn_chat");
        world.RunUntil(() => b.Ui.IsShown("chat_root/p_chat") && b.Get<ChatManager>().chat_objs.Count == 10 && b.Get<GlobalChat>().isLoaded, "B's global tab");
        // The seeded lines run from old 0 to old 11. The first page holds the newest ten, old 2 to
        // old 11, with the oldest at index 0.
        Assert.Equal("old 2", b.Get<ChatManager>().chat_objs[0].json.ReadString("value"));

        a.Ui.Click("btn_chat");
        world.RunUntil(() => a.Get<GlobalChat>().isLoaded && a.Get<ChatManager>().isOpen, "A's panel");
        world.Run(0.5);
        foreach (var text in new[] { "첫째", "둘째" })
        {
            a.Ui.Type("chat_root/p_chat/if_message", text);
            a.Ui.Click("chat_root/p_chat/btn_send");
            // The second text is sent only after B has seen the first, so the order asserted below
            // follows from the sending and not from a race.
            world.RunUntil(() => b.Get<ChatManager>().chat_objs.Any(l => l.json.ReadString("value") == text), "B seeing " + text);
        }
        var lines = b.Get<ChatManager>().chat_objs.Select(l => l.json.ReadString("value")).ToArray();
        Assert.Equal(["첫째", "둘째"], lines[^2..]);
        // Ten lines from the first page plus the two new ones make 12; a line added twice would
        // give more.
        Assert.Equal(12, lines.Length);
        Assert.Contains(a.Db.res_nick!, b.Get<ChatManager>().chat_objs[^1].View.text_message.Content);
        // The same line is aligned by reader: right for its author A, left for B.
        Assert.StartsWith("<align=right>", a.Get<ChatManager>().chat_objs[^1].View.text_message.Content);
        Assert.StartsWith("<align=left>", b.Get<ChatManager>().chat_objs[^1].View.text_message.Content);

        // An empty text is refused with its toast.
        a.Ui.Type("chat_root/p_chat/if_message", "   ");
        // Three spaces count as an empty text.
        a.Ui.Click("chat_root/p_chat/btn_send");
        world.RunUntil(() => a.Toasts.Contains(ChatManager.EmptyText), "the empty-text toast");

        // The barred player's line is refused by the filter and never stored.
        var bans = Path.Combine(world.Server.DataFolder, "content", "game");
        // The list is written while the server is already running, because C's id is known only
        // after the join; the filter therefore has to take it up without a restart.
        // CreateDirectory does nothing if the folder exists.
        Directory.CreateDirectory(bans);
        File.WriteAllText(Path.Combine(bans, "chat_bans.json"), $$"""{"barredUserIds":["{{c.Id}}"]}""");
        c.Ui.Click("btn_chat");
        world.RunUntil(() => c.Get<GlobalChat>().isLoaded && c.Get<ChatManager>().isOpen, "C's panel");
        world.Run(0.5);
        c.Ui.Type("chat_root/p_chat/if_message", "스팸");
        c.Ui.Click("chat_root/p_chat/btn_send");
        world.RunUntil(() => c.Toasts.Contains(ChatManager.BarredText), "the barred toast");
        // The next two checks look for something absent, so the world runs on for a moment to give
        // a wrongly stored or broadcast line time to turn up.
        world.Run(0.5);
        Assert.DoesNotContain("스팸", world.Json("FreeBoard")!);
        Assert.DoesNotContain(b.Get<ChatManager>().chat_objs, l => l.json.ReadString("value") == "스팸");

        // Older pages: scrolled to the top, the older lines come in above until only the oldest is left.
        var chat = b.Get<ChatManager>();
        b.Ui.Click("chat_root/p_chat/close_btn");
        world.Run(0.5);
        var first = chat.chat_objs[0].json.ReadString("value");
        // Position 1 is the top of the scroll area and 0 the bottom.
        b.Ui.ScrollTo("chat_root/p_chat/scrollRect", 1);
        // The first line was old 2, so this page can add only old 1 and old 0. Waiting for
        // isDetect to drop makes sure the load is over before the lines are counted.
        world.RunUntil(() => chat.chat_objs[0].json.ReadString("value") != first && !chat.isDetect, "the older page");
        Assert.Equal("old 0", chat.chat_objs[0].json.ReadString("value"));
        var count = chat.chat_objs.Count;
        // Going to the bottom and back makes reaching the top a new movement. With old 0 already
        // shown there is nothing older, so the count must stay as it was.
        b.Ui.ScrollTo("chat_root/p_chat/scrollRect", 0);
        b.Ui.ScrollTo("chat_root/p_chat/scrollRect", 1);
        world.Run(1);
        world.RunUntil(() => !chat.isDetect, "the boundary page");
        Assert.Equal(count, chat.chat_objs.Count);
    }
}
