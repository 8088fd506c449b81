using System.Collections;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;
using Quorbel.Engine.Sequences;

namespace Quorbel.Client.Rooms;

/// <summary>The region panel of <see cref="ChangeServer"/>: its rows, the check mark and the scroll to the chosen row.</summary>
public sealed partial class ChangeServer
{
    /// <summary>How fast the list glides to a row (share of the remaining way per second).</summary>
    public const float ScrollSpeed = 5f;

    private SequenceHandle? scrolling;

    /// <summary>The rows in region order (empty until a panel is attached).</summary>
    public List<ServerList> serverLists { get; } = new();

    public Node? p_server_change { get; private set; }
    public ScrollRect? sr { get; private set; }
    public Text? text_currentServer { get; private set; }

    internal SoundManager Sound => app.Sound;

    /// <summary>Takes the region panel's nodes and binds its rows and close button.</summary>
    public void AttachPanel(ServerChangeView view)
    {
        p_server_change = view.p_server_change;
        sr = view.sr;
        text_currentServer = view.text_currentServer;
        serverLists.Clear();
        for (var i = 0; i < view.Rows.Count; i++) serverLists.Add(new ServerList(this, i, view.Rows[i]));
        view.btn_close_server.Clicked += CloseChangeServer;
    }

    /// <summary>Opens the panel with the chosen row checked and scrolled into view.</summary>
    public void OpenChangeServer()
    {
        if (p_server_change is null)
        {
            app.Host.Log.LogError("OpenChangeServer: no region panel on this screen");
            return;
        }
        Find<UIManager>()?.OpenPanel(p_server_change);
        DrawRows();
        ScrollToRow(current_server_int);
    }

    public void CloseChangeServer()
    {
        if (p_server_change is not null) Find<UIManager>()?.ClosePanel(p_server_change);
    }

    /// <summary>Every row's name from its key, the check on the chosen row only, and the current-region text.</summary>
    internal void DrawRows()
    {
        foreach (var row in serverLists)
        {
            row.text_server_name.Content = app.Host.TransText(regions_key[row.server_int]);
            row.img_check.SetActive(row.server_int == current_server_int);
        }
        if (text_currentServer is not null) text_currentServer.Content = GetServerName();
    }

    /// <summary>The list's vertical position (1 top, 0 bottom) that centres the row as far as the list allows.</summary>
    public float RowPosition(int index)
    {
        if (sr?.Content is not { } content || index < 0 || index >= serverLists.Count) return 1f;
        content.RebuildLayout();
        var hidden = content.Size.Y - sr.Size.Y;
        if (hidden <= 0) return 1f;
        var row = serverLists[index].rect;
        var top = content.Size.Y * (1 - content.Pivot.Y);
        var fromTop = top - row.LocalPosition.Y;
        return 1f - Math.Clamp((fromTop - sr.Size.Y / 2) / hidden, 0f, 1f);
    }

    /// <summary>Glides the list to the row (speed 5), ending exactly on it.</summary>
    public void ScrollToRow(int index)
    {
        if (sr is null || p_server_change is null) return;
        if (scrolling is { } running) app.Host.Sequences.Stop(running);
        scrolling = app.Host.Start(CO_Scroll(RowPosition(index)), p_server_change);
    }

    // Worked out from the content's own offset rather than through the scroll view's world bounds, which
    // are degenerate while the panel's opening motion still has the window at scale 0.
    private IEnumerator CO_Scroll(float target)
    {
        var list = sr!;
        list.StopMovement();
        while (Math.Abs(ListPosition(list) - target) > 0.002f)
        {
            var step = Math.Clamp((float)app.Host.DeltaTime * ScrollSpeed, 0f, 1f);
            SetListPosition(list, ListPosition(list) + (target - ListPosition(list)) * step);
            yield return Wait.NextFrame;
        }
        SetListPosition(list, target);
    }

    /// <summary>The list's vertical position (1 top, 0 bottom) from where its content sits.</summary>
    public static float ListPosition(ScrollRect list)
    {
        if (list.Content is not { } content) return 1f;
        var hidden = content.Size.Y - list.Size.Y;
        if (hidden <= 0) return 1f;
        var top = content.LocalPosition.Y + content.Size.Y * (1 - content.Pivot.Y);
        return 1f - Math.Clamp((top - list.Size.Y / 2) / hidden, 0f, 1f);
    }

    private static void SetListPosition(ScrollRect list, float position)
    {
        if (list.Content is not { } content) return;
        var hidden = Math.Max(0f, content.Size.Y - list.Size.Y);
        var top = list.Size.Y / 2 + (1f - Math.Clamp(position, 0f, 1f)) * hidden;
        content.LocalPosition = content.LocalPosition with { Y = top - content.Size.Y * (1 - content.Pivot.Y) };
    }
}
