/*
 * Loads the clan list page by page and writes it into a fixed set of rows that are reused for each
 * page. Opening, refreshing, Next and Back all end in LoadPage, which replaces a running load with
 * a new CO_LoadPage. The position is kept twice, as a row offset in page and as a count of steps
 * in nextPage, and Next and Back must move both together. Tapped rows and the own-clan button lead
 * to ClanInfo, which can call RefreshClanList when its view closes.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;

namespace Quorbel.Client.Clan;

/// <summary>Pages through all clans ten at a time, opens a clan's view and the own clan, and keeps the two clan badges.</summary>
public sealed class ClanListManager
{
    public const string LoadClanListPath = "/Quorbel_24/CLAN/LoadClanList.php";

    private readonly ClientApp app;
    private readonly UIManager ui;
    private readonly ClanInfo info;
    private readonly List<ClanList> rows = new();

    public ClanListManager(ClientApp app, ClanListView view, ClanInfo info, UIManager ui)
    {
        this.app = app;
        this.ui = ui;
        this.info = info;
        View = view;
        listCount = ClanListView.RowCount;
        foreach (var rowView in view.Rows)
        {
            var row = new ClanList(rowView, app.ImageDb());
            row.Tapped += OpenClanInfo;
            rows.Add(row);
        }
        view.btn_next.Clicked += Next;
        view.btn_back.Clicked += Back;
        view.btn_close_list.Clicked += CloseClanList;
        view.btn_my_clan.Clicked += OpenMyClan;
    }

    public ClanListView View { get; }
    public IReadOnlyList<ClanList> Rows => rows;

    /// <summary>Offset of the first row.</summary>
    public int page { get; private set; }
    public int listCount { get; }
    public int totalPage { get; private set; }
    /// <summary>Pages moved forward with Next.</summary>
    public int nextPage { get; private set; }
    public bool isOpen { get; private set; }

    /// <summary>The badge on the lobby's clan button (set by the clan part).</summary>
    public Node? notice_clan { get; set; }
    public Node notice_myClan => View.notice_myClan;

    public SequenceHandle? Loading { get; private set; }

    public void OpenClanList()
    {
        // Clearing the flag makes CO_LoadPage open the panel once an answer has arrived, so a
        // failed call opens nothing. The offset is kept, so the list reopens on the page last
        // viewed.
        isOpen = false;
        LoadPage();
    }

    /// <summary>
    /// Leaves isOpen alone, so a list that is already open gets new rows without its panel being
    /// opened again.
    /// </summary>
    public void RefreshClanList() => LoadPage();

    private void LoadPage()
    {
        // Stops the earlier load so that a late answer for another page cannot overwrite the rows.
        app.Host.Stop(Loading);
        Loading = app.Host.Start(CO_LoadPage(), View.Root);
    }

    public IEnumerator CO_LoadPage()
    {
        ui.OpenMiniLoading();
        app.Sound.Click();
        var call = app.Backend.Post(LoadClanListPath, new BackendForm { { "id", app.DB().id ?? "" }, { "page", page } });
        yield return call;
        // Closed before the checks, so the early exits below do not leave the indicator on screen.
        ui.CloseMiniLoading();
        if (!call.IsSuccess)
        {
            app.Host.Log.LogError("LoadClanList failed: " + call.Error);
            yield break;
        }
        if (call.Json is not JsonObject answer)
        {
            app.Host.Log.LogError("LoadClanList: not a clan page: " + call.Word);
            yield break;
        }
        totalPage = answer.ReadInt("total_page");
        // The offset in the answer replaces the requested one. Despite its name this is a row
        // offset: with ten rows a page, 20 is shown as page 3 (20 / 10 + 1).
        page = answer.ReadInt("page");
        WritePage();
        foreach (var row in rows) row.Hide();
        var list = answer["clan_db"] as JsonArray ?? new JsonArray();
        // Entries beyond the available rows are ignored, and an entry that is not an object leaves
        // its row hidden.
        for (var i = 0; i < list.Count && i < rows.Count; i++)
            if (list[i] is JsonObject entry) rows[i].SetList(entry);
        View.text_no_data.SetActive(list.Count == 0);
        if (!isOpen)
        {
            ui.OpenPanel(View.p_clan_list);
            isOpen = true;
        }
        // Layouts are arranged only while shown.
        View.content.RebuildLayout();
        // The panel may still be scaling in, so the top is set in local units.
        View.content.LocalPosition = new System.Numerics.Vector3(0, View.scroll_list.Size.Y / 2, 0);
    }

    public void Next()
    {
        // With totalPage 3 this allows steps from 0 and 1 and shows the toast at 2. Before the
        // first answer totalPage is 0, so Next gives the toast too.
        if (nextPage < totalPage - 1)
        {
            nextPage += 1;
            page += listCount;
            WritePage();
            LoadPage();
        }
        else
        {
            ui.OpenToast(ui.TransText("k_last_page"));
        }
    }

    public void Back()
    {
        // On the first page Back resets both counters to 0 and still reloads, so it acts as a
        // refresh there.
        if (nextPage <= 0)
        {
            nextPage = 0;
            page = 0;
        }
        else
        {
            nextPage -= 1;
            page -= listCount;
        }
        WritePage();
        LoadPage();
    }

    public void CloseClanList()
    {
        isOpen = false;
        ui.ClosePanel(View.p_clan_list);
    }

    public void CloseClanListNoRefresh()
    {
        View.p_clan_list.SetActive(false);
        isOpen = false;
    }

    public void OpenMyClan()
    {
        var db = app.DB();
        // The check also covers the null-forgiving use of clan_id below. Without a clan the badges
        // stay as they are.
        if (!ClanText.HasClan(db.clan_id))
        {
            ui.OpenToast(ui.TransText("k_no_clan"));
            return;
        }
        HideBadges();
        info.OpenClanInfo(db.clan_id!);
    }

    public void OpenClanInfo(ClanList row) => info.OpenClanInfo(row.clan_id);

    public void ShowBadges()
    {
        notice_clan?.SetActive(true);
        notice_myClan.SetActive(true);
    }

    public void HideBadges()
    {
        notice_clan?.SetActive(false);
        notice_myClan.SetActive(false);
    }

    /// <summary>The page the player is on, counted from 1, of how many (an empty list is one empty page).</summary>
    private void WritePage() => View.text_page.Content = (page / Math.Max(1, listCount) + 1) + " / " + Math.Max(1, totalPage);
}
