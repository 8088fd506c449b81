/*
 * Connects the shared chat channel in the realtime database to the chat window: stored lines come
 * from a page read, new ones from a listener on the last child. InitGlobalChat must run first,
 * since CO_ShowLastPage ends at once while reference is null. isLoaded gates the live lines: until
 * the first page has settled, OnNew drops what it gets, so a stored line reported by the listener
 * isn't shown twice.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;
using Quorbel.Platform.Database;

namespace Quorbel.Client.Social;

/// <summary>The global channel: every player's lines under "FreeBoard", the last one listened to.</summary>
public sealed class GlobalChat : IOlderPages
{
    private readonly ClientApp app;
    private readonly ChatManager manager;
    private readonly SocialDb db;
    private IDisposable? listener;

    public GlobalChat(ClientApp app, ChatManager manager, SocialDb db)
    {
        this.app = app;
        this.manager = manager;
        this.db = db;
    }

    public IDbReference? reference { get; private set; }
    public IDbReference? Reference => reference;
    public string? firstKey { get; set; }
    public bool isLoaded { get; private set; }
    public long data_ctn { get; private set; }
    public long load_ctn { get; private set; }

    /// <summary>The global tab's dot.</summary>
    public Node? notify { get; set; }

    public void InitGlobalChat()
    {
        // A missing board leaves reference null, so a later call can try again; once it is set,
        // further calls do nothing.
        if (reference is not null || db.At(SocialDb.FreeBoard) is not { } board) return;
        reference = board;
        listener = board.LimitToLast(1).ListenChildAdded(OnNew, e => db.Log.LogError("FreeBoard: " + e));
        manager.OpenChat(1);
    }

    /// <summary>Shows the last 10 lines, oldest first, and watches the scrolling for older ones.</summary>
    public IEnumerator CO_ShowLastPage()
    {
        if (reference is null) yield break;
        var read = reference.LimitToLast(ChatManager.PageSize).GetValue();
        yield return read;
        if (!read.IsSuccess)
        {
            db.Log.Log("불러오기 실패");
            yield break;
        }
        var lines = read.Result!.Children;
        data_ctn = lines.Count;
        if (lines.Count == 0)
        {
            // With no stored lines there is nothing to settle, so live lines are accepted at once.
            isLoaded = true;
        }
        else
        {
            load_ctn = 0;
            foreach (var line in lines)
            {
                if (line.Value is JsonObject record) manager.CreateMessage(record, line.Key);
                load_ctn++;
            }
            // The lines come oldest first, so the first key marks where fetching older pages ends.
            firstKey = lines[0].Key;
            // Only the first showing needs the settling pause; later ones keep accepting live
            // lines.
            if (!isLoaded) app.Host.Start(CO_Settle(), manager.View.Root);
        }
        manager.isCheckScrollRect = true;
    }

    private IEnumerator CO_Settle()
    {
        var ui = app.Get<UIManager>()!;
        ui.OpenMiniLoading();
        yield return Wait.Seconds(1);
        isLoaded = true;
        ui.CloseMiniLoading();
    }

    private void OnNew(DbSnapshot snapshot)
    {
        if (!isLoaded || !manager.isOpen || snapshot.Value is not JsonObject record) return;
        // On another tab only the dot lights; the line itself appears when the page is read again.
        if (manager.open_type != ChatManager.GlobalType) notify?.SetActive(true);
        else manager.AddLive(record, snapshot.Key);
    }

    /// <summary>Appends a line under a new key of "FreeBoard".</summary>
    public void Append(JsonObject record) => db.Append(SocialDb.FreeBoard, record);

    public void Stop()
    {
        listener?.Dispose();
        listener = null;
    }
}
