/*
 * Runs the ranking screen as a small state machine over page, nextPage, rank_type and isMyRank.
 * Clicks on the tabs, the paging bar and the own-rank button change those fields and start
 * CO_LoadPage, which posts them and then takes page and totalPage back from the answer, so the
 * server has the last word on the position. The rows are refilled from the same answer through the
 * Rank objects, which share one podium list. OpenRank only starts a load; the lobby gives way once
 * that load has succeeded.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;

namespace Quorbel.Client.Ranking;

/// <summary>
/// The ranking: all players ordered by one of five measures, ten rows a page, a podium for the first
/// three and a jump to the page that holds the signed-in player. The screen replaces the lobby while open.
/// </summary>
public sealed class RankManager
{
    public const string LoadRankPath = "/Quorbel_24/Rank/LoadRank_v2.php";

    private readonly ClientApp app;
    private readonly RankView view;
    private readonly List<Rank> rows = new();

    public RankManager(ClientApp app, RankView view, Action<string> showInfo)
    {
        this.app = app;
        this.view = view;
        foreach (var row in view.rows) rows.Add(new Rank(row, app.DB(), view.podium_players, showInfo, app.Host.Localization));
        for (var i = 0; i < view.tab_buttons.Count; i++)
        {
            // Each handler needs its own copy of the index: the loop variable is shared by the
            // lambdas, so without the copy a click on any tab would select tab_buttons.Count.
            var type = i;
            view.tab_buttons[i].Clicked += () => SelectType(type);
        }
        view.btn_close_rank.Clicked += CloseRank;
        view.btn_first_page.Clicked += GoFirstPage;
        view.btn_my_rank.Clicked += ShowMyRank;
        view.btn_next.Clicked += Next;
        view.btn_back.Clicked += Back;
        listCount = RankView.RowCount;
    }

    public RankView View => view;

    public IReadOnlyList<Rank> Rows => rows;

    /// <summary>
    /// Offset of the first row shown, not a page number: it moves in steps of listCount, so with 10
    /// rows the third page is 20.
    /// </summary>
    public long page;
    public int listCount;
    public long totalPage;
    /// <summary>
    /// Index of the page shown, counted from 0 and kept equal to page / listCount; Next and Back
    /// must move both together.
    /// </summary>
    public long nextPage;
    public int rank_type;
    /// <summary>
    /// Sent with each request: 1 asks for the signed-in player's page, 0 for the one at page. The
    /// paging buttons put it back to 0.
    /// </summary>
    public int isMyRank;
    public bool isOpen;

    /// <summary>The lobby this screen stands in for; hidden while the ranking is open.</summary>
    public Node? Lobby { get; set; }

    private UIManager UI => app.Get<UIManager>()!;

    /// <summary>
    /// Clearing isOpen makes the coming load swap the lobby for this screen; if that load fails,
    /// the lobby simply stays.
    /// </summary>
    public void OpenRank()
    {
        page = 0;
        rank_type = 0;
        isMyRank = 0;
        isOpen = false;
        nextPage = 0;
        SelectTab(0);
        Load();
    }

    /// <summary>
    /// The old rows go at once, since their values belong to the measure just left. isMyRank is
    /// kept, so a tab chosen after ShowMyRank asks for the own page there too.
    /// </summary>
    public void SelectType(int value)
    {
        rank_type = value;
        page = 0;
        SelectTab(value);
        HideRows();
        Load();
    }

    public void GoFirstPage()
    {
        isMyRank = 0;
        page = 0;
        Load();
    }

    public void ShowMyRank()
    {
        isMyRank = 1;
        Load();
    }

    /// <summary>
    /// With totalPage 3, nextPage may grow from 0 to 2; a further click only shows the toast and
    /// sends no request. The page text changes before the answer arrives and is written again from
    /// it.
    /// </summary>
    public void Next()
    {
        isMyRank = 0;
        if (nextPage < totalPage - 1)
        {
            nextPage++;
            page += listCount;
            ShowPage();
            Load();
        }
        else
        {
            ShowPage();
            UI.OpenToast(UI.TransText("k_last_page"));
        }
    }

    /// <summary>
    /// On the first page both counters are held at 0, so the offset can't turn negative, and the
    /// page is still loaded again.
    /// </summary>
    public void Back()
    {
        isMyRank = 0;
        if (nextPage <= 0)
        {
            nextPage = 0;
            page = 0;
        }
        else
        {
            nextPage--;
            page -= listCount;
        }
        ShowPage();
        Load();
    }

    public void CloseRank()
    {
        CloseRankNoRefresh();
        app.Sound.Back();
    }

    /// <summary>Closes without the cue, when another screen takes over.</summary>
    public void CloseRankNoRefresh()
    {
        isOpen = false;
        Lobby?.SetActive(true);
        view.p_rank.SetActive(false);
    }

    /// <summary>
    /// Owned by the parent node, because p_rank itself is inactive until the first load has
    /// finished.
    /// </summary>
    public SequenceHandle Load() => app.Host.Start(CO_LoadPage(), view.p_rank.Parent!);

    public IEnumerator CO_LoadPage()
    {
        var ui = UI;
        ui.OpenMiniLoading();
        app.Sound.Click();
        var call = app.Backend.Post(LoadRankPath, new BackendForm
        {
            { "id", app.DB().id ?? "" },
            { "page", page.ToString(CultureInfo.InvariantCulture) },
            { "rank_type", rank_type.ToString(CultureInfo.InvariantCulture) },
            { "isMyRank", isMyRank.ToString(CultureInfo.InvariantCulture) },
        });
        yield return call;
        string? error = call.Error;
        // The error starts as the transport's and is replaced by the parser's once parsing is
        // tried, so the log names the step that failed. Leaving here keeps the rows and isOpen as
        // they were; only the loading sign must be closed.
        if (!call.IsSuccess || JsonRead.Parse(call.Text.Trim(), out error) is not JsonObject answer)
        {
            app.Host.Log.LogError("LoadRank_v2 failed: " + error);
            ui.CloseMiniLoading();
            yield break;
        }
        totalPage = answer.ReadLong("total_page");
        // May differ from the page sent: an own-rank request gets the offset of the player's page
        // here.
        page = answer.ReadLong("page");
        // The paging counter follows the page shown, so Next and Back go on from a jump to the own page.
        nextPage = listCount > 0 ? page / listCount : 0;
        ShowPage();
        // All rows are hidden first, so a short last page leaves no old ones behind: 7 entries
        // show rows 0 to 6 and keep 7 to 9 hidden.
        HideRows();
        var entries = answer["player_db"] as JsonArray ?? new JsonArray();
        for (var i = 0; i < rows.Count && i < entries.Count; i++)
        {
            if (entries[i] is not JsonObject entry) continue;
            rows[i].View.Root.SetActive(true);
            rows[i].SetList(entry, rank_type, true);
        }
        yield return null;
        // True for the first load after OpenRank. The swap comes a frame after the rows are
        // filled, so the screen doesn't appear empty; later loads skip it.
        if (!isOpen)
        {
            Lobby?.SetActive(false);
            view.p_rank.SetActive(true);
            isOpen = true;
        }
        ui.CloseMiniLoading();
    }

    /// <summary>The page shown, counted from 1, and the number of pages.</summary>
    public static string PageText(long page, int listCount, long totalPage) =>
        (listCount > 0 ? page / listCount + 1 : 1) + " / " + totalPage;

    private void ShowPage() => view.text_page.Content = PageText(page, listCount, totalPage);

    private void HideRows()
    {
        foreach (var row in rows) row.View.Root.SetActive(false);
    }

    private void SelectTab(int index)
    {
        for (var i = 0; i < view.tab_buttons.Count; i++)
        {
            view.tab_buttons[i].Interactable = true;
            view.tab_highlights[i].SetActive(false);
        }
        // An index outside the tabs leaves all of them clickable and unlit.
        if (index < 0 || index >= view.tab_buttons.Count) return;
        view.tab_buttons[index].Interactable = false;
        view.tab_highlights[index].SetActive(true);
    }
}
