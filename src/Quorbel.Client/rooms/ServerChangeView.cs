/*
 * Builds the region panel's node tree once, in the constructor: a line for the current region
 * above a scroll area that gets one button per entry of ChangeServer.regions. The view handles no
 * clicks and marks no row as chosen; it only exposes its controls, and row i stands for region i.
 */
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Rooms;

/// <summary>The region panel: the current region on top and a scrolling list with one row per region.</summary>
public sealed class ServerChangeView
{
    public const float RowHeight = 130;
    public const float RowSpacing = 14;

    public ServerChangeView(Node parent, Localization loc)
    {
        (p_server_change, var window) = NodeKit.Panel(parent, "p_server_change", loc, "k_region_title", 920, 1440);
        var current = window.Add(new Image("current_server", "ui/row")).Place(0, 530, 800, 110);
        current.SliceBorder = new Thickness(30);
        NodeKit.Label(current, "text_current_label", loc, "k_region_current", -230, 0, 300, 80, 36, NodeKit.Ink).Alignment = Alignment.MiddleLeft;
        text_currentServer = NodeKit.Plain(current, "text_currentServer", "", 140, 0, 460, 90, 44, Color.FromBytes(230, 120, 20));
        text_currentServer.Bold = true;
        text_currentServer.Alignment = Alignment.MiddleRight;

        sr = window.Add(new ScrollRect("sr")).Place(0, -90, 820, 1080);
        sr.ClipChildren = true;
        sr.RaycastTarget = true;
        content = sr.Add(new Node("content")).Place(0, 0, 820, 1080);
        content.Pivot = new(0.5f, 1f);
        // With the pivot on the top edge, 540 (half the 1080 viewport) puts the first row at the
        // top of the view, and the fitted height grows downwards.
        content.LocalPosition = new(0, 540, 0);
        content.Layout = new VerticalLayoutGroup { Spacing = RowSpacing, ChildAlignment = Alignment.UpperCenter };
        content.Fitter = ContentSizeFitter.HeightOnly;
        sr.Content = content;
        // Names come from regions_key by the same index, so both lists need matching order and
        // length.
        for (var i = 0; i < ChangeServer.regions.Count; i++)
        {
            var row = content.Add(new Button("server_" + i, "ui/tile")).Place(0, 0, 780, RowHeight);
            row.SliceBorder = new Thickness(24);
            var name = NodeKit.Label(row, "text_server_name", loc, ChangeServer.regions_key[i], -60, 0, 560, 90, 44);
            name.Alignment = Alignment.MiddleLeft;
            var check = NodeKit.Picture(row, "img_check", "icon/check", 320, 0, 90, 90);
            check.SetActive(false);
            rows.Add(row);
        }
        // Runs after the last row is added because the height comes from the rows: eight take 8 *
        // 130 + 7 * 14 = 1138, which no longer fits in 1080.
        content.RebuildLayout();
        btn_close_server = NodeKit.IconButton(window, "btn_close_server", "icon/close", 420, 680, 100);
    }

    private readonly List<Button> rows = new();
    private readonly Node content;

    public Image p_server_change { get; }
    public ScrollRect sr { get; }
    public Text text_currentServer { get; }
    public Button btn_close_server { get; }

    /// <summary>The rows in region order.</summary>
    public IReadOnlyList<Button> Rows => rows;
}
