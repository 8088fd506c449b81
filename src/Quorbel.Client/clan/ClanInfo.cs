using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Sequences;

namespace Quorbel.Client.Clan;

/// <summary>
/// The clan view: loads one clan, shows its header, its members or its join requests as cards, and the
/// buttons the signed-in player's place in that clan allows.
/// </summary>
public sealed class ClanInfo
{
    public const string LoadClanInfoPath = "/Quorbel_24/CLAN/LoadClanInfo.php";

    private readonly ClientApp app;
    private readonly UIManager ui;
    private readonly DBManager db;
    private SequenceHandle? loading;

    public ClanInfo(ClientApp app, ClanInfoView view, UIManager ui)
    {
        this.app = app;
        this.ui = ui;
        db = app.DB();
        View = view;
        view.btn_members.Clicked += () => SelectMenu(0);
        view.btn_request_list.Clicked += () => SelectMenu(1);
        view.btn_close_clan_info.Clicked += CloseClanInfo;
        view.btn_notice.Clicked += () => ui.OpenPanel(view.p_clan_notice);
        view.btn_close_notice.Clicked += () => ui.ClosePanel(view.p_clan_notice);
    }

    public ClanInfoView View { get; }

    /// <summary>The list to refresh when the view closes (set by the clan part).</summary>
    public ClanListManager? List { get; set; }

    /// <summary>Raised when a card is tapped.</summary>
    public event Action<ClanMember>? CardTapped;

    /// <summary>The viewed clan.</summary>
    public string clan_id { get; private set; } = "";

    /// <summary>0 members, 1 join requests.</summary>
    public int open_type { get; private set; }

    public bool isOpen { get; private set; }

    /// <summary>The signed-in player's role in the viewed clan: "master", "sub_master" or "none".</summary>
    public string isMaster { get; private set; } = ClanText.None;

    /// <summary>The client copy of the viewed clan's record, as loaded and changed since.</summary>
    public JsonObject? record { get; private set; }

    public List<ClanMember> cards { get; } = new();

    /// <summary>The cards in use for the current list.</summary>
    public IEnumerable<ClanMember> ShownCards => cards.Where(c => c.View.Root.Active);

    /// <summary>True while the view is open on the player's own clan.</summary>
    public bool ShowsOwnClan => isOpen && View.p_clan_info.Active && ClanText.HasClan(db.clan_id) && clan_id == db.clan_id;

    public void OpenClanInfo(string clanId)
    {
        clan_id = clanId ?? "";
        ShowTab(0);
    }

    public void SelectMenu(int value)
    {
        app.Sound.Click();
        ShowTab(value);
    }

    /// <summary>Highlights the tab and loads the view on it.</summary>
    public void ShowTab(int value)
    {
        View.HighlightTab(value);
        open_type = value;
        app.Host.Stop(loading);
        loading = app.Host.Start(CO_ShowClanInfo(), View.Root);
    }

    public void CloseClanInfo()
    {
        isOpen = false;
        app.Sound.Click();
        View.p_member_menu.SetActive(false);
        if (List is { isOpen: true } list) list.RefreshClanList();
        View.p_clan_info.SetActive(false);
    }

    public void CloseClanInfoNoRefresh()
    {
        isOpen = false;
        View.p_clan_info.SetActive(false);
        View.p_member_menu.SetActive(false);
    }

    public IEnumerator CO_ShowClanInfo()
    {
        ui.OpenLoading();
        isOpen = true;
        var call = app.Backend.Post(LoadClanInfoPath, new BackendForm { { "clan_id", clan_id } });
        yield return call;
        if (!call.IsSuccess)
        {
            app.Host.Log.LogError("LoadClanInfo failed: " + call.Error);
            ui.CloseLoading();
            yield break;
        }
        if (call.Is("error") || call.Is("no_exist") || call.Json is not JsonObject loaded)
        {
            ui.OpenToast(ui.TransText(call.Is("no_exist") ? "k_clan_missing" : "k_unknown_error"));
            ui.CloseLoading();
            yield break;
        }

        if (!View.p_clan_info.Active) ui.OpenPanel(View.p_clan_info);
        View.p_member_menu.SetActive(false);
        foreach (var card in cards) card.Hide();
        View.text_no_data.SetActive(false);
        foreach (var b in ViewButtons) b.SetActive(false);
        View.view_buttons.SetActive(true);
        record = loaded;
        Fill(loaded);
        isMaster = ClanText.RoleOf(loaded, db.id);

        var entries = open_type switch
        {
            0 => ClanText.ArrayOf(loaded, "clan_members"),
            1 => ClanText.ArrayOf(loaded, "clan_request_list"),
            _ => null,
        };
        View.text_no_data.SetActive(entries is { Count: 0 });
        if (entries is not null)
        {
            var used = new List<ClanMember>();
            foreach (var entry in entries.OfType<JsonObject>())
            {
                var card = Card(used.Count);
                card.SetMemberInfo(entry, open_type == 0, loaded);
                used.Add(card);
            }
            View.content.RebuildLayout();
            // The panel may still be scaling in, so the top is set in local units.
        View.content.LocalPosition = new System.Numerics.Vector3(0, View.scroll_members.Size.Y / 2, 0);
            ShowButtons(loaded);
            // A card whose player is gone or whose call failed ends its load too, so the wait always ends.
            yield return Wait.Until(() => used.All(c => c.IsDone));
            yield return Wait.Seconds(1);
            ui.CloseLoading();
        }
        else
        {
            ShowButtons(loaded);
            ui.CloseLoading();
        }
    }

    private IEnumerable<Engine.Scene.Node> ViewButtons =>
        [View.btn_join, View.btn_members, View.btn_notice, View.btn_leave, View.btn_request_list, View.btn_setup];

    private void Fill(JsonObject r)
    {
        View.clan.Show(r["clan_mark"] as JsonObject, app.ImageDb());
        View.text_clan_name.Content = r.ReadString("clan_name");
        View.text_member_count.Content = "[ " + ClanText.ArrayOf(r, "clan_members").Count + " / " + ClanText.Capacity + " ]";
        View.obj_request_badge.SetActive(ClanText.ArrayOf(r, "clan_request_list").Count > 0);
        View.text_rank.Content = UIManager.CommaText(r.ReadLong("clan_rank"));
        View.text_point.Content = ClanText.Short(r.ReadLong("clan_point"));
        View.text_description.Content = ClanText.Lines(r.ReadString("clan_description"));
        View.text_notice.Content = ClanText.Lines(r.ReadString("clan_notice"));
        View.text_joinup_notice.Content = ClanText.Lines(r.ReadString("clan_joinup_notice"));
        View.text_request_joinup.Content = View.text_joinup_notice.Content;
    }

    /// <summary>Members of the own clan see the member tab, the notice and leave; the master also the settings and requests, without leave; the sub-master also the requests. Others see the join button.</summary>
    private void ShowButtons(JsonObject r)
    {
        if (ClanText.HasClan(db.clan_id) && db.clan_id == r.ReadString("clan_id"))
        {
            View.btn_members.SetActive(true);
            View.btn_notice.SetActive(true);
            View.btn_leave.SetActive(isMaster != ClanText.Master);
            View.btn_setup.SetActive(isMaster == ClanText.Master);
            View.btn_request_list.SetActive(isMaster is ClanText.Master or ClanText.SubMaster);
        }
        else
        {
            View.btn_join.SetActive(true);
        }
        View.view_buttons.RebuildLayout();
    }

    private ClanMember Card(int index)
    {
        while (cards.Count <= index)
        {
            var card = new ClanMember(app, new ClanMemberView(View.content, "member_" + cards.Count));
            card.Tapped += c => CardTapped?.Invoke(c);
            cards.Add(card);
        }
        return cards[index];
    }
}
