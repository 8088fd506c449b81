/*
 * Tests the player information card: what it displays, how likes are toggled, and when friend
 * requests are refused. The setup starts a server with two players, and a test opens a card
 * through Open, presses the like button through Press, then compares the screen with the server's
 * profile, request list or pending pushes. Likes exist in two places, the client's myGood list and
 * the server's count, and several checks are about keeping those in step. One test skips the
 * server lookup and feeds a handmade record straight to the card.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Text.Json.Nodes;
using Quorbel.Client.Lobby;
using Quorbel.Client.Tests.Support;
using Quorbel.Engine.Scene;
using Quorbel.Platform.Haptics;

namespace Quorbel.Client.Tests.Lobby;

/// <summary>The information card against the real server, with seeded players.</summary>
public sealed class InformationCardTests : IAsyncLifetime
{
    /// <summary>
    /// Filled in by InitializeAsync. xUnit creates a new instance of the class for each test case,
    /// so likes and requests made in one case do not carry over to the next.
    /// </summary>
    private SeededServer server = null!;
    private SeededServer.Player me = null!, other = null!;

    public async Task InitializeAsync()
    {
        server = await SeededServer.StartAsync();
        me = await server.AddPlayerAsync("나야나");
        other = await server.AddPlayerAsync("상대방");
        // These figures explain the expected card. One win gives odds of 100.00%, and first place
        // among the two seeded players gives a top share of 50.00%.
        await server.ReportAsync(other, gpoint: 1500, spoint: 30, speed: 0.75, level: 4, win: 1);
        // Mixes usable values with a body colour that cannot be parsed, so the figure is tested
        // with imperfect data.
        await server.SetSkinAsync(other, JsonNode.Parse("""{"hair":3,"acc":1,"acc_02":99,"hair_color":"#FF0000","body_color":"nope"}""")!.AsObject());
        // Requests start switched off for this player, which disables the card's request button;
        // the friend request test turns them on again.
        await server.SetRequestOnAsync(other, false);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Runs the client until the load has ended, whether or not a card came of it, which is why the
    /// unknown player test can use it too.
    /// </summary>
    private static void Open(CardClient c, string id)
    {
        var load = c.Card.ShowUserInfo(id);
        c.RunUntil(() => load.IsDone, "the card to load");
        c.Settle();
    }

    /// <summary>
    /// For presses that contact the server: it waits for the loading panel to go away before
    /// anything is read. Presses that are refused locally click the driver directly instead.
    /// </summary>
    private static void Press(CardClient c, string button)
    {
        c.Driver.Click("p_ShowInfo/window/" + button);
        c.RunUntil(() => !c.Ui.p_load.ActiveInHierarchy, "the like to be sent");
        c.Settle();
    }

    [Fact]
    public async Task Another_players_card_shows_the_record_and_likes_reach_the_server_once()
    {
        using var c = new CardClient(server, me);
        // A like kept from an earlier session that the server never counted.
        c.App.Db.myGood.Add(other.Uid);
        Open(c, other.Uid);

        var d = c.Driver;
        Assert.True(d.IsShown("p_ShowInfo"));
        // The nickname is wrapped in a colour tag; any six-digit colour is accepted, but the name
        // itself has to match.
        Assert.Matches("^<color=#[0-9A-Fa-f]{6}>상대방</color>$", d.TextOf("p_ShowInfo/window/text_nick"));
        Assert.Equal("0 / 650", d.TextOf("text_exp"));
        Assert.Equal("1,500", d.TextOf("p_ShowInfo/window/records/text_gpoint_cell/text_gpoint"));
        Assert.Equal("1위", d.TextOf("records/text_rank_cell/text_rank"));
        Assert.Equal("50.00%", d.TextOf("records/text_top_cell/text_top"));
        Assert.Equal("100.00%", d.TextOf("records/text_odds_cell/text_odds"));
        Assert.Equal("0.75<color=#FF5454> 초", d.TextOf("records/text_speed_cell/text_speed"));
        // A language change rewrites the place and the unit in the new language's form.
        var loc = c.App.Host.Localization;
        loc.SelectedLocale = Quorbel.Engine.Localisation.Localization.Japanese;
        // The card stays open and is not loaded again, so the rank and speed must be rebuilt from
        // the values it already has, not just looked up as fixed texts.
        Quorbel.Client.Shell.NodeKit.Relocalize(c.App.Host.Screens.CurrentRoot!, loc);
        Assert.Equal("1位", d.TextOf("records/text_rank_cell/text_rank"));
        Assert.Equal("0.75<color=#FF5454> 秒", d.TextOf("records/text_speed_cell/text_speed"));
        loc.SelectedLocale = Quorbel.Engine.Localisation.Localization.Korean;
        Assert.False(d.Find<Button>("p_ShowInfo/window/btn_request").Interactable);
        var figure = c.Card.View.skin;
        Assert.Equal("skin/hair/3", figure.img_hair.PictureKey);
        Assert.Equal(Color.Red, figure.img_hair.Color);
        // The unreadable body colour comes out as clear and does not stop the rest of the figure
        // from being dressed.
        Assert.Equal(Color.Clear, figure.img_base_body.Color);
        Assert.Equal("skin/acc/1", figure.img_acc.PictureKey);
        // The liked colour comes from the local list, since the server's count is still 0 here.
        Assert.Equal(ShowInfoView.LikedColor, c.Card.View.img_good.Color);

        // Unliking a player the server counts at 0 shows 0, not −1.
        Press(c, "btn_good");
        Assert.Equal("0", d.TextOf("p_ShowInfo/window/text_good"));
        Assert.DoesNotContain(c.App.Db.myGood, g => g!.GetValue<string>() == other.Uid);
        Assert.Equal(Color.White, c.Card.View.img_good.Color);

        // The second press is a real like and brings both sides to 1. The third one takes it back,
        // so the count returns to 0 and the local list is empty.
        Press(c, "btn_good");
        Assert.Equal("1", d.TextOf("p_ShowInfo/window/text_good"));
        Assert.Equal(1, (await server.ProfileAsync(other))!.Good);
        Assert.Equal(ShowInfoView.LikedColor, c.Card.View.img_good.Color);
        Assert.Contains(Quorbel.Client.Shell.SoundClips.Pop, c.Effects);
        Assert.Contains(HapticImpact.Light, c.Haptics.Taps);

        Press(c, "btn_good");
        Assert.Equal("0", d.TextOf("p_ShowInfo/window/text_good"));
        Assert.Equal(0, (await server.ProfileAsync(other))!.Good);
        Assert.Empty(c.App.Db.myGood);

        d.Click("p_ShowInfo/window/btn_close_info");
        c.Settle();
        Assert.False(d.IsShown("p_ShowInfo"));
    }

    /// <summary>
    /// Both refusals have to be decided on the client. The loading panel is checked straight after
    /// the click, with no client time in between, so a request that had been started would show.
    /// </summary>
    [Fact]
    public async Task The_own_card_refuses_a_like_and_a_friend_request_without_asking_anyone()
    {
        using var c = new CardClient(server, me);
        Open(c, me.Uid);
        Assert.True(c.Card.IsOwnCard);

        c.Driver.Click("p_ShowInfo/window/btn_good");
        Assert.False(c.Ui.p_load.ActiveInHierarchy);
        Assert.Equal(c.App.Host.TransText("k_same_id_good"), c.Toast);
        c.Driver.Click("p_ShowInfo/window/btn_request");
        Assert.Equal(c.App.Host.TransText("k_me_request"), c.Toast);
        c.Settle();
        Assert.Equal(0, (await server.ProfileAsync(me))!.Good);
        Assert.Empty(c.App.Db.myGood);
    }

    [Fact]
    public void An_unknown_player_gives_a_toast_and_no_card()
    {
        using var c = new CardClient(server, me);
        Open(c, "nobody-has-this-id");
        Assert.False(c.Driver.IsShown("p_ShowInfo"));
        Assert.Equal(c.App.Host.TransText("k_not_exist_nick"), c.Toast);
    }

    /// <summary>
    /// Calls _ShowInfo with a handmade record to reach values that are awkward to seed: a tier
    /// beyond the list, no games played, and counts large enough to be shortened.
    /// </summary>
    [Fact]
    public void A_record_is_shown_with_the_tier_clamped_no_games_and_the_clan_badge()
    {
        using var c = new CardClient(server, me);
        // Cuts the tier list to eight entries, indexes 0 to 7, so that tier 50 has to clamp to 7
        // however many tiers the image data holds.
        c.App.Db.ImageDb.tier.RemoveRange(8, c.App.Db.ImageDb.tier.Count - 8);
        // With total_play at 0 the odds must read 0.00% and not fail on a division. 12345 likes
        // become 12 K, tinted with the record's own nick_color, and 12345.678 is rounded to
        // 12,345.68%.
        c.Card._ShowInfo(JsonNode.Parse("""
            {"id":"x1","nick":"x1","nick_color":"#fff000","tier":50,"total_play":0,"win":0,"top":12345.678,"good":12345,
             "requeston":1,"clan":{"clan_id":"c9","clan_name":"번개","clan_color":"#0000FF","clan_icon":3},"stats":{"attack":1200,"hp":90,"def":7,"critical":5}}
            """)!.AsObject());
        c.Settle();
        var v = c.Card.View;
        Assert.Equal("tier/7", v.img_tier.PictureKey);
        Assert.Equal("0.00%", v.text_odds.Content);
        Assert.Equal("12,345.68%", v.text_top.Content);
        Assert.Equal("12<color=#fff000><size=90%> K", v.text_good.Content);
        Assert.Equal("1,200", v.text_att.Content);
        Assert.True(v.clan.ActiveInHierarchy);
        Assert.Equal(Color.Blue, v.clan.Color);
        Assert.Equal("clan/3", v.img_clan_icon.PictureKey);
        Assert.True(v.btn_request.Interactable);

        // The id equals the nickname: an account of the old version cannot take requests.
        c.Driver.Click("p_ShowInfo/window/btn_request");
        Assert.Equal(c.App.Host.TransText("k_no_new_version"), c.Toast);
    }

    /// <summary>
    /// The flag stored for the liked player picks the language: 1 gives English, 2 Japanese and 0
    /// Korean. The liker's client language plays no part, but the liker's nickname goes into the
    /// title.
    /// </summary>
    [Theory]
    [InlineData(1, "나야나 liked you!", "You got a like!")]
    [InlineData(2, "나야나さんがいいねしてくれました！", "いいねをもらいました！")]
    [InlineData(0, "나야나님이 좋아요를 눌러줬습니다!", "좋아요를 받았어요!")]
    public void A_likes_push_goes_out_in_the_liked_players_language(int flag, string title, string body)
    {
        // Has to be in the tree before the like is sent, since the push text depends on it.
        server.Tree.Set(Quorbel.Protocol.RealtimeDb.RtdbPath.Parse($"Users/{other.Uid}"), new JsonObject { ["id"] = other.Uid, ["flag"] = flag });
        using var c = new CardClient(server, me, withDatabase: true);
        Open(c, other.Uid);
        Press(c, "btn_good");
        var pushes = server.Services.GetRequiredService<Quorbel.Server.Push.IPushRepository>();
        IReadOnlyList<Quorbel.Server.Push.PushMessage> pending = [];
        // The condition is synchronous, so the repository call is blocked on. Asking for up to ten
        // messages lets the Single check below notice a push that was sent twice.
        c.RunUntil(() => (pending = pushes.PendingForAsync(other.Uid, 10).GetAwaiter().GetResult()).Count > 0, "the push to be stored");
        var push = Assert.Single(pending);
        Assert.Equal((title, body), (push.Title, push.Body));
    }

    /// <summary>
    /// Two separate guards stop a repeat: a local waiting time of ten seconds, and after that the
    /// request already pending on the server.
    /// </summary>
    [Fact]
    public async Task A_friend_request_from_the_card_lands_in_the_players_request_list_once()
    {
        await server.SetRequestOnAsync(other, true);
        using var c = new CardClient(server, me, withDatabase: true);
        Open(c, other.Uid);
        c.Driver.Click("p_ShowInfo/window/btn_request");
        var done = c.App.Host.TransText("k_send_request_done");
        c.RunUntil(() => c.Ui.toast_message.Contains(done), "the request to be written");
        // Requests are filed under the recipient and then the sender, so one sender has one place
        // in a player's list.
        var request = JsonNode.Parse(server.Tree.GetJson(Quorbel.Protocol.RealtimeDb.RtdbPath.Parse($"RequestList/{other.Uid}/{me.Uid}"))!)!;
        Assert.Equal(me.Uid, request["id"]!.GetValue<string>());
        Assert.Contains("나야나", request["nick"]!.GetValue<string>());

        // Within 10 s: refused locally; after it: refused as already pending.
        c.Driver.Click("p_ShowInfo/window/btn_request");
        c.Settle();
        Assert.Equal(c.App.Host.TransText("k_wait_request"), c.Toast);
        // Moves client time just past the ten seconds, so the next press gets through the local
        // guard and reaches the pending check.
        c.App.RunManual(10.5);
        c.Driver.Click("p_ShowInfo/window/btn_request");
        var already = c.App.Host.TransText("k_already_request");
        // Accepts the text in the toast list or on the toast label, so the wait does not depend on
        // which of them holds it when the condition runs.
        c.RunUntil(() => c.Ui.toast_message.Contains(already) || c.Ui.text_toast.Content == already, "the second request to be refused");
    }
}
