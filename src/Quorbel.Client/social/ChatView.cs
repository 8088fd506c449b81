/*
 * Builds the node tree of the chat panel once and computes where its parts go from the panel's
 * size. The constructor creates the nodes and then calls Arrange; later changes come through
 * SetLayout, which resizes the panel and calls Arrange again. Positions inside the panel are
 * measured from the middle of its bottom edge, so x runs both ways from the centre and y runs
 * upwards. No handlers are attached here: ChatManager subscribes to the controls and chooses the
 * layouts.
 */
using System.Numerics;
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Social;

/// <summary>
/// The chat panel of the lobby and the waiting room: the channel tabs (room, global, clan) with their
/// dots, the scrolling lines, the input with its send button and the close button of the large layouts.
/// The panel stands on its bottom edge, so its layouts are given as that edge's centre and a size.
/// </summary>
public sealed class ChatView
{
    public const float TabHeight = 100;
    public const float InputHeight = 70;

    public ChatView(Node parent, Localization loc)
    {
        Root = parent.Add(new Node("chat_root")).Place(0, 0, 1080, 1920);
        p_chat = Root.Add(new Image("p_chat", "ui/panel") { SliceBorder = new Thickness(40), RaycastTarget = true, Pivot = new Vector2(0.5f, 0f) })
            .Place(-165, -600, 730, 700);
        rect = p_chat;

        tab_menu = p_chat.Add(new Node("tab_menu"));
        // The order fixes the tab indexes that ChatManager.OpenChat expects: 0 room, 1 global, 2
        // clan.
        var names = new[] { ("tab_room", "k_room_chat"), ("tab_global", "k_global_chat"), ("tab_clan", "k_clan_chat") };
        tabs = new Button[3];
        img_tabs = new Image[3];
        tab_notify = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            (tabs[i], img_tabs[i]) = SocialKit.Tab(tab_menu, names[i].Item1, loc, names[i].Item2, 0, 0, 200, 84);
            // The dot is a child of its tab, so it moves and hides with it.
            tab_notify[i] = SocialKit.Badge(tabs[i], "notify", 88, 30, 36);
        }

        scrollRect = p_chat.Add(new ScrollRect("scrollRect") { ClipChildren = true, RaycastTarget = true });
        // With the pivot on the top edge, the content grows downwards as lines are added.
        contents_tr = scrollRect.Add(new Node("contents_tr") { Pivot = new Vector2(0.5f, 1f) });
        contents_tr.Layout = new VerticalLayoutGroup { Spacing = 10, Padding = new Thickness(10, 10, 10, 10), ChildAlignment = Alignment.UpperCenter };
        contents_tr.Fitter = new ContentSizeFitter { Vertical = FitMode.PreferredSize };
        scrollRect.Content = contents_tr;

        if_message = NodeKit.Input(p_chat, "if_message", loc, "k_hint_message", 0, 0, 500, InputHeight);
        if_message.CharacterLimit = 120;
        btn_send = NodeKit.Button(p_chat, "btn_send", "ui/button_yellow", loc, "k_send", 0, 0, 150, InputHeight, 32);
        close_btn = NodeKit.IconButton(p_chat, "close_btn", "icon/back", 0, 0, 80);
        close_btn.SetActive(false);
        btn_max = NodeKit.IconButton(p_chat, "btn_max_chat", "icon/plus", 0, 0, 80);
        btn_hide = NodeKit.IconButton(p_chat, "btn_hide_chat", "icon/close", 0, 0, 80);
        // Must come last, as it touches the nodes created above. The widths equal those
        // ChatManager.CloseKeyboard passes for the compact layout.
        Arrange(700, 500);
    }

    public Node Root { get; }
    public Image p_chat { get; }
    public Image rect { get; }
    public Node tab_menu { get; }
    public Button[] tabs { get; }
    public Image[] img_tabs { get; }
    public Image[] tab_notify { get; }
    public ScrollRect scrollRect { get; }
    public Node contents_tr { get; }
    public InputField if_message { get; }
    public Button btn_send { get; }
    public Button close_btn { get; }
    public Button btn_max { get; }
    public Button btn_hide { get; }

    /// <summary>Puts the panel at a layout: its bottom-edge centre, its size, the width of the lines' area and of the input.</summary>
    public void SetLayout(Vector3 position, Vector2 size, float contentWidth, float inputWidth)
    {
        p_chat.LocalPosition = position;
        // Set before Arrange, which reads the panel's size to place everything else.
        p_chat.Size = size;
        Arrange(contentWidth, inputWidth);
    }

    private void Arrange(float contentWidth, float inputWidth)
    {
        var w = p_chat.Size.X;
        var h = p_chat.Size.Y;
        tab_menu.Place(0, h - TabHeight / 2 - 16, w - 40, TabHeight);
        // The 260 keeps room for margins and the buttons on the right. A 730 wide panel gives 470
        // / 3, about 157 per tab; a 1050 wide one would give 263 and is held at 200.
        var tabW = Math.Min(200, (w - 260) / 3);
        for (var i = 0; i < 3; i++)
        {
            tabs[i].Place(-w / 2 + 30 + tabW / 2 + i * (tabW + 8), 0, tabW, 84);
            img_tabs[i].Size = tabs[i].Size;
            tab_notify[i].LocalPosition = new Vector3(tabW / 2 - 12, 30, 0);
        }
        btn_hide.LocalPosition = new Vector3(w / 2 - 60, h - TabHeight / 2 - 16, 0);
        btn_max.LocalPosition = new Vector3(w / 2 - 150, h - TabHeight / 2 - 16, 0);
        // Shares its spot with btn_max, so only one of the two should be active; ChatManager
        // switches them together.
        close_btn.LocalPosition = new Vector3(w / 2 - 150, h - TabHeight / 2 - 16, 0);

        var listTop = h - TabHeight - 30;
        var listBottom = InputHeight + 40;
        // At a panel height of 700 the list runs from 110 to 570, so it is 460 high and centred at
        // 340. The minimum of 100 keeps a low panel from producing a negative height.
        var listH = Math.Max(100, listTop - listBottom);
        scrollRect.Place(0, listBottom + listH / 2, contentWidth, listH);
        // Only the width is set; the height belongs to the fitter, which follows the lines.
        contents_tr.Size = new Vector2(contentWidth, contents_tr.Size.Y);
        // Puts the content's top edge at the top of the scroll area, half its height above the
        // centre.
        contents_tr.LocalPosition = new Vector3(0, listH / 2, 0);

        var gap = 16f;
        // Input, gap and send button are centred as one row. With an input width of 500 the row is
        // 666 wide: the input spans -333 to 167 and the button 183 to 333.
        var total = inputWidth + gap + 150;
        if_message.Place(-total / 2 + inputWidth / 2, InputHeight / 2 + 24, inputWidth, InputHeight);
        btn_send.Place(total / 2 - 75, InputHeight / 2 + 24, 150, InputHeight);
        // The text and the placeholder are sized separately from the field, 40 narrower, so both
        // need updating whenever the input width changes.
        if (if_message.TextComponent is { } t) t.Size = new Vector2(inputWidth - 40, InputHeight - 12);
        if (if_message.PlaceholderComponent is { } ph) ph.Size = new Vector2(inputWidth - 40, InputHeight - 12);
    }
}
