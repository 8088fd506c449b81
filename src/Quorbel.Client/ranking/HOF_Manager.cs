/*
 * Opens the hall of fame and pages through winners fetched from the backend. Opening first
 * requests the entry count, resets the paging counters and slides the panel in, then shows the
 * page number and loads the first page. Next and Back move the counters together and repeat those
 * last two steps. Each load hides the cards and fills as many as the reply has entries for.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Sequences;

namespace Quorbel.Client.Ranking;

/// <summary>The hall of fame: past season winners, six a page, on a slide panel over the lobby.</summary>
public sealed class HOF_Manager
{
    public const string TotalPagePath = "/Quorbel_24/HOF/TotalPage.php";
    public const string LoadHOFPath = "/Quorbel_24/HOF/LoadHOF.php";
    public const int PageSize = HOFView.RowCount;

    private readonly ClientApp app;
    private readonly HOFView view;
    private readonly List<HOF_Row> rows = new();

    public HOF_Manager(ClientApp app, HOFView view, Action<string> showInfo)
    {
        this.app = app;
        this.view = view;
        var notices = new NoticeText(app.Host.Localization);
        // One row per card in the view's order, so the row at an index shows the entry at the same
        // index of a reply.
        foreach (var row in view.rows) rows.Add(new HOF_Row(row, app.DB(), showInfo, notices));
        view.btn_next.Clicked += Next;
        view.btn_back.Clicked += Back;
        view.btn_close_hof.Clicked += CloseHOF;
    }

    public HOFView View => view;

    public IReadOnlyList<HOF_Row> Rows => rows;

    /// <summary>
    /// Offset of the page's first entry, as sent to the server. It moves in step with the
    /// zero-based nextPage and the displayed view_page: the third page has 12, 2 and 3.
    /// </summary>
    public long page;
    public long nextPage;
    public long view_page = 1;
    public long totalPage;

    private UIManager UI => app.Get<UIManager>()!;

    /// <summary>Pages needed for a number of entries, six a page (a text that is no count gives 0).</summary>
    public static long PagesFor(string? countText) =>
        long.TryParse(countText?.TrimEnd(), NumberStyles.None, CultureInfo.InvariantCulture, out var count) ? (count + PageSize - 1) / PageSize : 0;

    /// <summary>
    /// Runs on the panel's parent because the panel itself is opened only partway through the
    /// sequence.
    /// </summary>
    public SequenceHandle OpenHOF() => app.Host.Start(CO_OpenHOF(), view.p_hof.Parent!);

    private IEnumerator CO_OpenHOF()
    {
        var ui = UI;
        ui.OpenMiniLoading();
        var call = app.Backend.Get(TotalPagePath);
        yield return call;
        // When the count can't be fetched, the panel is not opened and the counters keep their
        // earlier values.
        if (!call.IsSuccess)
        {
            app.Host.Log.LogError("TotalPage failed: " + call.Error);
            yield break;
        }
        ui.CloseMiniLoading();
        Lobby.ShowInfo.BringToFront(view.p_hof);
        ui.OpenSlide(view.p_hof);
        page = 0;
        nextPage = 0;
        // Rounds up: 13 entries give (13 + 5) / 6 = 3 pages.
        totalPage = PagesFor(call.Text);
        view_page = 1;
        ShowPage();
        Load();
    }

    public void Next()
    {
        app.Sound.Click();
        // With three pages, indexes 0 and 1 may advance and 2 gets the toast. A total of zero also
        // ends in the toast.
        if (nextPage < totalPage - 1)
        {
            page += PageSize;
            nextPage++;
            view_page++;
            ShowPage();
            Load();
        }
        else UI.OpenToast(UI.TransText("k_last_page"));
    }

    public void Back()
    {
        app.Sound.Click();
        // Back on the first page stays there, but still reloads it.
        if (nextPage <= 0)
        {
            page = 0;
            nextPage = 0;
            view_page = 1;
        }
        else
        {
            page -= PageSize;
            nextPage--;
            view_page--;
        }
        ShowPage();
        Load();
    }

    public void CloseHOF() => UI.CloseSlide(view.p_hof);

    public SequenceHandle Load() => app.Host.Start(CO_LoadPage(), view.p_hof);

    public IEnumerator CO_LoadPage()
    {
        var ui = UI;
        ui.OpenMiniLoading();
        // Hidden before the request, so a short page or a failed load leaves no winners of the
        // previous page on show.
        foreach (var row in rows) row.View.Root.SetActive(false);
        var call = app.Backend.Post(LoadHOFPath, new BackendForm { { "page", page.ToString(CultureInfo.InvariantCulture) } });
        yield return call;
        string? error = call.Error;
        // A failed call skips the parsing and keeps its own error; otherwise the parser's error
        // replaces it.
        if (!call.IsSuccess || JsonRead.Parse(call.Text.Trim(), out error) is not JsonArray entries)
        {
            // The indicator closes by its own time limit.
            app.Host.Log.LogError("LoadHOF failed: " + error);
            yield break;
        }
        ui.CloseMiniLoading();
        for (var i = 0; i < rows.Count && i < entries.Count; i++)
        {
            // An entry that is not an object leaves its card hidden, and later entries keep their
            // positions.
            if (entries[i] is not JsonObject entry) continue;
            rows[i].View.Root.SetActive(true);
            rows[i].SetPlayer(entry);
        }
    }

    // An empty hall of fame is one empty page ("1 / 1"), never "1 / 0".
    private void ShowPage()
    {
        view.text_page.Content = view_page + " / " + Math.Max(1, totalPage);
        view.text_no_data.SetActive(totalPage == 0);
    }
}
