/*
 * Builds the widget tree of the clan list once, in the constructor, and exposes the widgets
 * through read-only properties. It keeps no clan data and attaches no click handlers: the code
 * that owns the view fills the rows, sets the page text and switches the empty label and the
 * badge. The row objects are created up front and kept, so another page is shown by refilling
 * them.
 */
using System.Numerics;
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Clan;

/// <summary>The clan list panel: ten rows a page, the page buttons, the own-clan and create buttons.</summary>
public sealed class ClanListView
{
    public const int RowCount = 10;

    public ClanListView(Node parent, Localization loc)
    {
        Root = parent.Add(new Node("clan_list_root")).Place(0, 0, 1080, 1920);
        (p_clan_list, var window) = NodeKit.Panel(Root, "p_clan_list", loc, "k_clan_list_title", 1000, 1780);
        btn_close_list = NodeKit.IconButton(window, "btn_close_list", "icon/close", 440, 830, 100);

        scroll_list = window.Add(new ScrollRect("scroll_list") { ClipChildren = true }).Place(0, 90, 950, 1340);
        // The pivot lies on the top edge and 670 is half of the scroll area's 1340, so the content
        // starts flush with the top and grows downwards when the fitter changes its height.
        content = scroll_list.Add(new Node("content") { Pivot = new Vector2(0.5f, 1f) }).Place(0, 670, 950, 1340);
        content.Layout = new VerticalLayoutGroup { Spacing = 10, Padding = new Thickness(0, 0, 8, 8), ChildAlignment = Alignment.UpperCenter };
        content.Fitter = new ContentSizeFitter { Vertical = FitMode.PreferredSize };
        scroll_list.Content = content;
        for (var i = 0; i < RowCount; i++) rows.Add(new ClanRowView(content, "clan_row_" + i));
        text_no_data = NodeKit.Label(window, "text_no_data", loc, "k_empty_list", 0, 300, 800, 80, 40, NodeKit.Dim);
        text_no_data.SetActive(false);

        // The scroll area, 1340 high around 90, ends at -580, and these 110-high buttons around
        // -640 begin at -585. Moving or resizing one means checking the other.
        btn_back = NodeKit.IconButton(window, "btn_back", "icon/back", -200, -640, 110);
        text_page = NodeKit.Plain(window, "text_page", "0 / 1", 0, -640, 260, 70, 44);
        text_page.Bold = true;
        btn_next = NodeKit.IconButton(window, "btn_next", "icon/back", 200, -640, 110);
        // The forward arrow is the back icon mirrored.
        if (btn_next.Find<Image>("icon") is { } arrow) arrow.FlipX = true;

        btn_my_clan = NodeKit.Button(window, "btn_my_clan", "ui/button_blue", loc, "k_clan_my_clan", -230, -780, 420, 120);
        notice_myClan = NodeKit.Picture(btn_my_clan, "notice_myClan", "ui/badge_dot", 190, 45, 48, 48);
        notice_myClan.SetActive(false);
        btn_create_clan = NodeKit.Button(window, "btn_create_clan", "ui/button_yellow", loc, "k_clan_create", 230, -780, 420, 120);
    }

    private readonly List<ClanRowView> rows = new();

    public Node Root { get; }
    public Image p_clan_list { get; }
    public Button btn_close_list { get; }
    public ScrollRect scroll_list { get; }
    public Node content { get; }
    public IReadOnlyList<ClanRowView> Rows => rows;
    public Button btn_back { get; }
    public Text text_page { get; }

    /// <summary>Says so when a page holds no clan.</summary>
    public Text text_no_data { get; }
    public Button btn_next { get; }
    public Button btn_my_clan { get; }
    public Image notice_myClan { get; }
    public Button btn_create_clan { get; }
}
