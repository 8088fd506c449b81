/*
 * Builds the node tree of the friends panel, the search panel and the confirmation dialog, all
 * under Root, and hands out the parts as get-only properties. The constructor only lays out and
 * labels; clicks and later text changes are left to the code that holds the view. tabs, img_tabs
 * and tab_notify run in parallel, so one tab number indexes all three.
 */
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Social;

/// <summary>
/// The friends panel: three tabs (friends, requests, block list) each with its new-item dot, the title,
/// the list of rows, the no-data text, the search panel and the confirmation dialog.
/// </summary>
public sealed class FriendView
{
    public const float RowWidth = 900;

    public FriendView(Node parent, Localization loc)
    {
        Root = parent.Add(new Node("friend_root")).Place(0, 0, 1080, 1920);

        (p_friend, var window) = NodeKit.Panel(Root, "p_friend", loc, null, 1000, 1400);
        // The window stays below the currency bar, which is drawn over every panel.
        window.LocalPosition = new System.Numerics.Vector3(0, -110, 0);
        var header = window.Add(new Image("header", "ui/panel_header") { SliceBorder = new Thickness(40) }).Place(0, 690, 700, 130);
        // Starts with the friends title; FriendManager replaces it whenever a tab is opened.
        text_title = NodeKit.Label(header, "text_title", loc, "k_myfriend", 0, 6, 620, 90, 52, Color.White);
        text_title.Bold = true;
        text_title.Outline = true;
        btn_close = SocialKit.Close(window, "btn_close_friend", 440, 650);

        p_friendList = window.Add(new Node("p_friendList")).Place(0, 0, 1000, 1400);
        // This order fixes the tab numbers: 0 friends, 1 requests, 2 block list.
        var tabNames = new[] { ("tab_friend", "k_myfriend"), ("tab_request", "k_request_friend"), ("tab_ban", "k_block_list") };
        tabs = new Button[3];
        img_tabs = new Image[3];
        tab_notify = new Image[3];
        // The tabs stand at x -310, 0 and 310; at 290 wide that leaves gaps of 20.
        for (var i = 0; i < 3; i++)
        {
            (tabs[i], img_tabs[i]) = SocialKit.Tab(p_friendList, tabNames[i].Item1, loc, tabNames[i].Item2, -310 + i * 310, 530, 290, 110);
            tab_notify[i] = SocialKit.Badge(tabs[i], "notify", 125, 40);
        }
        (scroll, content) = SocialKit.List(p_friendList, "scroll_friend", "content_friend", 0, -60, 940, 1020);
        // A sibling of the scroll list, not a child of content, so destroying rows doesn't touch
        // it.
        text_no_data = NodeKit.Label(p_friendList, "text_no_data", loc, "k_empty_list", 0, -40, 800, 80, 40, SocialKit.Dim);
        // The list ends at -60 - 510 = -570 and this button starts at -630 + 55 = -575, so a
        // taller list would run into it.
        btn_open_search = NodeKit.Button(p_friendList, "btn_open_search", "ui/button_blue", loc, "k_search_friend", 0, -630, 420, 110, 40);

        (p_search_friend, var search) = NodeKit.Panel(Root, "p_search_friend", loc, "k_search_friend", 900, 560);
        if_nick = NodeKit.Input(search, "if_nick", loc, "k_hint_nick", 0, 40, 760, 110);
        // The field itself holds the length limit; the search code checks only for blank text.
        if_nick.CharacterLimit = 24;
        btn_search = NodeKit.Button(search, "btn_search", "ui/button_yellow", loc, "k_confirm", 0, -150, 420, 120);
        btn_close_search = SocialKit.Close(search, "btn_close_search", 400, 230);

        (p_choice, var choice) = NodeKit.Panel(Root, "p_choice", loc, null, 880, 640);
        var choiceHeader = choice.Add(new Image("header", "ui/panel_header") { SliceBorder = new Thickness(40) }).Place(0, 310, 620, 130);
        // Has no text key, unlike the search panel's title, because the wording depends on the
        // action and is written each time the dialog opens.
        text_action_title = NodeKit.Plain(choiceHeader, "text_action_title", "", 0, 6, 560, 90, 52, Color.White);
        text_action_title.Bold = true;
        text_action_title.Outline = true;
        text_action = NodeKit.Plain(choice, "text_action", "", 0, 60, 760, 240, 40);
        // Keeps the font size fixed, so a long nickname doesn't shrink the question.
        text_action.AutoSizeFont = false;
        btn_choice_yes = NodeKit.Button(choice, "btn_choice_yes", "ui/button_green", loc, "k_confirm", -200, -200, 340, 120);
        btn_choice_no = NodeKit.Button(choice, "btn_choice_no", "ui/button_gray", loc, "k_close", 200, -200, 340, 120);
    }

    public Node Root { get; }
    public Image p_friend { get; }
    public Node p_friendList { get; }
    public Text text_title { get; }
    public Button btn_close { get; }
    public Button[] tabs { get; }
    public Image[] img_tabs { get; }
    public Image[] tab_notify { get; }
    public ScrollRect scroll { get; }
    public Node content { get; }
    public Text text_no_data { get; }
    public Button btn_open_search { get; }
    public Image p_search_friend { get; }
    public InputField if_nick { get; }
    public Button btn_search { get; }
    public Button btn_close_search { get; }
    public Image p_choice { get; }
    public Text text_action_title { get; }
    public Text text_action { get; }
    public Button btn_choice_yes { get; }
    public Button btn_choice_no { get; }
}
