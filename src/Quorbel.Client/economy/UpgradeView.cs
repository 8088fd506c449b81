/*
 * Builds the stat upgrade panel once, in the constructor, and then serves as a set of handles to
 * its nodes. It binds no clicks and reads no player data: whoever owns the view handles the
 * buttons and writes the values into text_stats. The panel starts hidden, because ViewKit.Panel
 * deactivates its root.
 */
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>
/// The stat upgrade panel: four rows (attack, hit points, defence, critical) with the stat's icon, name,
/// value text and an upgrade button that costs one energy. Index i selects button and value alike.
/// </summary>
public sealed class UpgradeView
{
    /// <summary>
    /// Order matters here: a row's position becomes its index in RowKeys, buttons and text_stats
    /// and the suffix of its node names, so reordering one list means reordering its partners.
    /// </summary>
    public static readonly IReadOnlyList<(string Icon, string Name)> Rows =
        [("icon/attack", "공격력"), ("icon/heart", "체력"), ("icon/def", "방어력"), ("icon/critical", "크리티컬")];

    /// <summary>The table keys of the rows' names.</summary>
    public static readonly IReadOnlyList<string> RowKeys = ["k_shop_stat_att", "k_shop_stat_hp", "k_shop_stat_def", "k_upgrade_critical"];

    public UpgradeView(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var (panel, window) = ViewKit.Panel(parent, "p_upgrade", "능력치 강화", 920, 1180);
        ViewKit.Keyed(window, "k_upgrade_title");
        p_upgrade = panel;
        btn_close = ViewKit.Button(window, "btn_close", "ui/round", null, 400, 520, 100, 100);
        ViewKit.Picture(btn_close, "icon", "icon/close", 0, 0, 60, 60);
        ViewKit.Keyed(ViewKit.Label(window, "text_upgrade_info", "번개 1개로 능력치를 1 올려요!", 0, 400, 800, 70, 40, bold: true), "k_upgrade_info");

        // Rows are 180 high and 200 apart, centred at y 230, 30, -170 and -370, which leaves gaps
        // of 20.
        for (var i = 0; i < Rows.Count; i++)
        {
            var row = window.Add(new Image($"stat_{i}", "ui/row") { SliceBorder = new Thickness(30) }).At(0, 230 - i * 200, 820, 180);
            ViewKit.Picture(row, "img_stat", Rows[i].Icon, -330, 0, 120, 120);
            var name = ViewKit.Keyed(ViewKit.Label(row, "text_stat_name", Rows[i].Name, -150, 30, 240, 60, 40, bold: true), RowKeys[i]);
            name.Alignment = Alignment.MiddleLeft;
            // Left without a table key, unlike the name above it, because it shows a number; it
            // reads "0" until a caller sets it.
            var value = ViewKit.Caption(row, $"text_stat_{i}", "0", -150, -34, 240, 64, 52);
            value.Alignment = Alignment.MiddleLeft;
            value.Color = ViewKit.Gold;
            text_stats.Add(value);
            var button = ViewKit.Button(row, $"btn_upgrade_{i}", "ui/button_green", null, 250, 0, 260, 130);
            ViewKit.Picture(button, "icon", "icon/energy", -70, 4, 70, 70);
            ViewKit.Caption(button, "text_label", "+1", 40, 4, 130, 90, 52);
            buttons.Add(button);
        }
    }

    public Node p_upgrade { get; }
    public Button btn_close { get; }
    public List<Button> buttons { get; } = new();
    public List<Text> text_stats { get; } = new();
}
