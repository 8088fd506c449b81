/*
 * Builds the rooms' node trees once, in the constructor, and exposes the nodes through get-only
 * properties. RoomsPart creates one instance and hands it to ChangeServer, RelayManager and
 * StartManager, which therefore work on the same nodes; RoomCreator receives only
 * text_match_level. The class subscribes to no events and keeps no room or connection state, so
 * texts that depend on such state start blank or at a neutral value. RoomRow is the exception to
 * the build-once rule: it is static and makes a new room row on each call.
 */
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Rooms;

/// <summary>
/// The screens of the rooms subsystem: the quick-play option screen, the custom-room list, the poor-connection
/// warning, the contents of the shell's waiting and match-found overlays, and the lobby's two entry buttons.
/// </summary>
public sealed class RoomsView
{
    /// <summary>
    /// Bounds the card loop, which also indexes CardTypePictures, so a count above that array's
    /// length of three would throw in the constructor. The positions -320 + i * 320 give -320, 0
    /// and 320, which are centred only for three cards.
    /// </summary>
    public const int CardTypeCount = 3;

    /// <summary>
    /// Order matters here, because a higher sibling index lies on top. The closing loop handles the
    /// match overlay before the waiting one: from wait 3, match 4, p_load 5, match first takes 5
    /// and the cover drops to 4, then wait takes 4 and the cover drops to 3. The order is then
    /// cover, wait, match. An overlay already above the cover, or one with no p_load beside it,
    /// stays put.
    /// </summary>
    public RoomsView(Node parent, Localization loc, Node waitOverlay, Node matchOnOverlay, Node? lobbyGameSelect)
    {
        // Quick-play options.
        p_quick_option = parent.Add(new Image("p_quick_option", "bg/lobby")).Place(0, 0, 1080, 1920);
        // The image fills the 1080 by 1920 screen and catches pointer input, so taps between its
        // buttons don't reach whatever lies beneath.
        p_quick_option.RaycastTarget = true;
        p_quick_option.SetActive(false);
        NodeKit.Backed(NodeKit.Label(p_quick_option, "text_title", loc, "k_quick_play", 0, 760, 900, 120, 64, NodeKit.Cream)).Bold = true;
        btn_close_pvp = NodeKit.IconButton(p_quick_option, "btn_close_pvp", "icon/close", 440, 860, 110);
        var types = p_quick_option.Add(new Node("obj_game_types")).Place(0, 380, 1000, 320);
        for (var i = 0; i < CardTypeCount; i++)
        {
            // Added before its card so that it lies behind it; at 300 against the card's 260 it
            // shows as a rim of 20 units on each side. Glow and card share index i in their two
            // lists.
            var glow = NodeKit.Picture(types, $"obj_game_glow_{i}", "fx/glow", -320 + i * 320, 0, 300, 300);
            obj_game_glow.Add(glow);
            // A card of the set: fruits, desserts or gems.
            var icon = types.Add(new Button($"obj_game_type_{i}", "card/face") { PreserveAspect = true }).Place(-320 + i * 320, 0, 260, 260);
            NodeKit.Picture(icon, "img_card_type", CardTypePictures[i], 0, 0, 150, 150);
            obj_game_type.Add(icon);
        }
        btn_item_play = NodeKit.Button(p_quick_option, "btn_item_play", "ui/button_blue", loc, "k_item_mode", -230, 60, 400, 130);
        item_check = NodeKit.Picture(btn_item_play, "item_check", "icon/check", 170, 40, 80, 80);
        btn_team_play = NodeKit.Button(p_quick_option, "btn_team_play", "ui/button_blue", loc, "k_team_mode", 230, 60, 400, 130);
        team_check = NodeKit.Picture(btn_team_play, "team_check", "icon/check", 170, 40, 80, 80);
        // Plain takes literal text where Label takes a localisation key, so this stays empty until
        // code writes to it.
        text_reward_preview = NodeKit.Backed(NodeKit.Plain(p_quick_option, "text_reward_preview", "", 0, -120, 900, 120, 40, NodeKit.Cream));
        // Above the background's stage rather than over it.
        btn_search_player = NodeKit.Button(p_quick_option, "btn_search_player", "ui/button_green", loc, "k_game_start", 0, -295, 600, 150, 56);
        ping = p_quick_option.Add(new Node("ping")).Place(-300, -640, 360, 80);
        (text_ping_pvp, imgs_ping_pvp) = PingBars(ping, "text_ping_pvp");
        change_Serv_btn = NodeKit.Button(p_quick_option, "change_Serv_btn", "ui/button_gray", loc, "k_change_server", 280, -640, 380, 110, 38);
        text_version_pvp = NodeKit.Backed(NodeKit.Plain(p_quick_option, "text_version_pvp", "", 0, -780, 900, 70, 34, NodeKit.Cream));

        // Custom-room list.
        p_room_list = parent.Add(new Image("p_room_list", "bg/lobby")).Place(0, 0, 1080, 1920);
        p_room_list.RaycastTarget = true;
        p_room_list.SetActive(false);
        NodeKit.Backed(NodeKit.Label(p_room_list, "text_title", loc, "k_custom_room", 0, 760, 900, 120, 64, NodeKit.Cream)).Bold = true;
        btn_close_room_list = NodeKit.IconButton(p_room_list, "btn_close_room_list", "icon/close", 440, 860, 110);
        var list = p_room_list.Add(new ScrollRect("sr_room_list")).Place(0, -80, 1000, 1100);
        // The layout group positions the children, so the 0, 0 that RoomRow gives each row is only
        // a starting value.
        tr_room_list = list.Add(new Node("tr_room_list")).Place(0, 0, 1000, 1100);
        tr_room_list.Layout = new VerticalLayoutGroup { Spacing = 16, ChildAlignment = Alignment.UpperCenter };
        list.Content = tr_room_list;
        text_no_room = NodeKit.Backed(NodeKit.Label(p_room_list, "text_no_room", loc, "k_no_rooms", 0, 300, 900, 100, 44, NodeKit.Cream));
        var roomPing = p_room_list.Add(new Node("ping")).Place(-300, -700, 360, 80);
        (text_ping, imgs_ping) = PingBars(roomPing, "text_ping");
        text_version = NodeKit.Backed(NodeKit.Plain(p_room_list, "text_version", "", 0, -800, 900, 70, 34, NodeKit.Cream));

        // Region list.
        (p_server_change, var regionsWindow) = NodeKit.Panel(parent, "p_server_change", loc, "k_change_server", 900, 1400);
        text_currentServer = NodeKit.Plain(regionsWindow, "text_currentServer", "", 0, 540, 760, 80, 44);
        sr = regionsWindow.Add(new ScrollRect("sr")).Place(0, -60, 800, 1060);
        var rows = sr.Add(new Node("server_rows")).Place(0, 0, 800, 1060);
        rows.Layout = new VerticalLayoutGroup { Spacing = 12, ChildAlignment = Alignment.UpperCenter };
        // The height follows the number of rows, which is what gives the scroll view something to
        // scroll. Eight rows need 8 * 120 + 7 * 12 = 1044 units and fit in the 1060 of the view;
        // nine need 1176 and scroll.
        rows.Fitter = ContentSizeFitter.HeightOnly;
        sr.Content = rows;
        // One row is made per region, in order, so serverRows[i] belongs to
        // ChangeServer.regions[i]. The rows are made only here: a region added later would have
        // none.
        for (var i = 0; i < ChangeServer.regions.Count; i++)
        {
            var row = rows.Add(new Button($"server_{i}", "ui/panel")).Place(0, 0, 780, 120);
            row.SliceBorder = new Thickness(30);
            var name = NodeKit.Plain(row, "text_server_name", "", -40, 0, 600, 90, 42);
            name.Alignment = Alignment.MiddleLeft;
            // Spans 280 to 360 across the row, clear of the name, which ends at 260.
            var check = NodeKit.Picture(row, "img_check", "icon/check", 320, 0, 80, 80);
            serverRows.Add((row, name, check));
        }
        btn_close_server_change = NodeKit.IconButton(regionsWindow, "btn_close_server_change", "icon/close", 410, 660, 100);

        // Poor-connection warning.
        (p_network_error, var warning) = NodeKit.Panel(parent, "p_network_error", loc, "k_network_error", 860, 560);
        NodeKit.Label(warning, "text_network_error", loc, "k_network_error_detail", 0, 40, 760, 220, 40);
        btn_close_network_error = NodeKit.Button(warning, "btn_close_network_error", "ui/button_yellow", loc, "k_confirm", 0, -180, 380, 120);

        // The shell's "waiting for players" overlay.
        var wait = waitOverlay.Add(new Image("wait_window", "ui/panel")).Place(0, 0, 900, 1000);
        wait.SliceBorder = new Thickness(48);
        text_match_level = NodeKit.Plain(wait, "text_match_level", "", 0, 410, 700, 90, 56);
        // Says what the bare count of seconds below it is.
        NodeKit.Label(wait, "text_searching", loc, "k_searching_players", 0, 320, 760, 70, 44, NodeKit.Ink);
        text_waitCtn = NodeKit.Plain(wait, "text_waitCtn", "0", 0, 210, 400, 120, 90);
        text_playerCtn = NodeKit.Plain(wait, "text_playerCtn", "", 0, 100, 700, 80, 46);
        text_playerList = NodeKit.Plain(wait, "text_playerList", "", 0, -120, 760, 300, 40);
        btn_cancel_wait = NodeKit.Button(wait, "btn_cancel_wait", "ui/button_red", loc, "k_close", 0, -390, 420, 130);

        // Above the spinner of the loading cover, which sits in the middle of the screen.
        NodeKit.Plain(matchOnOverlay, "text_match_on", "MATCH!", 0, 300, 900, 200, 110, NodeKit.Gold).Bold = true;
        // The loading cover stays up from the connection through the wait and the computer fill: the waiting panel
        // (its count and its close button) and then the match news lie above it, the news on top.
        foreach (var overlay in new[] { matchOnOverlay, waitOverlay })
            if (overlay.Parent?.Find("p_load") is { } cover && cover.SiblingIndex > overlay.SiblingIndex)
                overlay.SiblingIndex = cover.SiblingIndex;

        // Without a lobby both button properties stay null, so callers must check before
        // subscribing to them.
        if (lobbyGameSelect is not null)
        {
            // Side by side on the floor below the lobby's stage, where they cover neither the figure nor the stage.
            btn_quick_play = NodeKit.Button(lobbyGameSelect, "btn_quick_play", "ui/button_green", loc, "k_quick_play", -180, 0, 340, 160, 56);
            btn_custom_game = NodeKit.Button(lobbyGameSelect, "btn_custom_game", "ui/button_blue", loc, "k_custom_room", 180, 0, 340, 160, 56);
        }
    }

    public Image p_quick_option { get; }
    /// <summary>The first picture of each card set, by card_type.</summary>
    private static readonly string[] CardTypePictures = ["fruit/0", "dessert/0", "gem/0"];

    public Button btn_close_pvp { get; }
    /// <summary>
    /// Created by its initialiser before the constructor body runs, so the card loop can add to it.
    /// The index is the card_type.
    /// </summary>
    public List<Button> obj_game_type { get; } = new();
    public List<Image> obj_game_glow { get; } = new();
    public Button btn_item_play { get; }
    public Image item_check { get; }
    public Button btn_team_play { get; }
    public Image team_check { get; }
    public Text text_reward_preview { get; }
    public Button btn_search_player { get; }
    public Node ping { get; }
    public Text text_ping_pvp { get; }
    /// <summary>
    /// Four bars, shortest first.
    /// </summary>
    public Image[] imgs_ping_pvp { get; }
    public Button change_Serv_btn { get; }
    public Text text_version_pvp { get; }

    public Image p_room_list { get; }
    public Button btn_close_room_list { get; }
    public Node tr_room_list { get; }

    /// <summary>Says the list is empty while no room is listed.</summary>
    public Text text_no_room { get; }
    public Text text_ping { get; }
    public Image[] imgs_ping { get; }
    public Text text_version { get; }

    public Image p_server_change { get; }
    public Text text_currentServer { get; }
    public ScrollRect sr { get; }
    /// <summary>
    /// In the order of ChangeServer.regions; the names are blank until filled in.
    /// </summary>
    public List<(Button Row, Text Name, Image Check)> serverRows { get; } = new();
    public Button btn_close_server_change { get; }

    public Image p_network_error { get; }
    public Button btn_close_network_error { get; }

    public Text text_match_level { get; }
    public Text text_waitCtn { get; }
    public Text text_playerCtn { get; }
    public Text text_playerList { get; }
    public Button btn_cancel_wait { get; }

    /// <summary>The lobby's quick-play and custom-room buttons (none without a lobby).</summary>
    public Button? btn_quick_play { get; }
    public Button? btn_custom_game { get; }

    /// <summary>One row of the room list under <see cref="tr_room_list"/>.</summary>
    public static (Button Row, Text Info, Image State, Node Playing) RoomRow(Node parent, string roomName)
    {
        // The room name only forms the node's name and isn't displayed; the caller writes the
        // visible text to Info and subscribes to Row.
        var row = parent.Add(new Button("room_" + roomName, "ui/panel")).Place(0, 0, 960, 180);
        row.SliceBorder = new Thickness(40);
        var state = NodeKit.Picture(row, "img_state", RoomList.SpriteOpen, -400, 0, 110, 110);
        var info = NodeKit.Plain(row, "text_roomInfo", "", 60, 0, 760, 160, 40);
        info.Alignment = Alignment.MiddleLeft;
        // Added last so that it dims the icon and the text too. It isn't hidden here, so the
        // caller must set its visibility to suit the room.
        var playing = row.Add(new Image("p_playing", "ui/dim") { Color = new Color(0, 0, 0, 0.45f) }).Place(0, 0, 960, 180);
        // Lets a click pass through the dimming to the row's button.
        playing.RaycastTarget = false;
        return (row, info, state, playing);
    }

    private static (Text, Image[]) PingBars(Node parent, string textName)
    {
        // Used for both the quick-play screen and the room list, each with its own bars and text,
        // so a new reading has to be written to both sets.
        var bars = new Image[4];
        for (var i = 0; i < 4; i++)
        {
            // Position and height grow together so that the bars stand on one line: the first has
            // centre -12 and height 24, the last centre 12 and height 72, and both have their
            // bottom edge at -24. Changing one factor alone breaks that.
            bars[i] = parent.Add(new Image($"img_ping_{i + 1}", "ui/white")).Place(-150 + i * 36, -12 + i * 8, 26, 24 + i * 16);
            // The white sprite takes whatever tint is set; black is the starting colour until a
            // caller changes it.
            bars[i].Color = Color.Black;
        }
        var text = NodeKit.Backed(NodeKit.Plain(parent, textName, "", 80, 0, 200, 70, 38, NodeKit.Cream));
        return (text, bars);
    }
}
