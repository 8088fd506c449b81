/*
 * Builds the whole chat node tree in the constructor, under one 1080 by 1920 root: the list panel,
 * the chat window and the mini notice. It holds no chat logic; FriendChatManager attaches the
 * handlers of the window, resizes the message area and moves the notice. The window, its
 * keyboard-close button and the notice start hidden and are switched on when needed.
 */
using System.Numerics;
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Social;

/// <summary>
/// Direct chat: the chat list panel with its rows, the chat window (title, message area, input, send and
/// keyboard-close buttons) and the mini notice that drops in when a message arrives.
/// </summary>
public sealed class FriendChatView
{
    public const float AreaWidth = 960;
    /// <summary>
    /// The area's top edge sits at 640 in the window, so its lower edge is at 640 - 1180 = -540.
    /// The input, centred at -640 and 110 high, reaches up to -585, which leaves a gap of 45.
    /// </summary>
    public const float AreaHeight = 1180;
    /// <summary>
    /// Raises the area's lower edge by 320, from -540 to -220, while the top edge stays.
    /// </summary>
    public const float KeyboardAreaHeight = 860;
    /// <summary>
    /// Above the visible root: half of 1920 is 960, and the notice, 130 high, ends at 1100 - 65 =
    /// 1035. FriendChatManager drops it to 850.
    /// </summary>
    public const float MiniRestY = 1100;

    public FriendChatView(Node parent, Localization loc)
    {
        Root = parent.Add(new Node("friend_chat")).Place(0, 0, 1080, 1920);

        (p_chat_list, var list) = NodeKit.Panel(Root, "p_chat_list", loc, "k_direct_chat", 960, 1300);
        list.LocalPosition = new System.Numerics.Vector3(0, -110, 0);
        btn_close_list = SocialKit.Close(list, "btn_close_chat_list", 420, 600);
        (list_scroll, list_content) = SocialKit.List(list, "scroll_chat_list", "content_chat_list", 0, -40, 900, 1100);
        text_no_data = NodeKit.Label(list, "text_no_data", loc, "k_no_chat", 0, 0, 760, 80, 40, SocialKit.Dim);

        // The full-size dim image takes pointer hits, so the chat list behind an open window
        // cannot be pressed.
        p_chat = Root.Add(new Image("p_chat", "ui/dim") { RaycastTarget = true }).Place(0, 0, 1080, 1920);
        var window = p_chat.Add(new Image("window", "ui/panel") { SliceBorder = new Thickness(48), RaycastTarget = true }).Place(0, -130, 1040, 1480);
        var header = window.Add(new Image("header", "ui/panel_header") { SliceBorder = new Thickness(40) }).Place(0, 730, 700, 120);
        text_room_title = NodeKit.Plain(header, "text_room_title", "", 0, 4, 640, 90, 48, Color.White);
        text_room_title.Outline = true;
        btn_close_chat = SocialKit.Close(window, "btn_close_chat", 460, 700);

        // The message area is anchored at its top so that shrinking it for the keyboard keeps the newest lines above the input.
        size_rect = window.Add(new ScrollRect("size_rect") { ClipChildren = true, RaycastTarget = true, Pivot = new Vector2(0.5f, 1f) }).Place(0, 640, AreaWidth, AreaHeight);
        contents_rect = size_rect.Add(new Node("contents_rect") { Pivot = new Vector2(0.5f, 1f) }).Place(0, 0, AreaWidth, AreaHeight);
        contents_rect.LocalPosition = new Vector3(0, AreaHeight / 2, 0);
        contents_rect.Layout = new VerticalLayoutGroup { Spacing = 18, Padding = new Thickness(20, 20, 16, 16), ChildAlignment = Alignment.UpperLeft };
        // The content grows in height with its bubbles while its width stays fixed, which gives
        // the scroll area its range.
        contents_rect.Fitter = new ContentSizeFitter { Vertical = FitMode.PreferredSize };
        size_rect.Content = contents_rect;

        if_message = NodeKit.Input(window, "if_message", loc, "k_hint_message", -90, -640, 780, 110);
        // Message length is bounded here at the field; CO_Send itself only tests for blank text.
        if_message.CharacterLimit = 200;
        btn_send = NodeKit.Button(window, "btn_send", "ui/button_yellow", loc, "k_send", 400, -640, 180, 110, 38);
        close_btn = NodeKit.IconButton(window, "close_btn", "icon/back", -460, 700, 90);
        close_btn.SetActive(false);
        p_chat.SetActive(false);

        // Added last, so it is drawn over the list and the window.
        p_MiniChat = Root.Add(new Image("p_MiniChat", "ui/toast") { SliceBorder = new Thickness(40) }).Place(0, MiniRestY, 900, 130);
        text_toast = NodeKit.Plain(p_MiniChat, "text_toast", "", 0, 0, 840, 100, 38, Color.White);
        p_MiniChat.SetActive(false);
    }

    public Node Root { get; }
    public Image p_chat_list { get; }
    public Button btn_close_list { get; }
    public ScrollRect list_scroll { get; }
    public Node list_content { get; }
    public Text text_no_data { get; }
    public Image p_chat { get; }
    public Text text_room_title { get; }
    public Button btn_close_chat { get; }
    public ScrollRect size_rect { get; }
    public Node contents_rect { get; }
    public InputField if_message { get; }
    public Button btn_send { get; }
    public Button close_btn { get; }
    public Image p_MiniChat { get; }
    public Text text_toast { get; }
}
