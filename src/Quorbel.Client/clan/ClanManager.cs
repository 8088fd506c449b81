/*
 * Turns taps on the clan view into server requests, and clan events from other players into
 * changes of the local clan state. A card tap stores the selection and opens the member menu, a
 * menu button opens a confirmation that stores the action, and the yes button starts the matching
 * sequence. That sequence posts to the backend and, after a "success" answer, sends notices and
 * updates the view. OnClanEvent receives such notices on the other player's side, so the action
 * strings sent here must match its cases letter for letter.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Sequences;

namespace Quorbel.Client.Clan;

/// <summary>
/// What the master and the sub-master do with a member card (the member menu, the confirmation and the
/// role operations), leaving and deleting, the clan points after a match, forgetting the own clan, and
/// the clan notices other players send.
/// </summary>
public sealed class ClanManager : Social.IClanNotices
{
    /// <summary>
    /// The endpoint constants below are built on this prefix. ClanMember.PlayerInfoPath spells the
    /// same prefix out itself, so a change here has to be repeated there.
    /// </summary>
    public const string Path = "/Quorbel_24/CLAN/";
    public const string JoinClanPath = Path + "JoinClan.php";
    public const string RejectClanPath = Path + "RejectClan.php";
    public const string LeaveMemberPath = Path + "LeaveMember.php";
    public const string SetMasterPath = Path + "SetMaster.php";
    public const string SetSubMasterPath = Path + "SetSubMaster.php";
    public const string UnSetSubMasterPath = Path + "UnSetSubMaster.php";
    public const string DeleteClanPath = Path + "DeleteClan.php";

    /// <summary>The question of each confirmation.</summary>
    public static readonly IReadOnlyDictionary<string, string> ChoiceKeys = new Dictionary<string, string>
    {
        ["ClanJoinAllow"] = "k_clan_join_allow_choice",
        ["ClanJoinReject"] = "k_clan_join_reject_choice",
        ["SetMaster"] = "k_clan_set_master_choice",
        ["SetSubMaster"] = "k_clan_set_sub_master_choice",
        ["UnSetSubMaster"] = "k_clan_set_sub_master_choice",
        ["KickMember"] = "k_clan_kick_member_choice",
        ["LeaveClan"] = "k_clan_leave_choice",
        ["DeleteClan"] = "k_clan_delete_clan_choice",
    };

    private readonly ClientApp app;
    private readonly UIManager ui;
    private readonly DBManager db;
    private readonly ClanInfo info;
    private readonly ClanNotices notices;
    private readonly ClanPoints points;

    /// <summary>
    /// The handlers are attached once and not detached here, so a second manager on the same
    /// ClanInfo would answer each tap twice. The button lambdas pass just the action name; whom it
    /// concerns is read from the selection when the confirmation opens and again when the operation
    /// starts.
    /// </summary>
    public ClanManager(ClientApp app, ClanInfo info, UIManager ui)
    {
        this.app = app;
        this.ui = ui;
        this.info = info;
        db = app.DB();
        notices = new ClanNotices(app, ui, db);
        points = new ClanPoints(app, ui, db);
        var v = info.View;
        info.CardTapped += SelectMember;
        v.btn_close_member_menu.Clicked += CloseClanMemberSetup;
        v.btn_member_info.Clicked += ShowUserInfo;
        v.btn_kick.Clicked += () => OpenChoice("KickMember");
        v.btn_set_master.Clicked += () => OpenChoice("SetMaster");
        v.btn_set_sub_master.Clicked += () => OpenChoice("SetSubMaster");
        v.btn_unset_sub_master.Clicked += () => OpenChoice("UnSetSubMaster");
        v.btn_allow.Clicked += () => OpenChoice("ClanJoinAllow");
        v.btn_reject.Clicked += () => OpenChoice("ClanJoinReject");
        v.btn_leave.Clicked += OpenLeaveClan;
        v.btn_delete_clan.Clicked += OpenDeleteClan;
        v.btn_choice_yes.Clicked += DoneChoice;
        v.btn_choice_no.Clicked += () => ui.ClosePanel(v.p_clan_choice);
    }

    public ClanInfo Info => info;

    /// <summary>The list whose badges the notices switch on (set by the clan part).</summary>
    public ClanListManager? List { get; set; }

    // ---- selection ----
    public string id { get; private set; } = "";
    public string nick { get; private set; } = "";
    /// <summary>
    /// A copy of the selected card's entry, null while nothing is selected. CO_RoleOperation ends
    /// at once on null, so a role operation needs SelectMember to have run first.
    /// </summary>
    public JsonObject? member_info { get; private set; }
    /// <summary>
    /// The last confirmation opened. It keeps its value after yes or no until the next OpenChoice
    /// overwrites it; while it is still empty, DoneChoice starts nothing.
    /// </summary>
    public string action { get; private set; } = "";

    /// <summary>The role operation or deletion running now, if any.</summary>
    public SequenceHandle? Running { get; private set; }

    /// <summary>
    /// Looked up at each use, so a chat manager registered after this object is still found.
    /// Without one the result is null and the callers skip the chat step or take another way.
    /// </summary>
    private IClanChat? Chat => app.Host.Managers.Has<IClanChat>() ? app.Get<IClanChat>() : null;

    public void SelectMember(ClanMember card)
    {
        // A viewer without a role in the clan, or a tap on the own card, leads straight to the
        // information card. The current selection is left as it was, so no member menu opens for
        // the own card.
        if (info.isMaster == ClanText.None || card.id == db.id)
        {
            ShowInfoCard(card.id);
            return;
        }
        ClearSelection();
        app.Sound.Click();
        card.Check(true);
        id = card.id;
        nick = card.nick;
        // Cloned so that the selection does not share a JSON node with the card.
        member_info = (JsonObject)card.member_info.DeepClone();
        OpenClanMemberSetup(id);
    }

    public void OpenClanMemberSetup(string memberId)
    {
        var v = info.View;
        v.view_buttons.SetActive(false);
        v.p_member_menu.SetActive(true);
        // All role buttons are switched off first, because the menu is reused and the branches
        // below mostly switch buttons on. Without this, buttons from the previous card would
        // remain.
        foreach (var b in new[] { v.btn_kick, v.btn_set_master, v.btn_set_sub_master, v.btn_unset_sub_master, v.btn_allow, v.btn_reject })
            b.SetActive(false);
        v.btn_member_info.SetActive(true);
        var r = info.record;
        // With open_type 0 and "B" as sub-master, the master sees the unset button on B's card and
        // the set button on C's. A sub-master gets kick alone, and not on the master's card. With
        // open_type 1 both roles get allow and reject; in other cases just the information button
        // remains.
        if (info.open_type == 0)
        {
            if (info.isMaster == ClanText.Master)
            {
                v.btn_kick.SetActive(true);
                v.btn_set_master.SetActive(true);
                var isSub = memberId == r.ReadString("clan_sub_master_id");
                v.btn_set_sub_master.SetActive(!isSub);
                v.btn_unset_sub_master.SetActive(isSub);
            }
            else if (info.isMaster == ClanText.SubMaster)
            {
                v.btn_kick.SetActive(memberId != r.ReadString("clan_master_id"));
            }
        }
        else if (info.open_type == 1 && info.isMaster is ClanText.Master or ClanText.SubMaster)
        {
            v.btn_allow.SetActive(true);
            v.btn_reject.SetActive(true);
        }
        v.p_member_menu.RebuildLayout();
    }

    /// <summary>
    /// Also drops the selection, so a role operation started after this finds member_info null and
    /// does nothing.
    /// </summary>
    public void CloseClanMemberSetup()
    {
        info.View.p_member_menu.SetActive(false);
        info.View.view_buttons.SetActive(true);
        ClearSelection();
    }

    public void ShowUserInfo() => ShowInfoCard(id);

    private void ShowInfoCard(string playerId)
    {
        // The card is opened through a hook of the lobby. If the lobby manager is not registered
        // or has set no hook, the tap ends in a log line.
        if (app.Host.Managers.Has<LobbyManager>() && app.Get<LobbyManager>()!.Hooks.ShowInfoCard is { } open) open(playerId);
        else app.Host.Log.Log("no information card to show " + playerId);
    }

    private void ClearSelection()
    {
        foreach (var card in info.cards) card.Check(false);
        id = "";
        nick = "";
        member_info = null;
    }

    // ---- confirmation ----

    public void OpenChoice(string choice)
    {
        // A name without a question in ChoiceKeys is ignored before action is touched, so a new
        // operation needs an entry there as well as a case in CO_RoleOperation.
        if (!ChoiceKeys.TryGetValue(choice, out var key)) return;
        action = choice;
        // Leaving and deleting concern the clan, so the question names the clan; the other choices
        // name the selected player. A player "Ann" gives "[Ann] " followed by the translated
        // question.
        var name = choice is "LeaveClan" or "DeleteClan" ? info.record.ReadString("clan_name") : nick;
        info.View.text_choice.Content = "[" + name + "] " + ui.TransText(key);
        ui.OpenPanel(info.View.p_clan_choice);
        app.Sound.Notice();
    }

    public void OpenLeaveClan() => OpenChoice("LeaveClan");

    public void OpenDeleteClan() => OpenChoice("DeleteClan");

    public void DoneChoice()
    {
        // Leaving and deleting have sequences of their own because they need no selected card. The
        // other actions share CO_RoleOperation, which works on the selection.
        Running = action switch
        {
            "LeaveClan" => app.Host.Start(CO_LeaveClan(), info.View.Root),
            "DeleteClan" => app.Host.Start(CO_DeleteClan(), info.View.Root),
            "" => null,
            _ => app.Host.Start(CO_RoleOperation(action), info.View.Root),
        };
        ui.ClosePanel(info.View.p_clan_choice);
    }

    // ---- role operations ----

    private IEnumerator CO_RoleOperation(string op)
    {
        var r = info.record;
        if (r is null || member_info is null) yield break;
        var clanId = r.ReadString("clan_id");
        var clanName = r.ReadString("clan_name");
        // Copied before the wait, because closing the menu or tapping another card during the
        // request changes the selection, and the notices below would then name the wrong player.
        // The entry is cloned since a JSON node can have one parent: adding a node that already
        // sits in another array would throw.
        var (target, targetNick, entry) = (id, nick, (JsonObject)member_info.DeepClone());
        ui.OpenMiniLoading();
        app.Sound.Click();
        BackendForm form;
        string path;
        switch (op)
        {
            case "ClanJoinAllow":
            {
                // Accepting sends both lists complete in one request, the requests without the
                // player and the members with the player added, so the server receives the state
                // after the change rather than a difference.
                var requests = ClanText.ArrayOf(r, "clan_request_list");
                Without(requests, target);
                var members = ClanText.ArrayOf(r, "clan_members");
                members.Add(entry);
                path = JoinClanPath;
                form = new BackendForm { { "id", target }, { "clan_id", clanId }, { "clan_request_list", requests }, { "clan_members", members } };
                break;
            }
            case "ClanJoinReject":
            {
                var requests = ClanText.ArrayOf(r, "clan_request_list");
                Without(requests, target);
                path = RejectClanPath;
                form = new BackendForm { { "clan_id", clanId }, { "clan_request_list", requests } };
                break;
            }
            case "KickMember":
            {
                var members = ClanText.ArrayOf(r, "clan_members");
                // Without returns the points the player had in the list. They are sent separately
                // as member_point because the shortened list no longer holds them.
                var cpoint = Without(members, target);
                path = LeaveMemberPath;
                form = new BackendForm { { "id", target }, { "clan_id", clanId }, { "clan_members", members }, { "member_point", cpoint } };
                break;
            }
            case "SetMaster":
                path = SetMasterPath;
                form = new BackendForm { { "clan_id", clanId }, { "clan_masterid", target } };
                break;
            case "SetSubMaster":
                path = SetSubMasterPath;
                form = new BackendForm { { "clan_id", clanId }, { "clan_sub_masterid", target } };
                break;
            case "UnSetSubMaster":
                path = UnSetSubMasterPath;
                form = new BackendForm { { "clan_id", clanId } };
                break;
            default:
                // The loading sign is already open here, so this exit has to close it itself.
                ui.CloseMiniLoading();
                yield break;
        }
        var call = app.Backend.Post(path, form);
        yield return call;
        ui.CloseMiniLoading();
        if (!call.IsSuccess)
        {
            app.Host.Log.LogError(op + " failed: " + call.Error);
            yield break;
        }
        // IsSuccess tells whether the request went through, and this tells what the server
        // answered. Any other answer ends the operation quietly: no notice goes out and the
        // selection stays.
        if (!call.Is("success")) yield break;

        var n = ui.Notices;
        var news = n.Written("k_notice_clan_news", clanName);
        switch (op)
        {
            case "ClanJoinAllow":
                notices.Send(target, news, n.Written("k_notice_clan_join_accepted", db.res_nick, clanName),
                    new JsonObject { ["action"] = "JoinedClan", ["clan_id"] = db.clan_id ?? "", ["clan"] = db.clan.DeepClone() });
                break;
            case "ClanJoinReject":
                notices.Send(target, n.Written("k_notice_clan_news_short", clanName), n.Written("k_notice_clan_join_rejected", targetNick),
                    new JsonObject { ["action"] = "ClanJoinRejectd", ["clan_name"] = clanName });
                break;
            case "KickMember":
                notices.Send(target, n.Written("k_notice_clan_news_brief", clanName), n.Written("k_notice_clan_kicked", targetNick),
                    new JsonObject { ["action"] = "KickClan" });
                break;
            case "SetMaster":
                notices.Send(target, news, n.Written("k_notice_clan_master", targetNick), new JsonObject { ["action"] = "SetMaster" });
                break;
            case "SetSubMaster":
                notices.Send(target, news, n.Written("k_notice_clan_sub_master", targetNick), new JsonObject { ["action"] = "SetSubMaster" });
                break;
            case "UnSetSubMaster":
                notices.Send(target, news, n.Written("k_notice_clan_sub_master_unset", targetNick), new JsonObject { ["action"] = "SetUnSubMaster" });
                break;
        }
        // Reached after a "success" answer alone. The selected entry describes the player before
        // the change, so it is dropped before tab 0 is shown again.
        ClearSelection();
        info.ShowTab(0);
    }

    /// <summary>Removes every entry of the player from the list; the points of the last one removed.</summary>
    private static long Without(JsonArray list, string playerId)
    {
        long cpoint = 0;
        // Runs backwards so that RemoveAt does not shift entries still to be visited. For A with 5
        // points, B with 7 and A with 9, removing A takes the 9 first and the 5 last, so the
        // result is 5 and B remains. Without a match the list is unchanged and the result is 0.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].ReadString("id") != playerId) continue;
            cpoint = list[i].ReadLong("cpoint");
            list.RemoveAt(i);
        }
        return cpoint;
    }

    // ---- leaving and deleting ----

    private IEnumerator CO_LeaveClan()
    {
        var r = info.record;
        if (r is null) yield break;
        var me = db.id ?? "";
        var clanId = r.ReadString("clan_id");
        ui.OpenLoading();
        var members = ClanText.ArrayOf(r, "clan_members");
        // The player takes the own entry out of the list and posts to the same endpoint as a kick;
        // the difference is that the id sent is the player's own.
        var cpoint = Without(members, me);
        var call = app.Backend.Post(LeaveMemberPath,
            new BackendForm { { "id", me }, { "clan_id", clanId }, { "clan_members", members }, { "member_point", cpoint } });
        yield return call;
        ui.CloseLoading();
        if (!call.IsSuccess)
        {
            app.Host.Log.LogError("LeaveClan failed: " + call.Error);
            yield break;
        }
        if (!call.Is("success")) yield break;
        // The own clan is forgotten as soon as the server agrees. The notices that follow take
        // their recipients from r, read before the request, and so do not depend on the clan
        // fields just blanked in db.
        ResetMyClan();
        var text = ui.Notices.Written("k_notice_clan_member_left", db.res_nick);
        var ev = new JsonObject { ["action"] = "LeaveClan", ["nick"] = db.res_nick };
        notices.Send(r.ReadString("clan_master_id"), text, text, ev);
        var sub = r.ReadString("clan_sub_master_id");
        // The sub-master is told as well, unless there is none or it is the player who is leaving.
        // The event is cloned so that the two sends do not share one JSON node.
        if (!string.IsNullOrWhiteSpace(sub) && sub != me) notices.Send(sub, text, text, (JsonObject)ev.DeepClone());
        info.ShowTab(0);
    }

    private IEnumerator CO_DeleteClan()
    {
        var r = info.record;
        // Taken from db before the wait, since a clan event arriving meanwhile can blank or
        // replace db.clan_id, and the chat removal below may need the id.
        var clanId = db.clan_id ?? "";
        ui.OpenMiniLoading();
        var call = app.Backend.Post(DeleteClanPath, new BackendForm { { "clan_id", clanId } });
        yield return call;
        ui.CloseMiniLoading();
        if (!call.IsSuccess)
        {
            app.Host.Log.LogError("DeleteClan failed: " + call.Error);
            yield break;
        }
        // This answer is compared as sent.
        if (call.Text != "success")
        {
            ui.OpenToast(ui.TransText("k_clan_error_contact"));
            yield break;
        }
        ui.OpenToast(ui.TransText("k_clan_info_deleted"));
        var title = ui.Notices.Written("k_notice_clan_disbanded", r.ReadString("clan_name"));
        var body = ui.Notices.Written("k_notice_clan_deleted", r.ReadString("clan_name"));
        foreach (var member in ClanText.ArrayOf(r, "clan_members"))
            notices.Send(member.ReadString("id"), title, body, new JsonObject { ["action"] = "DeleteClan" });
        // The server still knows this player as the deleted clan's master, so the chat can be cleared now.
        if (Chat is { } chat) chat.DeleteClanChat();
        else notices.RemoveClanMessages(clanId);
        // Has to follow the chat removal, because it blanks the clan id and stops the clan chat
        // events.
        ResetMyClan();
        info.CloseClanInfo();
        info.View.p_clan_setup.SetActive(false);
    }

    // ---- the own clan ----

    /// <summary>After a match: the match's points to the player's clan; nothing without a clan.</summary>
    public SequenceHandle? ClanAddPoint(string clanId, int point) =>
        ClanText.HasClan(clanId) ? points.ClanAddPoint(clanId, point) : null;

    /// <summary>Forgets the own clan: blank id, the no-clan mark, the player record rebuilt, the clan chat stopped.</summary>
    public void ResetMyClan()
    {
        db.clan_id = "";
        db.clan.Clear();
        // db.clan is emptied and refilled in place, so code holding that object sees the change.
        // Each value is cloned because a node that belongs to the mark returned by NoClanMark
        // cannot be attached to a second parent.
        foreach (var (key, value) in ClanText.NoClanMark()) db.clan[key] = value?.DeepClone();
        // Runs after the id and the mark are set, as in the "JoinedClan" case; earlier, db would
        // still name the old clan.
        db.InitPlayerData();
        Chat?.RemoveClanChatEvent();
    }

    /// <summary>
    /// Acts on a clan notice from the player's data-event slot; false for an action that is not a clan
    /// notice. The data-event listener hands every clan action here.
    /// </summary>
    public bool OnClanEvent(JsonObject ev)
    {
        // Handled actions return true even when the clan view shows something else and just a
        // toast appears. An action without a case changes nothing. Badge updates are skipped while
        // List is null.
        switch (ev.ReadString("action"))
        {
            case "RequestClan":
                ui.OpenToast(ui.Notices.Shown(ev.ReadString("message")));
                List?.ShowBadges();
                RefreshOwnClan();
                return true;
            case "JoinedClan":
                db.clan_id = ev.ReadString("clan_id");
                // If the event carries no "clan" object, the no-clan mark is used although the id
                // has been set. The clone detaches the mark from the event.
                db.clan = ev["clan"] is JsonObject mark ? (JsonObject)mark.DeepClone() : ClanText.NoClanMark();
                db.InitPlayerData();
                Chat?.InitClanChat();
                List?.ShowBadges();
                return true;
            case "SetMaster":
                RefreshOwnClan();
                ui.OpenToast(ui.TransText("k_clan_became_master"));
                return true;
            case "SetSubMaster":
                RefreshOwnClan();
                ui.OpenToast(ui.TransText("k_clan_became_sub_master"));
                List?.ShowBadges();
                return true;
            case "SetUnSubMaster":
                RefreshOwnClan();
                ui.OpenToast(ui.TransText("k_clan_unset_sub_master"));
                List?.ShowBadges();
                return true;
            case "ClanJoinRejectd":
                ui.OpenToast(ui.TransFormat("k_clan_join_rejected", ev.ReadString("clan_name")));
                return true;
            case "KickClan":
                ui.OpenToast(ui.TransText("k_clan_kicked"));
                // Closed before the reset, because CloseOwnClan asks whether the view shows the
                // own clan, and that has to be asked while db still names it.
                CloseOwnClan();
                ResetMyClan();
                return true;
            case "LeaveClan":
                ui.OpenToast(ui.TransFormat("k_notice_clan_member_left", ev.ReadString("nick")));
                // Someone else has left, so the view is closed but the own clan is kept, unlike in
                // the kick and delete cases.
                CloseOwnClan();
                return true;
            case "DeleteClan":
                ui.OpenToast(ui.TransText("k_clan_deleted"));
                CloseOwnClan();
                ResetMyClan();
                return true;
            default:
                return false;
        }
    }

    // The data-event listener's clan notices: the badges, and the clan view when it shows the player's own clan.
    public void ShowClanBadges() => List?.ShowBadges();

    public void RefreshOwnClanView() => RefreshOwnClan();

    public void CloseOwnClanView() => CloseOwnClan();

    private void RefreshOwnClan()
    {
        // A view that shows another clan is left alone, so an event does not interrupt browsing.
        // CloseOwnClan applies the same test.
        if (info.ShowsOwnClan) info.ShowTab(0);
    }

    private void CloseOwnClan()
    {
        if (info.ShowsOwnClan) info.CloseClanInfoNoRefresh();
    }
}
