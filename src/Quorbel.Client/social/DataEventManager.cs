using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Platform.Database;

namespace Quorbel.Client.Social;

/// <summary>
/// One-shot notices between online players: each player's slot "DataEvent"/id holds the last event sent
/// to it. The own slot is listened to (what it held at the start is ignored), every later event is acted
/// upon once by its "action"; sending overwrites the recipient's slot.
/// </summary>
public sealed class DataEventManager
{
    public const string InviteRoomAction = "InviteRoom";
    public const string InviteRefusAction = "InviteRefus";
    public const double SettleSeconds = 1.0;

    private readonly ClientApp app;
    private readonly SocialDb db;
    private readonly Node owner;
    private IDisposable? listener;
    private bool started;

    public DataEventManager(ClientApp app, SocialDb db, Node owner)
    {
        this.app = app;
        this.db = db;
        this.owner = owner;
        owner.Destroyed += _ => Stop();
    }

    /// <summary>The own slot, or null before the start.</summary>
    public IDbReference? reference { get; private set; }

    /// <summary>Notices are acted upon.</summary>
    public bool isLoaded { get; private set; }

    /// <summary>Raised for every event acted upon (after its own effect), for features that follow them.</summary>
    public event Action<JsonObject>? Handled;

    private UIManager UI => app.Get<UIManager>()!;

    public void InitDataEvent()
    {
        if (started) return;
        var me = db.MyId;
        if (me.Length == 0 || db.At($"{SocialDb.DataEvent}/{me}") is not { } slot) return;
        started = true;
        isLoaded = false;
        reference = slot;
        listener = slot.ListenValueChanged(HandleValueChanged, e => db.Log.LogError("DataEvent: " + e));
        app.Host.Start(CO_Settle(), owner);
    }

    private IEnumerator CO_Settle()
    {
        yield return Wait.Seconds(SettleSeconds);
        isLoaded = true;
    }

    public void HandleValueChanged(DbSnapshot snapshot)
    {
        if (!isLoaded || snapshot.Value is not JsonObject e) return;
        var action = e.ReadString("action");
        var clan = app.Get<IClanNotices>();
        switch (action)
        {
            case InviteRoomAction:
                app.Get<RoomInvitations>()?.InviteRoom(e);
                break;
            case InviteRefusAction:
                app.Get<RoomInvitations>()?.InviteRefused(e);
                break;
            case "RequestClan":
                UI.OpenToast(UI.Notices.Shown(e.ReadString("message")));
                clan?.ShowClanBadges();
                clan?.RefreshOwnClanView();
                break;
            case "JoinedClan":
                JoinedClan(e);
                clan?.ShowClanBadges();
                break;
            case "SetMaster":
                clan?.RefreshOwnClanView();
                UI.OpenToast(UI.TransText("k_clan_became_master"));
                break;
            case "SetSubMaster":
                clan?.RefreshOwnClanView();
                UI.OpenToast(UI.TransText("k_clan_became_sub_master"));
                clan?.ShowClanBadges();
                break;
            case "SetUnSubMaster":
                clan?.RefreshOwnClanView();
                UI.OpenToast(UI.TransText("k_clan_unset_sub_master"));
                clan?.ShowClanBadges();
                break;
            case "ClanJoinRejectd":
                UI.OpenToast(UI.TransFormat("k_clan_join_rejected", e.ReadString("clan_name")));
                break;
            case "KickClan":
                UI.OpenToast(UI.TransText("k_clan_kicked"));
                clan?.CloseOwnClanView();
                ResetMyClan(clan);
                break;
            case "LeaveClan":
                UI.OpenToast(UI.TransFormat("k_notice_clan_member_left", e.ReadString("nick")));
                clan?.CloseOwnClanView();
                break;
            case "DeleteClan":
                UI.OpenToast(UI.TransText("k_clan_deleted"));
                clan?.CloseOwnClanView();
                ResetMyClan(clan);
                break;
            default:
                return;
        }
        Handled?.Invoke(e);
    }

    private void JoinedClan(JsonObject e)
    {
        var profile = app.DB();
        profile.clan_id = e.ReadString("clan_id");
        profile.clan = e["clan"] is JsonObject c ? (JsonObject)c.DeepClone() : new JsonObject();
        profile.InitPlayerData();
        app.Get<ClanChat>()?.InitClanChat();
    }

    /// <summary>The clan screens forget the membership; without them the profile and the clan chat are cleared here.</summary>
    private void ResetMyClan(IClanNotices? clan)
    {
        if (clan is not null)
        {
            clan.ResetMyClan();
            return;
        }
        var profile = app.DB();
        profile.clan_id = "";
        profile.clan = new JsonObject();
        profile.InitPlayerData();
        app.Get<ClanChat>()?.RemoveClanChatEvent();
    }

    /// <summary>Overwrites the recipient's slot with the event; not confirmed to the sender.</summary>
    public void SendEvnet(string recipientId, JsonObject e)
    {
        if (string.IsNullOrEmpty(recipientId)) return;
        db.SetRaw($"{SocialDb.DataEvent}/{recipientId}", e.ToJsonString());
    }

    private void Stop()
    {
        if (reference is null) return;
        listener?.Dispose();
        listener = null;
        reference.SetValue(null);
        reference = null;
    }
}
