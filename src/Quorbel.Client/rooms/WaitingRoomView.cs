/*
 * Lays out the custom rooms' controls in one constructor pass and hands them out through read-only
 * properties. The search and create controls become children of the given room list, while the
 * create, password, waiting-room and change-password screens hang from the parent node. No click
 * handler is attached here and no room state is read, so whoever owns the view wires the buttons
 * and sets texts, check marks and visibility. Both password switches come from the Switch helper
 * and start in the off state.
 */
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Rooms;

/// <summary>
/// The custom rooms' screens: the room list's create and search controls, the create panel, the password panel,
/// and the waiting room over the match screen (header, card sets, item and team switches, backgrounds, team,
/// ready and start buttons, the bottom bar) with its change-password panel and emoji strip.
/// The waiting room's root catches no clicks, so the seats below it (their kick buttons) stay reachable.
/// </summary>
public sealed class WaitingRoomView
{
    /// <summary>
    /// The layout does not depend on this count: backgrounds are stepped through with btn_bg_back
    /// and btn_bg_next, not picked from one button each.
    /// </summary>
    public const int BackgroundCount = 3;
    /// <summary>
    /// Nine buttons just fill the emoji strip. A tenth would be centred at -448 + 9 * 112 = 560,
    /// outside the strip's half width of 520.
    /// </summary>
    public const int EmojiCount = 9;

    /// <summary>
    /// The array length sets how many cards are built, and the position is the card's index in
    /// obj_game_type and obj_game_glow. A fourth entry would land at x = 600, beyond the 1000-wide
    /// card panel.
    /// </summary>
    private static readonly string[] CardIcons = ["fruit/0", "dessert/0", "gem/0"];

    public WaitingRoomView(Node parent, Localization loc, Node roomList)
    {
        // Room list: search row on top (under the currency bar), create button at the bottom.
        if_search_room = NodeKit.Input(roomList, "if_search_room", loc, "k_hint_search_room", -120, 560, 660, 110);
        // Equal to the limit of if_room_name, so a room name of full length can still be typed
        // into the search.
        if_search_room.CharacterLimit = 20;
        btn_search_room = NodeKit.Button(roomList, "btn_search_room", "ui/button_yellow", loc, "k_search", 350, 560, 240, 110, 42);
        NodeKit.Picture(btn_search_room, "icon", "icon/search", -80, 0, 60, 60);
        btn_open_create = NodeKit.Button(roomList, "btn_open_create", "ui/button_green", loc, "k_create_room", 280, -700, 400, 120, 44);

        // Create panel.
        (p_create_room, var create) = NodeKit.Panel(parent, "p_create_room", loc, "k_create_room", 900, 860);
        NodeKit.Label(create, "text_room_name", loc, "k_room_name", -250, 250, 300, 70, 40).Alignment = Alignment.MiddleLeft;
        if_room_name = NodeKit.Input(create, "if_room_name", loc, "k_hint_room_name", 0, 160, 760, 110);
        if_room_name.CharacterLimit = 20;
        NodeKit.Label(create, "text_room_pw_title", loc, "k_password", -250, 20, 300, 70, 40).Alignment = Alignment.MiddleLeft;
        (btn_create_pw_switch, create_toggle_pw_bg, create_toggle_pw_rect, create_toggle_pw_text) = Switch(create, "btn_create_pw_switch", 250, 20);
        if_room_pw = NodeKit.Input(create, "if_room_pw", loc, "k_hint_room_pw", 0, -90, 760, 110, InputContentType.Password);
        // The three password fields (create, join, change) share the limit of 16. If the join
        // field allowed fewer, a longer password set in one of the other two could not be entered.
        if_room_pw.CharacterLimit = 16;
        btn_create_confirm = NodeKit.Button(create, "btn_create_confirm", "ui/button_green", loc, "k_create_room", 0, -300, 420, 130);
        btn_close_create = NodeKit.IconButton(create, "btn_close_create", "icon/close", 400, 380, 100);

        // Password entry for a locked room.
        (p_pwRoom, var entry) = NodeKit.Panel(parent, "p_pwRoom", loc, "k_enter_room_pw", 860, 600);
        // Empty until a locked room is chosen; the panel is built once and reused for each room.
        text_pw_room_name = NodeKit.Plain(entry, "text_pw_room_name", "", 0, 140, 760, 80, 44);
        if_join_room_pw = NodeKit.Input(entry, "if_join_room_pw", loc, "k_hint_room_pw", 0, 20, 720, 110, InputContentType.Password);
        if_join_room_pw.CharacterLimit = 16;
        btn_join_room_pw = NodeKit.Button(entry, "btn_join_room_pw", "ui/button_green", loc, "k_confirm", 0, -170, 380, 120);
        btn_close_pwRoom = NodeKit.IconButton(entry, "btn_close_pwRoom", "icon/close", 380, 250, 100);

        // The waiting room over the match screen.
        p_room_ui = parent.Add(new Node("p_waiting_room")).Place(0, 0, 1080, 1920);
        // Hidden from the start, because it lies over the match screen and belongs there only
        // while a custom room is open.
        p_room_ui.SetActive(false);

        var header = p_room_ui.Add(new Image("room_header", "ui/bar_bg")).Place(0, 850, 1080, 200);
        text_room_info = NodeKit.Backed(NodeKit.Plain(header, "text_room_info", "", -20, 30, 860, 90, 54, NodeKit.Cream));
        text_room_info.Bold = true;
        text_room_info.Outline = true;
        pw_check = NodeKit.Picture(header, "pw_check", "icon/lock", 470, 30, 80, 80);
        text_room_pw = NodeKit.Plain(header, "text_room_pw", "", 0, -50, 860, 60, 36, NodeKit.Gold);

        var cards = p_room_ui.Add(new Image("obj_game_types", "ui/panel") { SliceBorder = new Thickness(40) }).Place(0, 540, 1000, 200);
        for (var i = 0; i < CardIcons.Length; i++)
        {
            // The glow shares the centre of its card but is 220 wide against 160, which leaves a
            // rim of 30 on each side. It is added before the button and is a sibling, not a child,
            // so it can be switched without touching the card.
            obj_game_glow.Add(NodeKit.Picture(cards, $"obj_game_glow_{i}", "fx/glow", -300 + i * 300, 0, 220, 220));
            var icon = cards.Add(new Button($"obj_game_type_{i}", "ui/tile")).Place(-300 + i * 300, 0, 160, 160);
            NodeKit.Picture(icon, "picture", CardIcons[i], 0, 0, 120, 120);
            obj_game_type.Add(icon);
        }

        btn_item_game = NodeKit.Button(p_room_ui, "btn_item_game", "ui/button_blue", loc, "k_item_mode", -380, 380, 280, 110, 40);
        // Sits on the button's upper right corner and overhangs it: 120 + 35 = 155 against a half
        // width of 140. As a child it moves with the button.
        item_check = NodeKit.Picture(btn_item_game, "item_check", "icon/check", 120, 40, 70, 70);
        btn_team_game = NodeKit.Button(p_room_ui, "btn_team_game", "ui/button_blue", loc, "k_team_mode", -80, 380, 280, 110, 40);
        team_check = NodeKit.Picture(btn_team_game, "team_check", "icon/check", 120, 40, 70, 70);
        // The background controls share the row at y = 380 with the two mode buttons. Team mode
        // ends at x = 60, back covers 100 to 200, the label 205 to 375 and next 380 to 480, so
        // widening one of them means moving its neighbours.
        btn_bg_back = NodeKit.IconButton(p_room_ui, "btn_bg_back", "icon/back", 150, 380, 100);
        text_bg = NodeKit.Backed(NodeKit.Label(p_room_ui, "text_bg", loc, "k_background", 290, 380, 170, 80, 38, NodeKit.Cream));
        text_bg.Outline = true;
        btn_bg_next = NodeKit.IconButton(p_room_ui, "btn_bg_next", "icon/play", 430, 380, 100);

        // Groups both team buttons under one node, so they can be shown or hidden together with a
        // single call.
        obj_team = p_room_ui.Add(new Node("obj_team")).Place(0, -230, 1000, 130);
        obj_btn_redTeam = NodeKit.Button(obj_team, "obj_btn_redTeam", "ui/button_red", loc, "k_red_team", -230, 0, 400, 120, 44);
        NodeKit.Picture(obj_btn_redTeam, "icon", "team/1", -150, 0, 70, 70);
        obj_btn_blueTeam = NodeKit.Button(obj_team, "obj_btn_blueTeam", "ui/button_blue", loc, "k_blue_team", 230, 0, 400, 120, 44);
        NodeKit.Picture(obj_btn_blueTeam, "icon", "team/2", -150, 0, 70, 70);

        // Start, ready and unready occupy the same rectangle, so only one of them should be
        // visible at a time. The constructor hides just the unready button; the choice between
        // start and ready is left to the code that knows the player's role.
        obj_btn_start = NodeKit.Button(p_room_ui, "obj_btn_start", "ui/button_green", loc, "k_game_start", 0, -440, 620, 170, 60);
        obj_btn_ready = NodeKit.Button(p_room_ui, "obj_btn_ready", "ui/button_yellow", loc, "k_btn_ready", 0, -440, 620, 170, 60);
        obj_btn_unReady = NodeKit.Button(p_room_ui, "obj_btn_unReady", "ui/button_gray", loc, "k_btn_unready", 0, -440, 620, 170, 60);
        obj_btn_unReady.SetActive(false);

        var bar = p_room_ui.Add(new Image("room_bottom_bar", "ui/bar_bg")).Place(0, -860, 1080, 180);
        // Bar buttons are 130 wide and 160 apart, which leaves gaps of 30; the next free slot
        // would be x = 210.
        btn_left_room = NodeKit.IconButton(bar, "btn_left_room", "icon/back", -430, 0, 130);
        btn_change_pw = NodeKit.IconButton(bar, "btn_change_pw", "icon/lock", -270, 0, 130);
        btn_share_room = NodeKit.IconButton(bar, "btn_share_room", "icon/share", -110, 0, 130);
        btn_room_emoji = NodeKit.IconButton(bar, "btn_room_emoji", "icon/emoji", 50, 0, 130);

        // Fits between the start button, whose lower edge is at -440 - 85 = -525, and the bottom
        // bar, whose upper edge is at -860 + 90 = -770. The strip spans -605 to -755.
        p_room_emoji = p_room_ui.Add(new Image("p_room_emoji", "ui/bubble") { SliceBorder = new Thickness(36) }).Place(0, -680, 1040, 150);
        // Makes the strip itself take taps, so one that lands in the 12-wide gap between two
        // emojis does not go through to what lies below.
        p_room_emoji.RaycastTarget = true;
        for (var i = 0; i < EmojiCount; i++)
            btn_emojis.Add(p_room_emoji.Add(new Button($"btn_emoji_{i}", $"emoji/{i}")).Place(-448 + i * 112, 0, 100, 100));
        p_room_emoji.SetActive(false);

        // Change-password panel (master).
        (p_new_pw, var change) = NodeKit.Panel(parent, "p_new_pw", loc, "k_change_pw", 860, 640);
        NodeKit.Label(change, "text_pw_switch", loc, "k_password", -220, 150, 300, 70, 40).Alignment = Alignment.MiddleLeft;
        (btn_pw_switch, toggle_pw_bg, toggle_pw_rect, toggle_pw_text) = Switch(change, "btn_pw_switch", 220, 150);
        if_new_room_pw = NodeKit.Input(change, "if_new_room_pw", loc, "k_hint_room_pw", 0, 20, 720, 110, InputContentType.Password);
        if_new_room_pw.CharacterLimit = 16;
        btn_save_pw = NodeKit.Button(change, "btn_save_pw", "ui/button_green", loc, "k_confirm", 0, -190, 380, 120);
        btn_close_new_pw = NodeKit.IconButton(change, "btn_close_new_pw", "icon/close", 380, 270, 100);
    }

    public InputField if_search_room { get; }
    public Button btn_search_room { get; }
    public Button btn_open_create { get; }

    public Image p_create_room { get; }
    public InputField if_room_name { get; }
    public InputField if_room_pw { get; }
    public Button btn_create_pw_switch { get; }
    public Image create_toggle_pw_bg { get; }
    public Image create_toggle_pw_rect { get; }
    public Text create_toggle_pw_text { get; }
    public Button btn_create_confirm { get; }
    public Button btn_close_create { get; }

    public Image p_pwRoom { get; }
    public Text text_pw_room_name { get; }
    public InputField if_join_room_pw { get; }
    public Button btn_join_room_pw { get; }
    public Button btn_close_pwRoom { get; }

    public Node p_room_ui { get; }
    public Text text_room_info { get; }
    public Image pw_check { get; }
    public Text text_room_pw { get; }
    /// <summary>
    /// Filled in step with obj_game_glow, so one index addresses a card and its glow in both lists.
    /// </summary>
    public List<Button> obj_game_type { get; } = new();
    public List<Image> obj_game_glow { get; } = new();
    public Button btn_item_game { get; }
    public Image item_check { get; }
    public Button btn_team_game { get; }
    public Image team_check { get; }
    public Button btn_bg_back { get; }
    public Text text_bg { get; }
    public Button btn_bg_next { get; }
    public Node obj_team { get; }
    public Button obj_btn_redTeam { get; }
    public Button obj_btn_blueTeam { get; }
    public Button obj_btn_start { get; }
    public Button obj_btn_ready { get; }
    public Button obj_btn_unReady { get; }
    public Button btn_left_room { get; }
    public Button btn_change_pw { get; }
    public Button btn_share_room { get; }
    public Button btn_room_emoji { get; }
    public Image p_room_emoji { get; }
    /// <summary>
    /// Index i shows the picture emoji/i, so the position in the list identifies the emoji.
    /// </summary>
    public List<Button> btn_emojis { get; } = new();

    public Image p_new_pw { get; }
    public Button btn_pw_switch { get; }
    public Image toggle_pw_bg { get; }
    public Image toggle_pw_rect { get; }
    public Text toggle_pw_text { get; }
    public InputField if_new_room_pw { get; }
    public Button btn_save_pw { get; }
    public Button btn_close_new_pw { get; }

    /// <summary>An on/off switch: the track (the button), its lit part, the handle and the "ON"/"OFF" text.</summary>
    private static (Button, Image, Image, Text) Switch(Node parent, string name, float x, float y)
    {
        // The track is the button that receives the tap; the lit part and the handle refuse
        // raycasts so that they do not block it.
        var track = parent.Add(new Button(name, "ui/toggle_bg")).Place(x, y, 220, 100);
        track.SliceBorder = NodeKit.ToggleSlice;
        // Both switches get the same child names, so a search by name from a shared ancestor
        // cannot tell them apart; use the view's properties instead.
        var lit = track.Add(new Image("toggle_pw_bg", "ui/toggle_bg_on") { SliceBorder = NodeKit.ToggleSlice }).Place(0, 0, 220, 100);
        lit.RaycastTarget = false;
        // Left is off. At -60 with a width of 86 the handle's edge is at -103, 7 inside the
        // track's edge at -110; +60 mirrors this on the right.
        var handle = track.Add(new Image("toggle_pw_rect", "ui/toggle_handle")).Place(-60, 0, 86, 86);
        handle.RaycastTarget = false;
        // The word lies on the track beside the handle, not below it over the field under the switch.
        var text = NodeKit.ToggleText(track, "toggle_pw_text", "OFF");
        // Off is expressed three times: lit part hidden, handle left, text "OFF". Code that flips
        // the switch has to change all three together.
        lit.SetActive(false);
        // Callers unpack this by position, and the two images have the same type, so swapping them
        // would compile and mix up lit part and handle.
        return (track, lit, handle, text);
    }
}
