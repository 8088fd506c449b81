/*
 * Lets a player ask to join the clan held in ClanInfo.record. The constructor wires the view's
 * buttons: one opens the panel with an empty message, one closes it, and one runs RequestClan.
 * RequestClan refuses with a toast or starts CO_RequestClan, which adds the player to the record's
 * request list, posts that list and waits. On success the sequence notifies the clan's master and
 * sub-master through ClanNotices and closes the panel.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Sequences;

namespace Quorbel.Client.Clan;

/// <summary>The join-request panel of the clan in the clan view: the client's checks, the request and its notices.</summary>
public sealed class ClanRequest
{
    public const string RequestClanPath = "/Quorbel_24/CLAN/RequestClan.php";
    /// <summary>
    /// Lowest level that may ask: level 5 passes, level 4 is refused.
    /// </summary>
    public const int RequestLevel = 5;

    private readonly ClientApp app;
    private readonly UIManager ui;
    private readonly ClanInfo info;
    private readonly ClanNotices notices;

    public ClanRequest(ClientApp app, ClanInfo info, UIManager ui)
    {
        this.app = app;
        this.ui = ui;
        this.info = info;
        notices = new ClanNotices(app, ui, app.DB());
        var v = info.View;
        v.btn_join.Clicked += OpenRequest;
        v.btn_close_request.Clicked += () => ui.ClosePanel(v.p_clan_request);
        v.btn_send_request.Clicked += RequestClan;
    }

    /// <summary>
    /// The handle of the latest request started; it is not reset to null when the sequence ends, so
    /// a value here doesn't mean a request is still under way.
    /// </summary>
    public SequenceHandle? Running { get; private set; }

    public void OpenRequest()
    {
        info.View.if_request_message.Text = "";
        ui.OpenPanel(info.View.p_clan_request);
    }

    public void RequestClan()
    {
        var db = app.DB();
        var r = info.record;
        if (r is null) return;
        var message = info.View.if_request_message.Text;
        // The first matching case wins, so the order decides which reason is shown: a level 4
        // player who already has a clan sees k_clan_request_level. A missing member or request
        // list counts as empty, and a clan with 10 members is full.
        var refusal =
            db.level < RequestLevel ? "k_clan_request_level"
            : ClanText.HasClan(db.clan_id) ? "k_clan_already_member"
            : ClanText.ArrayOf(r, "clan_members").Count >= ClanText.Capacity ? "k_clan_full"
            : r.ReadInt("clan_open") != 1 ? "k_clan_closed"
            : string.IsNullOrWhiteSpace(message) ? "k_clan_enter_message"
            : ClanText.ArrayOf(r, "clan_request_list").Any(e => e.ReadString("id") == db.id) ? "k_clan_already_requested"
            : null;
        if (refusal is not null)
        {
            ui.OpenToast(ui.TransText(refusal));
            return;
        }
        // The record and message are handed over as they are now, so the sequence keeps to this
        // clan even if the view shows another one while the answer is pending.
        Running = app.Host.Start(CO_RequestClan(r, message), info.View.Root);
    }

    private IEnumerator CO_RequestClan(JsonObject r, string message)
    {
        var db = app.DB();
        ui.OpenMiniLoading();
        app.Sound.Click();
        // The entry stays in the client copy whatever the answer, so a repeat is refused until the view reloads.
        if (r["clan_request_list"] is not JsonArray requests) r["clan_request_list"] = requests = new JsonArray();
        requests.Add(new JsonObject { ["id"] = db.id, ["cpoint"] = 0, ["timeStamep"] = ui.GetTime() });
        // Sends the whole list, including the entry just added, not the new entry alone.
        var call = app.Backend.Post(RequestClanPath, new BackendForm { { "clan_id", r.ReadString("clan_id") }, { "clan_request_list", requests } });
        yield return call;
        // Closed before the answer is examined, so none of the exits below leaves the loading sign
        // up.
        ui.CloseMiniLoading();
        if (!call.IsSuccess)
        {
            app.Host.Log.LogError("RequestClan failed: " + call.Error);
            yield break;
        }
        if (call.Is("not_exists"))
        {
            ui.OpenToast(ui.TransText("k_clan_not_exist"));
        }
        else if (call.Is("error"))
        {
            ui.OpenToast(ui.TransText("k_clan_unknown_error_contact"));
        }
        else if (call.Is("success"))
        {
            var title = ui.Notices.Written("k_notice_clan_join_request", db.res_nick);
            // The title serves both as the notice's heading and as the message in its data; the
            // player's own text travels as the body.
            notices.Send(r.ReadString("clan_master_id"), title, message, new JsonObject { ["action"] = "RequestClan", ["message"] = title });
            var sub = r.ReadString("clan_sub_master_id");
            // The sub-master's id may be blank, in which case only the master is told.
            if (!string.IsNullOrWhiteSpace(sub))
                notices.Send(sub, title, message, new JsonObject { ["action"] = "RequestClan", ["message"] = title });
            ui.ClosePanel(info.View.p_clan_request);
            ui.OpenToast(ui.TransText("k_clan_request_sent"));
        }
    }
}
