/*
 * Drives the clan screens of several players against one clan server per test, covering creation,
 * settings, join requests, roles, leaving, deletion and the paged list. Create, Request and
 * Confirm hold the repeated click paths. Effects on other players are read from the server, as
 * mails and as a DataEvent node per user. A test passes such a node to the receiving client's
 * OnClanEvent itself to see how that client reacts. Most actions end with a reload, so a test
 * waits for the new data and for the loading panel to go before it clicks again.
 */
using System.Text.Json.Nodes;
using Quorbel.Client.Clan;
using Quorbel.Engine.Json;

namespace Quorbel.Client.Tests.Clans;

public sealed class ClanScreenTests : IAsyncLifetime
{
    private ClanServer server = null!;

    public async Task InitializeAsync() => server = await ClanServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>Creates a clan through the creation panel (icon 3, the first palette colour) and waits for its view.</summary>
    private static string Create(ClanPlayer p, string name)
    {
        p.List.OpenClanList();
        // The panel can be visible while its rows are still loading, so both conditions are needed
        // before clicking on.
        p.WaitFor(() => p.Ui.IsShown("p_clan_list") && !p.Shell.p_load_mini.Active, "the clan list");
        p.Settle();
        p.Ui.Click("p_clan_list/window/btn_create_clan");
        p.Settle();
        p.Ui.Type("if_clan_name", name);
        p.Ui.Type("if_clan_description", "매일 한 판 같이 해요");
        p.Ui.Click("icons/icon_3");
        p.Ui.Click("color_picker/color_0");
        p.Ui.Click("p_clan_create/window/btn_create");
        // The clan id arrives before the view is ready. Waiting for the id alone would let the
        // caller click on a view that is still loading.
        p.WaitFor(() => ClanText.HasClan(p.Db.clan_id), "the new clan");
        p.WaitFor(() => p.Info.record is not null && !p.App.Host.Ui.IsShown("p_load"), "the new clan's view");
        p.Settle();
        return p.Db.clan_id!;
    }

    /// <summary>Sends a join request from the clan's view through the request panel.</summary>
    private static void Request(ClanPlayer p, string clanId, string message)
    {
        p.View(clanId);
        p.Ui.Click("btn_join");
        p.Settle();
        p.Ui.Type("if_request_message", message);
        // Returns without waiting, so that the caller can check for either a refusal or a success
        // toast.
        p.Ui.Click("btn_send_request");
    }

    /// <summary>
    /// Presses a button that asks for confirmation and answers yes. The outcome is not awaited,
    /// because it differs per action; the question stays readable in text_choice, and some callers
    /// check it afterwards.
    /// </summary>
    private static void Confirm(ClanPlayer p, string menuButton)
    {
        p.Ui.Click(menuButton);
        p.Settle();
        p.Ui.Click("btn_choice_yes");
    }

    [Fact]
    public async Task Creation_checks_in_order_then_the_new_clan_opens_with_the_master_s_buttons()
    {
        var inClan = await server.PlayerAsync(9);
        // Set on the client alone: these checks are made before anything is sent, so the server
        // need not know of this clan.
        inClan.Db.clan_id = "somewhere";
        var creator = inClan.App.Get<ClanCreator>()!;
        // Each row fails its own check and, except for the last, later ones too. The first has no
        // name but also a clan and level 3, and must report the name. Together the rows fix the
        // order: name, description, membership, level.
        var checks = new (string Name, string Description, string? ClanId, int Level, string Toast)[]
        {
            ("", "소개", "somewhere", 3, "클랜 이름을 지정해 주세요"),
            ("이름", "   ", "somewhere", 3, "클랜 추가 정보를 입력해 주세요"),
            ("이름", "소개", "somewhere", 3, "이미 가입된 클랜이 있습니다."),
            ("이름", "소개", "", 9, "레벨 10 이상부터 클랜을 생성 할 수 있습니다."),
        };
        foreach (var c in checks)
        {
            (inClan.Db.clan_id, inClan.Db.level) = (c.ClanId, c.Level);
            creator.View.if_clan_name.Text = c.Name;
            creator.View.if_clan_description.Text = c.Description;
            creator.CreateCLAN();
            Assert.Equal(c.Toast, inClan.Toast());
            // No creation was started, so the refusal came before any request.
            Assert.Null(creator.Running);
        }

        // Level 10 is the lowest that may create a clan; level 9 was refused in the last row
        // above.
        var master = await server.PlayerAsync(10, "마스터");
        // No clan yet: the list says it is empty.
        master.List.OpenClanList();
        master.WaitFor(() => master.Ui.IsShown("p_clan_list") && !master.Shell.p_load_mini.Active, "the empty list");
        Assert.True(master.Ui.IsShown("p_clan_list/window/text_no_data"));
        var clanId = Create(master, "별빛");
        // The id is the master's id plus a creation stamp, so only the predictable front part is
        // compared.
        Assert.StartsWith(master.Id + "@create_date:", clanId);
        // Name, colour and icon are the picks made in Create: the first palette entry and icon 3.
        Assert.Equal(("별빛", "#E53935", 3), (master.Db.clan.ReadString("clan_name"), master.Db.clan.ReadString("clan_color"), master.Db.clan.ReadInt("clan_icon")));
        // The player's data holds the clan a second time, and both copies must name the same one.
        Assert.Equal(clanId, master.Db.playerData["clan"].ReadString("clan_id"));
        Assert.Equal("[ 1 / 10 ]", master.Ui.TextOf("text_member_count"));
        Assert.Equal("매일 한 판 같이 해요", master.Ui.TextOf("info_header/text_description"));
        Assert.True(master.Card(master.Id).View.obj_master.Active);
        Assert.Contains("마스터", master.Card(master.Id).View.text_nick.Content);
        // In order: settings, requests and members are offered to the master, while leave and join
        // are not.
        Assert.Equal((true, true, true, false, false),
            (master.Ui.IsShown("btn_setup"), master.Ui.IsShown("btn_request_list"), master.Ui.IsShown("btn_members"), master.Ui.IsShown("btn_leave"), master.Ui.IsShown("btn_join")));
        // The master's own card opens the information card, not the member menu.
        master.Tap(master.Id);
        Assert.False(master.Ui.IsShown("p_member_menu"));

        // Settings: the open flag and texts are saved; a taken name is refused and the panel stays.
        master.Ui.Click("btn_setup");
        master.Settle();
        master.Ui.Click("btn_clan_open");
        master.Ui.Type("if_setup_notice", "토요일 모임");
        master.Ui.Type("if_setup_joinup_notice", "레벨 5 이상");
        master.Ui.Click("btn_save_setup");
        Assert.Equal("성공적으로 변경되었습니다.", master.Toast());
        // One click on the open switch turns it to 0. The fallback of 1 keeps a record without the
        // field from passing as saved.
        master.WaitFor(() => master.Info.record.ReadInt("clan_open", 1) == 0 && master.Info.record.ReadString("clan_notice") == "토요일 모임", "the saved settings");
        // A text the server refuses says so and keeps the settings open for a correction.
        master.WaitFor(() => !master.App.Host.Ui.IsShown("p_load"), "the reloaded clan view");
        master.Ui.Click("btn_setup");
        master.Settle();
        // The angle brackets are what gets this text refused; the same words without markup would
        // be ordinary notice text.
        master.Ui.Type("if_setup_notice", "<b>토요일</b>");
        master.Ui.Click("btn_save_setup");
        Assert.Equal(master.Shell.TransText("k_clan_text_refused"), master.Toast());
        Assert.True(master.Ui.IsShown("p_clan_setup"));
        // The refused text must not reach the loaded record, which keeps the notice saved before.
        Assert.Equal("토요일 모임", master.Info.record.ReadString("clan_notice"));
        master.Ui.Click("btn_close_setup");
        master.Settle();

        // Level 12 and no clan, so the client's own checks pass and the name is the one thing left
        // to refuse.
        var rival = await server.PlayerAsync(12);
        rival.List.OpenClanList();
        rival.WaitFor(() => rival.Ui.IsShown("p_clan_list") && !rival.Shell.p_load_mini.Active, "the list");
        rival.Settle();
        Assert.False(rival.Ui.IsShown("p_clan_list/window/text_no_data"));
        rival.Ui.Click("btn_create_clan");
        rival.Settle();
        rival.Ui.Type("if_clan_name", "별빛");
        rival.Ui.Type("if_clan_description", "소개");
        rival.Ui.Click("p_clan_create/window/btn_create");
        Assert.Equal("이미 존재하는 클랜 이름이 있습니다.", rival.Toast());
        Assert.True(rival.Ui.IsShown("p_clan_create"));
        rival.Ui.Type("if_clan_name", "<별>");
        rival.Ui.Click("p_clan_create/window/btn_create");
        Assert.Equal(rival.Shell.TransText("k_clan_text_refused"), rival.Toast());
        Assert.True(rival.Ui.IsShown("p_clan_create"));
        Assert.False(ClanText.HasClan(rival.Db.clan_id));
        // Without a pick the mark is icon 0 and white.
        Assert.Equal((0, "#FFFFFF"), (rival.App.Get<ClanCreator>()!.clan_icon, rival.App.Get<ClanCreator>()!.clan_color));
    }

    [Fact]
    public async Task A_request_is_checked_sent_with_its_notices_and_allowed_from_the_requests_tab()
    {
        var master = await server.PlayerAsync(10, "대장");
        var clanId = Create(master, "달빛");
        var low = await server.PlayerAsync(4);
        // Level 4 and a foreign clan are both grounds for refusal. The level toast shows that the
        // level is checked first.
        low.Db.clan_id = "other";
        low.View(clanId);
        low.App.Get<ClanRequest>()!.RequestClan();
        Assert.Equal("레벨 5 이상부터 클랜 가입을 요청할 수 있습니다.", low.Toast());

        var b = await server.PlayerAsync(5, "신입");
        Request(b, clanId, "   ");
        Assert.Equal("메시지를 입력해 주세요", b.Toast());
        // The panel stayed open after the refusal, so the text is replaced and sent again without
        // a new click on join.
        b.Ui.Type("if_request_message", "받아 주세요!");
        b.Ui.Click("btn_send_request");
        Assert.Equal("클랜 가입 요청을 전송하였습니다.", b.Toast());
        var title = b.Db.res_nick + " 님이 클랜 가입을 요청하였습니다";
        // The mail and the event reach the server separately and may come after the toast, so both
        // are awaited before either is read.
        b.WaitFor(() => server.Mails(master.Id).Count == 1 && server.Node("DataEvent/" + master.Id) is not null, "the notices to the master");
        var mail = server.Mails(master.Id)[0];
        // A request travels as a plain message mail: no reward type, value 0, and the applicant as
        // sender.
        Assert.Equal(("message", title, "받아 주세요!", "none", 0, b.Id), (mail.ReadString("mail_type"), mail.ReadString("title"), mail.ReadString("body"),
            mail.ReadString("reward_type"), mail.ReadInt("reward_value"), mail.ReadString("sender_id")));
        var request = (JsonObject)server.Node("DataEvent/" + master.Id)!;
        // The count of 2 pins the event to action and message, so an added field would fail here.
        Assert.Equal((2, "RequestClan", title), (request.Count, request.ReadString("action"), request.ReadString("message")));
        // A second request without reloading the view is a duplicate.
        b.Ui.Click("btn_join");
        b.Settle();
        b.Ui.Type("if_request_message", "한 번 더");
        b.Ui.Click("btn_send_request");
        Assert.Equal("이미 이 클랜에 가입 요청을 하였습니다.", b.Toast());

        // The request shows on the master's request tab and is allowed through the menu.
        Assert.True(master.Clans.OnClanEvent((JsonObject)server.Node("DataEvent/" + master.Id)!));
        Assert.Equal(title, master.Toast());
        Assert.True(master.List.notice_myClan.Active);
        // The event reloads the master's view. Opening the request tab before that ends could show
        // the list without the new applicant.
        master.WaitFor(() => master.Ui.IsShown("obj_request_badge") && !master.Shell.p_load.Active, "the refreshed view");
        master.Settle();
        // Tab 1 holds the requests; tab 0, to which the view returns after the request is allowed,
        // holds the members.
        master.View(clanId, tab: 1);
        master.Tap(b.Id);
        // An applicant can be allowed, rejected or looked at but not kicked, and the view's own
        // buttons are hidden while the member menu is open.
        Assert.Equal((true, true, true, false, false), (master.Ui.IsShown("btn_allow"), master.Ui.IsShown("btn_reject"), master.Ui.IsShown("btn_member_info"),
            master.Ui.IsShown("btn_kick"), master.Ui.IsShown("view_buttons")));
        Confirm(master, "btn_allow");
        Assert.Equal("[신입] " + master.Shell.TransText("k_clan_join_allow_choice"), master.Ui.TextOf("text_choice"));
        // Two cards, the master and the new member, on tab 0 show that the applicant moved from
        // one list to the other.
        master.WaitFor(() => master.Info.open_type == 0 && master.Info.ShownCards.Count() == 2 && !master.Shell.p_load.Active, "the members tab with the new member");
        var joined = (JsonObject)server.Node("DataEvent/" + b.Id)!;
        Assert.Equal(("JoinedClan", clanId, "달빛"), (joined.ReadString("action"), joined.ReadString("clan_id"), joined["clan"].ReadString("clan_name")));
        Assert.Equal("[달빛] 의 새로운 소식입니다!", server.Mails(b.Id).Single().ReadString("title"));
        Assert.Equal(master.Db.res_nick + " 님이 달빛 클랜 가입을 수락하였습니다. 열심히 활동해 주세요!", server.Mails(b.Id).Single().ReadString("body"));

        // The applicant's client takes up its membership from this event, including the clan's
        // name in the player data.
        Assert.True(b.Clans.OnClanEvent(joined));
        Assert.Equal((clanId, "달빛"), (b.Db.clan_id, b.Db.playerData["clan"].ReadString("clan_name")));
    }

    [Fact]
    public async Task Roles_decide_the_member_menu_and_leaving_or_deleting_sends_the_notices_and_forgets_the_clan()
    {
        var master = await server.PlayerAsync(10, "왕");
        var clanId = Create(master, "해돋이");
        var members = new List<ClanPlayer>();
        // The three join through direct posts, a request by the player and then an admission by
        // the master, which keeps this test free of the request panels covered elsewhere.
        for (var i = 0; i < 3; i++)
        {
            var p = await server.PlayerAsync(6);
            Assert.Equal("success", await server.PostAsync(p.Token, "Quorbel_24/CLAN/RequestClan.php", ("clan_id", clanId),
                ("clan_request_list", new JsonArray(new JsonObject { ["id"] = p.Id, ["cpoint"] = 0, ["timeStamep"] = 1 }).ToJsonString())));
            Assert.Equal("success", await server.PostAsync(master.Token, "Quorbel_24/CLAN/JoinClan.php", ("id", p.Id), ("clan_id", clanId),
                ("clan_request_list", "[]"), ("clan_members", "[]")));
            members.Add(p);
        }
        var (sub, plain, leaver) = (members[0], members[1], members[2]);

        master.View(clanId);
        master.Tap(sub.Id);
        // A plain member can be kicked, made master or made sub-master; the button to take the
        // role back stays hidden.
        Assert.Equal((true, true, true, false), (master.Ui.IsShown("btn_kick"), master.Ui.IsShown("btn_set_master"), master.Ui.IsShown("btn_set_sub_master"),
            master.Ui.IsShown("btn_unset_sub_master")));
        Confirm(master, "btn_set_sub_master");
        // The menu depends on the loaded record, so the new role has to be in it before the card
        // is tapped again.
        master.WaitFor(() => master.Info.record.ReadString("clan_sub_master_id") == sub.Id && !master.Shell.p_load.Active, "the new sub-master");
        master.Settle();
        Assert.Equal("""{"action":"SetSubMaster"}""", server.Node("DataEvent/" + sub.Id)!.ToJsonString());
        // The master sees "unmake" on the sub-master's card.
        master.Tap(sub.Id);
        Assert.Equal((false, true), (master.Ui.IsShown("btn_set_sub_master"), master.Ui.IsShown("btn_unset_sub_master")));
        // Closing the menu must bring back the view's buttons and clear the mark on the tapped
        // card.
        master.Ui.Click("btn_close_member_menu");
        Assert.True(master.Ui.IsShown("view_buttons"));
        Assert.DoesNotContain(master.Info.cards, c => c.IsChecked);

        // The sub-master may remove a member but gets only the information button on the master's card.
        sub.View(clanId);
        Assert.True(sub.Ui.IsShown("btn_request_list"));
        sub.Tap(master.Id);
        Assert.Equal((true, false, false), (sub.Ui.IsShown("btn_member_info"), sub.Ui.IsShown("btn_kick"), sub.Ui.IsShown("btn_set_master")));
        sub.Ui.Click("btn_close_member_menu");
        sub.Tap(plain.Id);
        Confirm(sub, "btn_kick");
        // Master and three members make four; with one removed, three cards remain.
        sub.WaitFor(() => sub.Info.ShownCards.Count() == 3 && !sub.Shell.p_load.Active, "the member removed");
        Assert.Equal("""{"action":"KickClan"}""", server.Node("DataEvent/" + plain.Id)!.ToJsonString());

        // A kick received while the own clan is open closes it and forgets the clan.
        plain.Db.clan_id = clanId;
        plain.View(clanId);
        Assert.True(plain.Clans.OnClanEvent(new JsonObject { ["action"] = "KickClan" }));
        // Having no clan is written in two ways: an empty clan_id on the player and "none" inside
        // the clan record.
        Assert.Equal(("", "none"), (plain.Db.clan_id, plain.Db.clan.ReadString("clan_id")));
        Assert.False(plain.Ui.IsShown("p_clan_info"));

        // Leaving as a member notifies the master and the sub-master; leaving as the sub-master, only the master.
        leaver.View(clanId);
        Confirm(leaver, "btn_leave");
        // The view of the left clan stays open and is redrawn for an outsider, which is why the
        // join button returns.
        leaver.WaitFor(() => leaver.Db.clan_id == "" && leaver.Ui.IsShown("btn_join") && !leaver.Shell.p_load.Active, "the clan left");
        // Matching the nickname as well as the action ties the notice to this player's departure.
        bool Left(string uid) => server.Node("DataEvent/" + uid) is JsonObject e && e.ReadString("action") == "LeaveClan" && e.ReadString("nick") == leaver.Db.res_nick;
        leaver.WaitFor(() => Left(sub.Id) && Left(master.Id), "the leave notices");
        // The same handler that clears the clan on a kick must leave it alone when someone else
        // has left.
        Assert.True(master.Clans.OnClanEvent((JsonObject)server.Node("DataEvent/" + master.Id)!));
        Assert.Equal(clanId, master.Db.clan_id);
        // Counted beforehand, since the sub-master's box can already hold mails such as the notice
        // of the earlier departure.
        var subMailsBefore = server.Mails(sub.Id).Count;
        sub.View(clanId);
        Confirm(sub, "btn_leave");
        sub.WaitFor(() => sub.Db.clan_id == "" && !sub.Shell.p_load.Active, "the sub-master gone");
        sub.Settle();
        Assert.Equal(subMailsBefore, server.Mails(sub.Id).Count);
        // One mail for the member and one for the sub-master who left.
        Assert.Equal(2, server.Mails(master.Id).Count(m => m.ReadString("title").EndsWith(" 님이 클랜에서 탈퇴하였습니다.")));

        // Deleting: every member listed gets the notice, the clan chat goes, the view and the settings close.
        var survivor = await server.PlayerAsync(6);
        await server.PostAsync(survivor.Token, "Quorbel_24/CLAN/RequestClan.php", ("clan_id", clanId),
            ("clan_request_list", new JsonArray(new JsonObject { ["id"] = survivor.Id }).ToJsonString()));
        await server.PostAsync(master.Token, "Quorbel_24/CLAN/JoinClan.php", ("id", survivor.Id), ("clan_id", clanId), ("clan_request_list", "[]"), ("clan_members", "[]"));
        // Without a chat line the node would be absent from the start, and its removal could not
        // be told from never having existed.
        var line = master.App.Platform.Database!.Root.Child("ClanMessages/" + clanId).Push().SetRawJsonValue(
            new JsonObject { ["id"] = master.Id, ["nick"] = master.Db.res_nick, ["type"] = "message", ["value"] = "안녕" }.ToJsonString());
        master.WaitFor(() => line.IsDone, "a clan chat line");
        Assert.True(line.IsSuccess, line.Error);
        master.View(clanId);
        master.Ui.Click("btn_setup");
        master.Settle();
        Confirm(master, "btn_delete_clan");
        Assert.Equal("[해돋이] " + master.Shell.TransText("k_clan_delete_clan_choice"), master.Ui.TextOf("text_choice"));
        Assert.Equal("클랜 정보가 삭제되었습니다.", master.Toast());
        // The toast comes before the clean-up is finished, so the chat node and the member's
        // notice are awaited separately.
        master.WaitFor(() => server.Node("ClanMessages/" + clanId) is null && server.Node("DataEvent/" + survivor.Id)?.ReadString("action") == "DeleteClan", "the deletion's clean-up");
        Assert.Equal(("", false, false), (master.Db.clan_id, master.Ui.IsShown("p_clan_info"), master.Ui.IsShown("p_clan_setup")));
        // The stored wording is compared exactly, including the space after the opening bracket;
        // tidying the text in the client would break this check.
        Assert.Equal("클랜마스터가 [ 해돋이] 클랜이 해체되었습니다 클랜을 삭제하였습니다", server.Mails(survivor.Id).Last().ReadString("body"));
        // The master is on the member list too and gets the notice, but once.
        Assert.Equal(1, server.Mails(master.Id).Count(m => m.ReadString("title") == "[ 해돋이] 클랜이 해체되었습니다"));
    }

    [Fact]
    public async Task The_list_pages_by_ten_with_medals_for_the_first_three_and_a_toast_on_the_last_page()
    {
        var viewer = await server.PlayerAsync(3);
        for (var i = 0; i < 12; i++)
        {
            var m = await server.PlayerAsync(10);
            var id = m.Id + "@create_date:1";
            var mark = new JsonObject { ["clan_id"] = id, ["clan_name"] = "클랜" + i, ["clan_color"] = "#123456", ["clan_icon"] = i % 16 };
            // The description is sent with a backslash and the letter n as two characters; the row
            // must show them as a real line break, as checked below.
            Assert.Equal("success", await server.PostAsync(m.Token, "Quorbel_24/CLAN/CreateCLAN.php", ("clan_id", id), ("clan_name", "클랜" + i),
                ("clan_mark", mark.ToJsonString()), ("clan_master_id", m.Id), ("clan_description", "설명\\n둘째 줄"),
                ("clan_members", new JsonArray(new JsonObject { ["id"] = m.Id }).ToJsonString())));
            // Points fall from 1000 to 989, which fixes the ranking: clan 0 comes first and clan
            // 11 last.
            await server.SqlAsync("UPDATE clans SET point = @p WHERE clan_id = @id", new { p = 1000 - i, id });
        }
        viewer.List.OpenClanList();
        viewer.WaitFor(() => viewer.Ui.IsShown("p_clan_list") && !viewer.Shell.p_load_mini.Active, "the first page");
        viewer.Settle();
        Assert.Equal("1 / 2", viewer.Ui.TextOf("text_page"));
        // The same row objects serve each page and are refilled or switched off, so this reference
        // stays valid after paging.
        var rows = viewer.List.Rows;
        Assert.True(rows.Take(3).All(r => r.View.img_medal.Active && !r.View.text_rank.Active));
        // The fourth row is the first to show its rank as a number instead of a medal.
        Assert.Equal(("4", true, false), (rows[3].View.text_rank.Content, rows[3].View.text_rank.Active, rows[3].View.img_medal.Active));
        Assert.Equal(("[ 1/ 10 ]", "설명\n둘째 줄", "클랜0"), (rows[0].View.text_member_count.Content, rows[0].View.text_description.Content, rows[0].View.text_clan_name.Content));

        viewer.Ui.Click("btn_next");
        // The page field is an offset, not a page number: 10 means that ten clans are skipped. Of
        // twelve clans two remain, so the second row is on and the third is off.
        viewer.WaitFor(() => viewer.List.page == 10 && rows[1].View.Root.Active && !rows[2].View.Root.Active && !viewer.Shell.p_load_mini.Active, "the second page");
        Assert.Equal("2 / 2", viewer.Ui.TextOf("text_page"));
        viewer.Ui.Click("btn_next");
        Assert.Equal(viewer.Shell.TransText("k_last_page"), viewer.Toast());
        viewer.Ui.Click("btn_back");
        // The tenth row was off on the short page, so seeing it active again proves that the full
        // page is back.
        viewer.WaitFor(() => viewer.List.page == 0 && rows[9].View.Root.Active, "back on the first page");
        Assert.Equal("1 / 2", viewer.Ui.TextOf("text_page"));

        // A row opens that clan's view, where an outsider finds only the join button; the own-clan button has no clan.
        viewer.Ui.Click(rows[3].View.Root.Path);
        // Row index 3 is the fourth clan in the ranking, named with the number 3 because the names
        // count from 0.
        viewer.WaitFor(() => viewer.Info.record.ReadString("clan_name") == "클랜3" && !viewer.Shell.p_load.Active, "the clan view");
        Assert.Equal((true, false, false), (viewer.Ui.IsShown("btn_join"), viewer.Ui.IsShown("btn_members"), viewer.Ui.IsShown("btn_leave")));
        viewer.Ui.Click("btn_close_clan_info");
        viewer.Settle();
        viewer.Ui.Click("btn_my_clan");
        // Looking at a foreign clan must not make it the viewer's own, so the button still finds
        // none.
        Assert.Equal("가입된 클랜이 없습니다", viewer.Toast());
    }
}
