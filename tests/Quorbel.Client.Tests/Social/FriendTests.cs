/*
 * Takes friendships through their whole course between two clients on one server: request,
 * acceptance, block flag, presence and removal, then the block list and the limit on friends. The
 * tests mix clicks in the panel with direct calls on RequestList and FriendList, and confirm each
 * result in the client's Db, in its toasts and in the stored RequestList, FriendList and BanList
 * paths. The steps build on each other, so their order matters: the block and removal checks need
 * the friendship made before them. Each test runs in its own world.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Social;
using Quorbel.Engine.Json;

namespace Quorbel.Client.Tests.Social;

/// <summary>Requests, acceptance, the block flag, the block list and removal between signed-in players on the real server.</summary>
public sealed class FriendTests : IAsyncLifetime
{
    private SocialWorld world = null!;

    public async Task InitializeAsync() => world = await SocialWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>
    /// Looks for a part of a toast, because some toasts wrap the text in a nickname and colour
    /// tags. The comparison is ordinal and so does not depend on the machine's culture.
    /// </summary>
    private static bool HasToast(SocialClient c, string text) => c.Toasts.Any(t => t.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Sorted, so that SequenceEqual compares the members of the list and not the order in which
    /// they arrived.
    /// </summary>
    private static string[] FriendIds(SocialClient c) => c.Db.friendList.OfType<JsonObject>().Select(f => f.ReadString("id")).OrderBy(x => x).ToArray();

    [Fact]
    public void A_request_accepted_in_the_panel_makes_both_friends_and_the_block_flag_stops_chat()
    {
        var a = world.Join("철수");
        var b = world.Join("영희");

        // A search by nickname through the panel finds the player (the card feature opens from it).
        b.Ui.Click("btn_friend");
        world.Run(0.6);
        b.Ui.Click("btn_open_search");
        world.Run(0.6);
        b.Ui.Type("p_search_friend/window/if_nick", "없는사람");
        b.Ui.Click("btn_search");
        world.RunUntil(() => HasToast(b, b.T("k_not_exist_nick")), "the search without result");
        // A search without a result also clears the input box.
        Assert.Equal("", b.Ui.TextOf("p_search_friend/window/if_nick"));
        b.Ui.Click("btn_close_search");
        world.Run(0.6);

        a.Get<RequestList>().ReqeustFriend(b.Id);
        world.RunUntil(() => HasToast(a, a.T("k_send_request_done")), "the request sent");
        // Sent again within the cooldown, this one yields only the wait toast; the single entry in
        // B's request list below shows that it added nothing.
        a.Get<RequestList>().ReqeustFriend(b.Id);
        world.RunUntil(() => HasToast(a, a.T("k_wait_request")), "the cooldown toast");
        // The expected text starts after the opening colour tag, which HasToast allows because it
        // matches parts.
        world.RunUntil(() => HasToast(b, "[" + a.Db.res_nick + "]</color> " + b.T("k_request_friend_me")), "the request arriving");
        Assert.Single(b.Db.requestList);

        b.Ui.Click("tab_request");
        world.RunUntil(() => b.Ui.IsShown("obj_addFriend"), "the request row");
        b.Ui.Click("obj_addFriend");
        world.Run(0.6);
        // Accepting asks first; the friendship is made only by the yes that follows.
        Assert.Contains(b.T("k_add_friend_detail"), b.Ui.TextOf("text_action"));
        b.Ui.Click("btn_choice_yes");
        world.Run(0.6);

        world.RunUntil(() => FriendIds(a).SequenceEqual([b.Id]) && FriendIds(b).SequenceEqual([a.Id]), "both friend lists");
        // B, who accepted, gets two toasts, the confirmation and the list notice; for A only the
        // list notice is awaited.
        world.RunUntil(() => HasToast(b, b.T("k_friend_add_done")) && HasToast(b, b.T("k_add_friend_list")) && HasToast(a, a.T("k_add_friend_list")), "the friend toasts");
        Assert.Null(world.Json($"RequestList/{b.Id}/{a.Id}"));
        Assert.Empty(b.Db.requestList);
        var seen = b.Db.friendList[0]!;
        // The request is gone, and the new entry carries A's live presence besides the nickname:
        // online and in the lobby.
        Assert.Equal((a.Db.res_nick, true, "lobby"), (seen.ReadString("nick"), seen.ReadBool("isOnline"), seen.ReadString("roomState")));

        // Accepting the same player again is refused.
        b.Get<FriendList>().AddFriend(new JsonObject { ["id"] = a.Id, ["nick"] = a.Db.res_nick });
        world.RunUntil(() => HasToast(b, b.T("k_already_friend")), "the already-friend toast");

        // B blocks A on the friends tab: the row hides invite and chat, and A can no longer chat with B.
        b.Ui.Click("tab_friend");
        world.RunUntil(() => b.Ui.IsShown("obj_banFriend") && b.Ui.IsShown("obj_chatFriend"), "the friend row");
        b.Ui.Click("obj_banFriend");
        // Checked right after the click, without running the world: the row changes at once, while
        // the stored flag is awaited below.
        Assert.False(b.Ui.IsShown("obj_chatFriend") || b.Ui.IsShown("obj_jonFriend"));
        Assert.Equal(Friend.UnblockLabel, b.Ui.TextOf("text_block"));
        // The flag sits in the blocker's own entry, owner B first and then A, yet it is A's
        // attempt to chat that it stops.
        world.RunUntil(() => world.Json($"FriendList/{b.Id}/{a.Id}/block") == "true", "the block flag stored");

        a.Ui.Click("btn_friend");
        world.RunUntil(() => a.Ui.IsShown("obj_chatFriend"), "A's friend row");
        a.Ui.Click("obj_chatFriend");
        world.RunUntil(() => HasToast(a, Friend.BlockedMeText), "the blocked toast");
        Assert.False(a.Ui.IsShown("friend_chat/p_chat"));

        // A presence change reaches the open row.
        b.App.Host.Loop.NotifyPause(true);
        // Pausing B's client makes it offline for A, whose row is already open and has to change
        // in place.
        world.RunUntil(() => a.Ui.TextOf("text_state") == a.T("k_state_offline"), "B shown offline");

        // Removing ends the friendship on both sides.
        a.Ui.Click("obj_deleteFriend");
        world.Run(0.6);
        a.Ui.Click("btn_choice_yes");
        world.RunUntil(() => FriendIds(a).Length == 0 && FriendIds(b).Length == 0, "both lists empty");
        world.RunUntil(() => HasToast(a, a.T("k_friend_remove_done")) && HasToast(b, b.T("k_remove_friend_list")), "the removal toasts");
        Assert.Null(world.Json($"FriendList/{a.Id}/{b.Id}"));
        Assert.Null(world.Json($"FriendList/{b.Id}/{a.Id}"));
    }

    [Fact]
    public void Blocking_a_requester_refuses_its_next_request_without_writing_and_the_eleventh_friend_is_refused()
    {
        var a = world.Join("민수");
        var c = world.Join("지수");

        c.Get<RequestList>().ReqeustFriend(a.Id);
        world.RunUntil(() => a.Db.requestList.Count == 1, "the request at A");
        a.Ui.Click("btn_friend");
        world.Run(0.6);
        a.Ui.Click("tab_request");
        world.RunUntil(() => a.Ui.IsShown("obj_banFriend"), "the request row");
        a.Ui.Click("obj_banFriend");
        world.Run(0.6);
        a.Ui.Click("btn_choice_yes");
        // Blocking a requester does two things that must both arrive: C is entered under A's
        // BanList, and C's pending request is removed.
        world.RunUntil(() => world.Json($"BanList/{a.Id}/{c.Id}") is not null && world.Json($"RequestList/{a.Id}/{c.Id}") is null, "the block entry");
        Assert.Equal(c.Id, a.Db.banList.OfType<JsonObject>().Single().ReadString("id"));
        Assert.Empty(a.Db.requestList);
        Assert.True(a.Ui.IsShown("tab_ban/notify"));

        // Steps past the cooldown of C's first request; otherwise the wait toast would answer and
        // the block list would not be put to the test.
        world.Run(RequestList.RequestCooldown + 0.2);
        c.Get<RequestList>().ReqeustFriend(a.Id);
        world.RunUntil(() => HasToast(c, c.T("k_you_block_list")), "the refusal");
        Assert.Null(world.Json($"RequestList/{a.Id}/{c.Id}"));

        // Ten friends already: accepting one more is refused and the request stays.
        for (var i = 0; i < FriendList.MaxFriends; i++) a.Db.friendList.Add(new JsonObject { ["id"] = "f" + i });
        // The friends above were added only to A's local list, so the refusal comes from the
        // client's own count. The request is seeded in the store, which lets the checks below show
        // that it was neither used up nor turned into a friendship.
        world.Seed($"RequestList/{a.Id}/someone", """{"id":"someone","nick":"누군가"}""");
        a.Get<FriendList>().AddFriend(new JsonObject { ["id"] = "someone", ["nick"] = "누군가" });
        world.RunUntil(() => HasToast(a, FriendList.FullText), "the limit toast");
        Assert.NotNull(world.Json($"RequestList/{a.Id}/someone"));
        Assert.Null(world.Json($"FriendList/{a.Id}/someone"));
    }
}
