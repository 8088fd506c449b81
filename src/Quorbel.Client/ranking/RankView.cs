/*
 * Lays out the ranking screen on a 1080 by 1920 area and exposes the nodes that RankManager
 * drives. The constructor adds header, tabs, podium, rows and paging bar in turn, and siblings
 * added later are drawn over earlier ones. List order carries meaning here: a tab's index is the
 * rank_type sent to the server, and tab_highlights runs parallel to tab_buttons. The screen, its
 * rows and the podium figures start hidden, and no click is handled until RankManager subscribes.
 */
using Quorbel.Client.Lobby;
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Ranking;

/// <summary>
/// The ranking screen, which stands in for the lobby while open: the five measure tabs, the podium of
/// the first three, ten rows and the paging bar.
/// </summary>
public sealed class RankView
{
    /// <summary>
    /// Also RankManager's listCount, the step of its page offset, so it has to match the page size
    /// the server uses.
    /// </summary>
    public const int RowCount = 10;
    /// <summary>
    /// The position of a key is the measure's number in requests and in Rank.SetList; reordering
    /// the keys would put captions on the wrong measures.
    /// </summary>
    public static readonly IReadOnlyList<string> TabKeys = ["k_rank_tab_gpoint", "k_rank_tab_spoint", "k_rank_tab_good", "k_rank_tab_speed", "k_rank_tab_gold"];

    public RankView(Node parent, Localization loc)
    {
        p_rank = parent.Add(new Image("p_rank", "bg/lobby")).Place(0, 0, 1080, 1920);
        p_rank.RaycastTarget = true;

        var header = p_rank.Add(new Image("header", "ui/bar_bg")).Place(0, 880, 1080, 160);
        var title = NodeKit.Label(header, "text_title", loc, "k_ranking", 0, 0, 600, 100, 64, Color.White);
        title.Bold = true;
        title.Outline = true;
        NodeKit.Picture(header, "img_title_icon", "icon/ranking", -300, 0, 100, 100);
        btn_close_rank = NodeKit.IconButton(header, "btn_close_rank", "icon/back", -460, 0, 120);

        // Below the currency bar, which stays over every screen.
        var tabs = p_rank.Add(new Node("tabs")).Place(0, 565, 1060, 104);
        for (var i = 0; i < TabKeys.Count; i++)
        {
            // Five tabs centred on 0, at -424, -212, 0, 212 and 424; at 204 wide they leave gaps
            // of 8.
            var x = -424 + i * 212;
            var tab = tabs.Add(new Button($"tab_{i}", "ui/tab_off")).Place(x, 0, 204, 100);
            tab.SliceBorder = new Thickness(24);
            // The selected tab is the one made non-interactable, so a white tint keeps it from
            // looking greyed out.
            tab.DisabledTint = Color.White;
            // Added before the label, so the lit picture covers the tab's own but not its caption.
            var on = tab.Add(new Image("obj_select", "ui/tab_on") { SliceBorder = new Thickness(24), RaycastTarget = false }).Place(0, 0, 204, 100);
            on.SetActive(false);
            var label = NodeKit.Label(tab, "label", loc, TabKeys[i], 0, 0, 180, 70, 34, Color.White);
            label.Bold = true;
            label.Outline = true;
            tab_buttons.Add(tab);
            tab_highlights.Add(on);
        }

        // Podium: first in the middle and higher, second on the left, third on the right.
        var podium = p_rank.Add(new Node("podium")).Place(0, 335, 1080, 340);
        // The pedestals come before the figures so that the figures stand in front of them.
        Pedestal(podium, "pedestal_2", -340, -140, 2);
        Pedestal(podium, "pedestal_1", 0, -130, 1);
        Pedestal(podium, "pedestal_3", 340, -145, 3);
        // Added in order of place, not from left to right: index 0 is the first place, although it
        // stands in the middle.
        podium_players.Add(Podium(podium, "podium_1", 0, 25, 210));
        podium_players.Add(Podium(podium, "podium_2", -340, 10, 185));
        podium_players.Add(Podium(podium, "podium_3", 340, 5, 175));

        // Covers 150 down to -730, between the podium's lower edge at 165 and the paging bar's
        // upper edge at -770.
        var list = p_rank.Add(new Node("list")).Place(0, -290, 1040, 880);
        // Row centres run from 396 to -396 in steps of 88, which fills the 880 high list exactly;
        // rows of 84 leave gaps of 4. Another RowCount needs a new step and start.
        for (var i = 0; i < RowCount; i++) rows.Add(RankRowView.Build(list, $"rank_row_{i}", 396 - i * 88, 1020, 84));

        var bar = p_rank.Add(new Image("page_bar", "ui/bar_bg")).Place(0, -860, 1080, 180);
        btn_first_page = NodeKit.Button(bar, "btn_first_page", "ui/button_gray", loc, "k_first_page", -390, 0, 240, 120, 36);
        btn_back = NodeKit.IconButton(bar, "btn_back_page", "icon/back", -170, 0, 120);
        var pageBg = bar.Add(new Image("page_bg", "ui/input") { SliceBorder = new Thickness(24) }).Place(0, 0, 200, 100);
        text_page = NodeKit.Plain(pageBg, "text_page", "0 / 0", 0, 0, 180, 80, 40);
        btn_next = NodeKit.IconButton(bar, "btn_next_page", "icon/play", 170, 0, 120);
        btn_my_rank = NodeKit.Button(bar, "btn_my_rank", "ui/button_green", loc, "k_my_rank", 390, 0, 240, 120, 36);

        // Stays hidden until RankManager has filled the rows for the first time.
        p_rank.SetActive(false);
    }

    /// <summary>Medal tints of places 1, 2 and 3.</summary>
    public static readonly IReadOnlyList<Color> MedalColors =
        [Color.FromBytes(255, 206, 60), Color.FromBytes(206, 214, 228), Color.FromBytes(214, 136, 74)];

    public Image p_rank { get; }
    public Button btn_close_rank { get; }
    public List<Button> tab_buttons { get; } = new();
    public List<Image> tab_highlights { get; } = new();
    public List<RankPlayer> podium_players { get; } = new();
    public List<RankRowView> rows { get; } = new();
    public Button btn_first_page { get; }
    public Button btn_back { get; }
    public Button btn_next { get; }
    public Button btn_my_rank { get; }
    public Text text_page { get; }

    /// <summary>
    /// Only places and hides the figure; the Rank objects receive the podium list and work on it
    /// from there.
    /// </summary>
    private static RankPlayer Podium(Node parent, string name, float x, float y, float size)
    {
        var p = parent.Add(new RankPlayer(name, size));
        p.LocalPosition = new(x, y, 0);
        p.SetActive(false);
        return p;
    }

    /// <summary>
    /// The place must be 1 to 3, as it picks the medal tint at place - 1; any other value throws.
    /// </summary>
    private static void Pedestal(Node parent, string name, float x, float y, int place)
    {
        var block = parent.Add(new Image(name, "ui/tile") { SliceBorder = new Thickness(30), RaycastTarget = false }).Place(x, y, 280, 56);
        var medal = NodeKit.Picture(block, "img_medal", "icon/crown", 0, 0, 48, 48);
        medal.Color = MedalColors[place - 1];
    }
}
