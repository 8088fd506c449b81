/*
 * Follows mail and data events from one player to another on one server. Reward mails are sent
 * through the server's MailGrants and personal ones through the writer in MailManager; the tests
 * open, claim, delete and answer them and compare the client's gold with the server's wallet. Data
 * events go out through DataEventManager into the receiver's DataEvent slot, where they must lead
 * to a toast or banner once, or to nothing if they date from before the slot settled. One test
 * switches the reader to English to check that texts stored in Korean are translated on display.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Economy;
using Quorbel.Client.Social;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Engine.Json;

namespace Quorbel.Client.Tests.Social;

/// <summary>Mail with a reward claimed once, personal mail, and data events acted upon once, on the real server.</summary>
public sealed class MailAndEventTests : IAsyncLifetime
{
    private SocialWorld world = null!;

    public async Task InitializeAsync() => world = await SocialWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    [Fact]
    public async Task A_reward_mail_arrives_with_a_toast_and_its_reward_is_credited_once()
    {
        var a = world.Join("철수");
        var b = world.Join("영희");
        // The balance before the mail, so that the reward is measured as a difference: 500 more
        // after the claim and still 500 after a second try.
        var gold = b.Db.gold;

        // Reward mails are written by the server (a gift it charged for, a reward it granted); a player's own mail carries none.
        await world.Server.Services.GetRequiredService<Quorbel.Server.Mail.MailGrants>()
            .SendAsync(b.Id, a.Id, a.Db.res_nick ?? "", "선물", "친구가 보낸 선물이에요", "gold", 500, "+500");
        world.RunUntil(() => b.Toasts.Contains(MailManager.ArrivedText) && b.Db.mailList.Count == 1, "the mail at B");
        Assert.True(b.Ui.IsShown("notify_mail"));
        // idx is the key of the mail in the store, and the stored paths below are built from it.
        var key = b.Db.mailList[0]!.ReadString("idx");
        var stored = world.Node($"MailList/{b.Id}/{key}")!;
        Assert.Equal((a.Id, b.Id, false, false), (stored.ReadString("sender_id"), stored.ReadString("recipient_id"), stored.ReadBool("read"), stored.ReadBool("reward_done")));

        b.Ui.Click("btn_mail");
        world.RunUntil(() => b.Get<MailManager>().mail_objs.Count == 1, "the mail row");
        // Opening the list is enough to clear the badge; the mail itself is still unread.
        Assert.False(b.Ui.IsShown("notify_mail"));
        world.Run(0.6);
        b.Ui.Click("mail_0");
        // Opening the mail is what sets the stored read mark, which was false on arrival.
        world.RunUntil(() => b.Ui.IsShown("p_mail") && world.Json($"MailList/{b.Id}/{key}/read") == "true", "the mail read");
        world.Run(0.6);
        Assert.Equal(MailManager.SenderPrefix + a.Db.res_nick, b.Ui.TextOf("text_sender"));
        Assert.True(b.Ui.IsShown("obj_reward") && !b.Ui.IsShown("obj_message"));
        Assert.False(b.Ui.IsShown("btn_reply_mail")); // a gift is not answered
        b.Ui.Click("btn_get_reward");
        // The gold in the client and the stored reward_done mark are awaited together, so the
        // second attempt starts from a finished claim.
        world.RunUntil(() => b.Db.gold == gold + 500 && world.Json($"MailList/{b.Id}/{key}/reward_done") == "true", "the reward credited");
        Assert.False(b.Get<MailManager>().View.btn_get_reward.Interactable);
        // Calls the method directly, past the disabled button, so the claim has to be refused by
        // the code behind it. Three seconds then leave time for a second credit to show up.
        b.Get<MailManager>().GetReward();
        world.Run(3);
        Assert.Equal(gold + 500, b.Db.gold);
        // The server paid it too, once: B's save of the claimed gold was taken.
        Assert.Equal(gold + 500, (await world.Server.Services.GetRequiredService<Quorbel.Server.Game.Economy.EconomyStore>().WalletAsync(b.Id))!.Gold);

        // Reopened, the claimed mail keeps its claim button off; deleting removes it everywhere.
        b.Ui.Click("btn_close_mail");
        world.Run(0.6);
        b.Ui.Click("mail_0");
        world.RunUntil(() => b.Ui.IsShown("p_mail"), "the mail again");
        world.Run(0.6);
        // The button state is built anew on opening, so this shows that it follows the mail's
        // claimed mark and not just the earlier click.
        Assert.False(b.Get<MailManager>().View.btn_get_reward.Interactable);
        b.Ui.Click("btn_close_mail");
        world.Run(0.6);
        b.Ui.Click("btn_delete_mail");
        world.Run(0.6);
        b.Ui.Click("btn_delete_yes");
        // The empty row list matters further down, where a row count of 1 can then only mean the
        // new message.
        world.RunUntil(() => b.Db.mailList.Count == 0 && world.Json($"MailList/{b.Id}/{key}") is null && b.Get<MailManager>().mail_objs.Count == 0, "the mail deleted");

        // A personal message needs a title and a body; sent, it arrives while B's list is open as a new row.
        var mail = a.Get<MailManager>();
        mail.OpenMailWriter(b.Id);
        world.Run(0.6);
        // Each press has one more field filled in, so the toasts show the order of the checks: the
        // title first, then the body.
        a.Ui.Click("btn_send_mail");
        world.RunUntil(() => a.Toasts.Contains(MailManager.NoTitleText), "the title toast");
        a.Ui.Type("if_mail_title", "안녕");
        a.Ui.Click("btn_send_mail");
        world.RunUntil(() => a.Toasts.Contains(MailManager.NoBodyText), "the body toast");
        a.Ui.Type("if_mail_body", "내일 같이 하자");
        a.Ui.Click("btn_send_mail");
        world.RunUntil(() => a.Toasts.Contains(MailManager.SentText) && b.Get<MailManager>().mail_objs.Count == 1, "the message row at B");
        var message = b.Db.mailList.OfType<JsonObject>().Single();
        // A message from a player carries the type message, no reward type and a value of 0,
        // unlike the gift above.
        Assert.Equal(("message", "none", 0), (message.ReadString("mail_type"), message.ReadString("reward_type"), message.ReadInt("reward_value")));

        // B answers from the open message: the writer addresses A.
        world.Run(0.6);
        // Takes the path from the row's own view, so the click does not depend on the number in
        // the row's name.
        b.Ui.Click(b.Get<MailManager>().mail_objs[0].View.Root.Path);
        // The reply button is offered here, whereas the gift from the same sender hid it.
        world.RunUntil(() => b.Ui.IsShown("p_mail") && b.Ui.IsShown("btn_reply_mail"), "the message with its reply button");
        world.Run(0.6);
        b.Ui.Click("btn_reply_mail");
        world.Run(0.6);
        Assert.True(b.Ui.IsShown("p_mail_writer"));
        b.Ui.Type("if_mail_title", "좋아");
        b.Ui.Type("if_mail_body", "8시에 봐");
        b.Ui.Click("btn_send_mail");
        // Looks for title and sender together, so no other mail in A's list could satisfy the
        // wait.
        world.RunUntil(() => a.Db.mailList.OfType<JsonObject>().Any(m => m.ReadString("title") == "좋아" && m.ReadString("sender_id") == b.Id), "the reply at A");
        world.Run(0.6);
        Assert.False(b.Ui.IsShown("p_mail_writer"));
    }

    [Fact]
    public void Fixed_notices_and_clan_toasts_reach_an_English_reader_in_English()
    {
        var a = world.Join("철수");
        var b = world.Join("영희");
        // Only B's client changes its language. The stored texts stay Korean, so the English seen
        // below must come from B's side at display time.
        b.App.Host.Localization.SelectedLocale = Quorbel.Engine.Localisation.Localization.English;
        // What the server writes when it hands a deleted master's clan over, stored in Korean as peers expect.
        world.Seed($"MailList/{b.Id}/-n1", $$"""
            {"recipient_id":"{{b.Id}}","sender_id":"gone","sender_nick":"별빛","mail_type":"message","title":"[별빛] 의 새로운 소식입니다!",
             "body":"영희님이 클랜 마스터가 되었습니다","reward_type":"none","reward_value":0,"reward_title":"none","reward_done":false,"read":false,"timeStamp":1767000000}
            """);
        world.RunUntil(() => b.Db.mailList.Count == 1, "the notice at B");
        b.Ui.Click("btn_mail");
        world.RunUntil(() => b.Get<MailManager>().mail_objs.Count == 1, "the mail row");
        world.Run(0.6);
        var row = b.Get<MailManager>().mail_objs[0].View;
        // The fixed wording is translated while the name in brackets is kept as stored.
        Assert.Equal("News from [별빛]!", row.text_title.Content);
        // This is the Korean sign for a year; its absence shows that the date follows the reader's
        // language too.
        Assert.DoesNotContain("년", row.text_date.Content);
        b.Ui.Click(row.Root.Path);
        world.RunUntil(() => b.Ui.IsShown("p_mail"), "the notice open");
        Assert.Equal("영희 is now the clan master.", b.Get<MailManager>().View.text_message.Content);

        // Makes A the master who turned B down, which matches the rejection event that A then
        // sends.
        world.ClanRequest("c9", "멋진클랜", master: a.Id, asker: b.Id, reject: true);
        a.Get<DataEventManager>().SendEvnet(b.Id, new JsonObject { ["action"] = "ClanJoinRejectd", ["clan_name"] = "멋진클랜" });
        world.RunUntil(() => b.Toasts.Contains("Your request to join 멋진클랜 was declined."), "the rejection toast in English");
    }

    [Fact]
    public void A_data_event_left_from_before_the_start_is_ignored_and_a_new_one_is_acted_upon_once()
    {
        var a = world.Join("철수");
        // An invitation that comes in the first second after the lobby opened is never shown.
        var b = world.Join("영희", settle: false);
        // Guards the set-up: with settle: false the join returns early, and the test proves
        // something only if the invitation is seeded before the slot counts as loaded.
        Assert.False(b.Get<DataEventManager>().isLoaded);
        world.Seed($"DataEvent/{b.Id}", $$"""{"action":"InviteRoom","id":"{{a.Id}}","nick":"x","roomName":"old","cloudRegion":"kr","timestamp":1}""");
        world.RunUntil(() => b.Get<DataEventManager>().isLoaded, "B's slot settled");
        // The banner must be absent, so half a second is allowed after settling for a late one to
        // appear.
        world.Run(0.5);
        Assert.False(b.Ui.IsShown("p_inviteMessage"));

        var rejected = "멋진클랜 클랜 가입이 거절 되었습니다.";
        world.ClanRequest("c9", "멋진클랜", master: a.Id, asker: b.Id, reject: true);
        a.Get<DataEventManager>().SendEvnet(b.Id, new JsonObject { ["action"] = "ClanJoinRejectd", ["clan_name"] = "멋진클랜" });
        world.RunUntil(() => b.Toasts.Contains(rejected), "the rejection toast");
        // Waits on after the first toast so that a repeated one would show; Assert.Single then
        // fails on a second equal text.
        world.Run(2);
        Assert.Single(b.Toasts, rejected);

        // An invitation shows the banner; declining tells the inviter.
        a.Get<DataEventManager>().SendEvnet(b.Id, new JsonObject
        {
            ["action"] = DataEventManager.InviteRoomAction, ["id"] = a.Id, ["nick"] = a.Db.res_nick, ["roomName"] = "우리방", ["cloudRegion"] = "kr", ["timestamp"] = 1,
        });
        world.RunUntil(() => b.Ui.IsShown("p_inviteMessage"), "the invitation banner");
        world.Run(0.5);
        Assert.Equal("<color=#fff000>[" + a.Db.res_nick + "]</color> " + b.T("k_request_join_room"), b.Ui.TextOf("text_roomName"));
        var joined = new List<(string, string)>();
        // Subscribed before the click, so the empty list below proves that declining asks for no
        // join.
        b.Get<RoomInvitations>().JoinRequested += (region, room) => joined.Add((region, room));
        b.Ui.Click("btn_invite_refus");
        world.RunUntil(() => a.Toasts.Contains("<color=#fff000>[" + b.Db.res_nick + "]</color> " + a.T("k_cancel_join")), "the decline at A");
        Assert.Empty(joined);
        // The decline travels the same way as the invitation: as an event in A's slot, with B's id
        // as its sender.
        Assert.Equal(b.Id, world.Node($"DataEvent/{a.Id}").ReadString("id"));
    }
}
