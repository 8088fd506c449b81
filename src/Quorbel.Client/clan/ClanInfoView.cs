/*
 * Builds the node tree of the clan view and holds references into it, without clan data or rules
 * of its own. The constructor lays out the main window and four further panels under one Root;
 * ClanInfo then fills the texts, switches buttons by the player's role and adds the member cards
 * under content. Many texts therefore start empty or with a default that means nothing until a
 * clan has loaded. Creation order matters: the menu buttons need their parent first, and the
 * confirmation panel must end up last under Root.
 */
using System.Numerics;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Clan;

/// <summary>
/// The clan view and the panels it opens: the header with the mark, counts, rank, points and
/// description; the members and join-request tabs over the card list; the view's buttons and the member
/// menu that takes their place; the confirmation, notice, join-request and settings panels.
/// </summary>
public sealed class ClanInfoView
{
    public static readonly Color TabOff = Color.FromBytes(190, 180, 210);

    public ClanInfoView(Node parent, Localization loc, ImageDB images)
    {
        Root = parent.Add(new Node("clan_info_root")).Place(0, 0, 1080, 1920);

        (p_clan_info, var window) = NodeKit.Panel(Root, "p_clan_info", loc, "k_clan_info_title", 1000, 1760);
        btn_close_clan_info = NodeKit.IconButton(window, "btn_close_clan_info", "icon/close", 440, 820, 100);

        var header = window.Add(new Image("info_header", "ui/tile") { SliceBorder = new Thickness(24) }).Place(0, 560, 920, 330);
        // Drawn without a name because text_clan_name beside it carries the name; ClanInfo.Fill
        // passes it the clan_mark object of the loaded record.
        clan = new Clan(header, "clan", -340, 60, 180, withName: false);
        text_clan_name = NodeKit.Plain(header, "text_clan_name", "", 90, 110, 520, 70, 52);
        text_clan_name.Alignment = Alignment.MiddleLeft;
        text_clan_name.Bold = true;
        // The starting text is a placeholder. ClanInfo.Fill rewrites it from the length of
        // clan_members and ClanText.Capacity, so changing the 10 here does not change the limit.
        text_member_count = NodeKit.Plain(header, "text_member_count", "[ 0 / 10 ]", 90, 45, 520, 50, 38);
        text_member_count.Alignment = Alignment.MiddleLeft;
        NodeKit.Picture(header, "icon_rank", "icon/trophy", 0, -15, 56, 56);
        text_rank = NodeKit.Plain(header, "text_rank", "0", 130, -15, 180, 50, 38);
        text_rank.Alignment = Alignment.MiddleLeft;
        NodeKit.Picture(header, "icon_point", "icon/star", 240, -15, 56, 56);
        text_point = NodeKit.Plain(header, "text_point", "0", 370, -15, 180, 50, 38);
        text_point.Alignment = Alignment.MiddleLeft;
        text_description = NodeKit.Plain(header, "text_description", "", 0, -105, 860, 110, 34);
        text_description.AutoSizeFont = false;

        btn_members = Tab(window, loc, "btn_members", "k_clan_members", -220, 330);
        btn_request_list = Tab(window, loc, "btn_request_list", "k_clan_requests", 220, 330);
        // The badge is a child of the tab, so it disappears together with it. ClanInfo.Fill
        // switches it on for a clan with pending requests whoever is looking, and the tab itself,
        // shown to the master and sub-master alone, keeps it from everyone else.
        obj_request_badge = NodeKit.Picture(btn_request_list, "obj_request_badge", "ui/badge_dot", 190, 35, 48, 48);
        obj_request_badge.SetActive(false);

        scroll_members = window.Add(new ScrollRect("scroll_members") { ClipChildren = true }).Place(0, -180, 940, 920);
        // The pivot sits on the top edge, so the list grows downwards when cards are added. The
        // scroll area is 920 high and centred on its origin, which puts its top at 460; ClanInfo
        // sets the same value (Size.Y / 2) after each list it fills to scroll back to the first
        // card. Change the pivot and that reset no longer lands on the top.
        content = scroll_members.Add(new Node("content") { Pivot = new Vector2(0.5f, 1f) }).Place(0, 460, 940, 920);
        content.Layout = new VerticalLayoutGroup { Spacing = 12, Padding = new Thickness(0, 0, 8, 8), ChildAlignment = Alignment.UpperCenter };
        // The height follows the cards the layout arranges, so the 920 given above is just the
        // starting size and a longer list becomes scrollable.
        content.Fitter = new ContentSizeFitter { Vertical = FitMode.PreferredSize };
        scroll_members.Content = content;
        // ClanInfo shows this when the array behind the open tab has no entries, and hides it
        // again at the start of filling the view.
        text_no_data = NodeKit.Label(window, "text_no_data", loc, "k_empty_list", 0, -80, 800, 80, 40, NodeKit.Dim);
        text_no_data.SetActive(false);

        view_buttons = window.Add(new Node("view_buttons")).Place(0, -760, 940, 140);
        // The buttons below are placed at 0, 0 because this layout sets their positions.
        // ClanInfo.ShowButtons changes which ones are active and then calls RebuildLayout, without
        // which the row would keep its old arrangement.
        view_buttons.Layout = new HorizontalLayoutGroup { Spacing = 20, ChildAlignment = Alignment.MiddleCenter };
        // A visitor gets this button alone. In the own clan it stays hidden, and notice stands
        // beside setup for the master or beside leave for the others: 280 + 20 + 280 = 580 of the
        // 940 units.
        btn_join = NodeKit.Button(view_buttons, "btn_join", "ui/button_green", loc, "k_clan_join", 0, 0, 420, 120);
        btn_notice = NodeKit.Button(view_buttons, "btn_notice", "ui/button_blue", loc, "k_clan_notice", 0, 0, 280, 120);
        btn_setup = NodeKit.Button(view_buttons, "btn_setup", "ui/button_yellow", loc, "k_clan_setup", 0, 0, 280, 120);
        btn_leave = NodeKit.Button(view_buttons, "btn_leave", "ui/button_red", loc, "k_clan_leave", 0, 0, 280, 120);

        // Lies on the same spot as view_buttons, so one of the two should be visible at a time;
        // each successful load hides this menu and shows the row again. The seven actions cannot
        // all be shown together: four of 170 plus the close button of 100 and four gaps of 10 take
        // 820 of the 960 units, and a fifth would need 1000.
        p_member_menu = window.Add(new Image("p_member_menu", "ui/bar_bg")).Place(0, -760, 960, 150);
        p_member_menu.Layout = new HorizontalLayoutGroup { Spacing = 10, ChildAlignment = Alignment.MiddleCenter };
        btn_member_info = MenuButton(loc, "btn_member_info", "ui/button_blue", "k_clan_member_info");
        btn_kick = MenuButton(loc, "btn_kick", "ui/button_red", "k_clan_kick");
        btn_set_master = MenuButton(loc, "btn_set_master", "ui/button_yellow", "k_clan_set_master");
        btn_set_sub_master = MenuButton(loc, "btn_set_sub_master", "ui/button_green", "k_clan_set_sub_master");
        btn_unset_sub_master = MenuButton(loc, "btn_unset_sub_master", "ui/button_gray", "k_clan_unset_sub_master_button");
        btn_allow = MenuButton(loc, "btn_allow", "ui/button_green", "k_clan_allow");
        btn_reject = MenuButton(loc, "btn_reject", "ui/button_red", "k_clan_reject");
        btn_close_member_menu = NodeKit.IconButton(p_member_menu, "btn_close_member_menu", "icon/close", 0, 0, 100);
        p_member_menu.SetActive(false);

        (p_clan_choice, var choice) = NodeKit.Panel(Root, "p_clan_choice", loc, null, 860, 560);
        // The panel has no title key and the text starts empty, so whoever opens it must write the
        // question first. It is created before the notice, request and setup panels, which would
        // cover it if it were not moved to the end below; a panel added to Root must be built
        // before that move.
        text_choice = NodeKit.Plain(choice, "text_choice", "", 0, 80, 760, 260, 42);
        btn_choice_yes = NodeKit.Button(choice, "btn_choice_yes", "ui/button_green", loc, "k_confirm", -190, -170, 320, 120);
        btn_choice_no = NodeKit.Button(choice, "btn_choice_no", "ui/button_gray", loc, "k_close", 190, -170, 320, 120);

        (p_clan_notice, var notice) = NodeKit.Panel(Root, "p_clan_notice", loc, "k_clan_notice", 900, 1000);
        btn_close_notice = NodeKit.IconButton(notice, "btn_close_notice", "icon/close", 400, 450, 100);
        NodeKit.Label(notice, "title_notice", loc, "k_clan_notice", 0, 320, 780, 60, 40, NodeKit.Ink).Bold = true;
        text_notice = NodeKit.Plain(notice, "text_notice", "", 0, 150, 780, 260, 36);
        text_notice.AutoSizeFont = false;
        NodeKit.Label(notice, "title_joinup_notice", loc, "k_clan_joinup_notice", 0, -60, 780, 60, 40, NodeKit.Ink).Bold = true;
        text_joinup_notice = NodeKit.Plain(notice, "text_joinup_notice", "", 0, -230, 780, 260, 36);
        text_joinup_notice.AutoSizeFont = false;

        (p_clan_request, var request) = NodeKit.Panel(Root, "p_clan_request", loc, "k_clan_join", 900, 900);
        btn_close_request = NodeKit.IconButton(request, "btn_close_request", "icon/close", 400, 400, 100);
        // ClanInfo.Fill copies the content of text_joinup_notice into this text, so an applicant
        // reads the same joining notice as in the notice panel.
        text_request_joinup = NodeKit.Plain(request, "text_request_joinup", "", 0, 180, 780, 260, 36);
        text_request_joinup.AutoSizeFont = false;
        if_request_message = NodeKit.Input(request, "if_request_message", loc, "k_clan_request_hint", 0, -60, 780, 120);
        if_request_message.CharacterLimit = 60;
        btn_send_request = NodeKit.Button(request, "btn_send_request", "ui/button_green", loc, "k_send", 0, -270, 420, 130);

        (p_clan_setup, var setup) = NodeKit.Panel(Root, "p_clan_setup", loc, "k_clan_setup", 960, 1400);
        btn_close_setup = NodeKit.IconButton(setup, "btn_close_setup", "icon/close", 430, 650, 100);
        NodeKit.Label(setup, "title_setup_description", loc, "k_clan_description", -200, 500, 440, 50, 36).Bold = true;
        if_setup_description = NodeKit.Input(setup, "if_setup_description", loc, "k_clan_description_hint", 0, 410, 840, 120);
        NodeKit.Label(setup, "title_setup_notice", loc, "k_clan_notice", -200, 300, 440, 50, 36).Bold = true;
        if_setup_notice = NodeKit.Input(setup, "if_setup_notice", loc, "k_clan_notice_hint", 0, 210, 840, 120);
        NodeKit.Label(setup, "title_setup_joinup", loc, "k_clan_joinup_notice", -200, 100, 440, 50, 36).Bold = true;
        if_setup_joinup_notice = NodeKit.Input(setup, "if_setup_joinup_notice", loc, "k_clan_joinup_hint", 0, 10, 840, 120);
        foreach (var f in new[] { if_setup_description, if_setup_notice, if_setup_joinup_notice }) f.CharacterLimit = 200;
        NodeKit.Label(setup, "title_open", loc, "k_clan_open", -160, -140, 420, 60, 40).Bold = true;
        // The switch is drawn in its ON state: coloured background, handle to the right and the
        // text "ON". The view stores no open or closed value, so code that changes the setting has
        // to update img_open_on, img_open_handle and text_open together.
        btn_clan_open = setup.Add(new Button("btn_clan_open", "ui/toggle_bg")).Place(200, -140, 220, 90);
        btn_clan_open.SliceBorder = NodeKit.ToggleSlice;
        img_open_on = btn_clan_open.Add(new Image("img_open_on", "ui/toggle_bg_on") { SliceBorder = NodeKit.ToggleSlice }).Place(0, 0, 220, 90);
        img_open_handle = NodeKit.Picture(btn_clan_open, "img_open_handle", "ui/toggle_handle", 60, 0, 80, 80);
        text_open = NodeKit.ToggleText(btn_clan_open, "text_open", "ON");
        // The picture parts and the text lie over the button and would catch the tap, so they are
        // taken out of hit testing and the button keeps it. This has to run after they are added;
        // a child added later is not covered.
        foreach (var n in btn_clan_open.SelfAndDescendants()) if (n != btn_clan_open) n.RaycastTarget = false;
        btn_save_setup = NodeKit.Button(setup, "btn_save_setup", "ui/button_green", loc, "k_clan_save", 0, -330, 520, 130);
        btn_delete_clan = NodeKit.Button(setup, "btn_delete_clan", "ui/button_red", loc, "k_clan_delete", 0, -520, 520, 120, 40);

        // The confirmation asks about actions of every other panel, so it lies above them.
        p_clan_choice.SetAsLastSibling();

        Images = images;
    }

    /// <summary>
    /// Both tabs start with the chosen picture and look selected until HighlightTab runs, which
    /// ClanInfo.ShowTab does before it starts a load.
    /// </summary>
    private Button Tab(Node window, Localization loc, string name, string key, float x, float y)
    {
        var tab = NodeKit.Button(window, name, "ui/tab_on", loc, key, x, y, 420, 110, 42);
        return tab;
    }

    /// <summary>
    /// Uses p_member_menu as the parent instead of taking one, so it may be called only after that
    /// property is assigned. The position is 0, 0 because the menu's horizontal layout places the
    /// buttons.
    /// </summary>
    private Button MenuButton(Localization loc, string name, string picture, string key)
    {
        var b = NodeKit.Button(p_member_menu, name, picture, loc, key, 0, 0, 170, 110, 30);
        return b;
    }

    public ImageDB Images { get; }
    public Node Root { get; }
    public Image p_clan_info { get; }
    public Button btn_close_clan_info { get; }
    public Clan clan { get; }
    public Text text_clan_name { get; }
    public Text text_member_count { get; }
    public Text text_rank { get; }
    public Text text_point { get; }
    public Text text_description { get; }
    public Button btn_members { get; }
    public Button btn_request_list { get; }

    /// <summary>Says so when the open tab has no entries (a clan with no pending requests).</summary>
    public Text text_no_data { get; }
    public Image obj_request_badge { get; }
    public ScrollRect scroll_members { get; }
    /// <summary>
    /// Parent of the cards ClanInfo creates on demand and then reuses. After a list of eight and
    /// then one of three, five hidden cards remain here, so the number of children is not the
    /// number of entries shown.
    /// </summary>
    public Node content { get; }
    public Node view_buttons { get; }
    public Button btn_join { get; }
    public Button btn_notice { get; }
    public Button btn_setup { get; }
    public Button btn_leave { get; }
    public Image p_member_menu { get; }
    public Button btn_member_info { get; }
    public Button btn_kick { get; }
    public Button btn_set_master { get; }
    public Button btn_set_sub_master { get; }
    public Button btn_unset_sub_master { get; }
    public Button btn_allow { get; }
    public Button btn_reject { get; }
    public Button btn_close_member_menu { get; }
    public Image p_clan_choice { get; }
    public Text text_choice { get; }
    public Button btn_choice_yes { get; }
    public Button btn_choice_no { get; }
    public Image p_clan_notice { get; }
    public Button btn_close_notice { get; }
    public Text text_notice { get; }
    public Text text_joinup_notice { get; }
    public Image p_clan_request { get; }
    public Button btn_close_request { get; }
    public Text text_request_joinup { get; }
    public InputField if_request_message { get; }
    public Button btn_send_request { get; }
    public Image p_clan_setup { get; }
    public Button btn_close_setup { get; }
    public InputField if_setup_description { get; }
    public InputField if_setup_notice { get; }
    public InputField if_setup_joinup_notice { get; }
    public Button btn_clan_open { get; }
    public Image img_open_on { get; }
    public Image img_open_handle { get; }
    public Text text_open { get; }
    public Button btn_save_setup { get; }
    public Button btn_delete_clan { get; }

    /// <summary>Shows one tab as the chosen one.</summary>
    public void HighlightTab(int openType)
    {
        // 0 marks the members tab and 1 the requests tab; another value leaves both unmarked. This
        // changes pictures and nothing else, since loading the matching list is the work of
        // ClanInfo.ShowTab.
        btn_members.PictureKey = openType == 0 ? "ui/tab_on" : "ui/tab_off";
        btn_request_list.PictureKey = openType == 1 ? "ui/tab_on" : "ui/tab_off";
    }
}
