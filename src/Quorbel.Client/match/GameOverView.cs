/*
 * Builds the whole result screen as one node tree in the constructor and keeps references to the
 * nodes that have to be filled, switched or clicked later. GameOverPart creates it on the screen's
 * root, hands it to GameOverManager and registers Root with that manager. Only the starting state
 * is set here: later stages begin inactive, many captions begin empty, and no button gets a click
 * handler. Positions are centre offsets from the parent with y pointing up, and a sibling added
 * later lies over earlier ones, so the order of the Add calls is also the layering.
 */
using System.Numerics;
using Quorbel.Client.Economy;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Match;

/// <summary>
/// Builds the result screen: the game-over panel with the outcome, the result panel (grade, stars,
/// banners, level and experience), the reward panel (points, experience, gold and the point counter),
/// the reward buttons, the own-rank list, the lobby-return buttons, the tier-up and review panels, and
/// the reward preview of the quick-play options. <see cref="GameOverManager"/> finds them by name.
/// </summary>
public sealed class GameOverView
{
    /// <summary>
    /// The ranking panel is laid out for exactly this many rows: row 6 is centred at 240 - 6 * 95 =
    /// -330 and ends at -374, just inside the panel's lower edge at -380. An eighth row would be
    /// centred at -425 and hang out, so a higher count needs a smaller step or a taller panel.
    /// </summary>
    public const int RankRows = 7;


    // The ribbon picture is as tall as these banners: only its ends keep their width, its height stretches whole.
    private static readonly Thickness RibbonBorder = new(60, 60, 0, 0);

    /// <summary>
    /// Each call adds a new result_root under the parent, so a second view on the same parent would
    /// leave two trees side by side.
    /// </summary>
    public GameOverView(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Root = parent.Add(new Node("result_root")).At(0, 0, 1080, 1920);

        // ---- game over: the outcome, growing in ----
        p_game_over = Root.Add(new Image("p_game_over", "ui/dim") { Active = false }).At(0, 0, 1080, 1920);
        // The outcome hangs on its own window node, so it can be scaled while the dim backdrop
        // keeps covering the full screen.
        var over = p_game_over.Add(new Node("window")).At(0, 100, 900, 900);
        ViewKit.Picture(over, "fx_rays", "fx/rays", 0, 80, 900, 900).Color = new Color(1, 0.9f, 0.5f, 0.7f);
        img_trophy = ViewKit.Picture(over, "img_trophy", "icon/trophy", 0, 420, 200, 200); // above the outcome picture, not on it
        // The draw, red, blue and single-winner pictures share one position and size and none is
        // switched off here. Whatever opens the panel must leave one active, or the last one added
        // covers the others.
        img_draw = ViewKit.Picture(over, "img_draw", "ui/vs", 0, 80, 420, 420);
        img_red_win = ViewKit.Picture(over, "img_red_win", "team/1", 0, 80, 420, 420);
        img_blue_win = ViewKit.Picture(over, "img_blue_win", "team/2", 0, 80, 420, 420);
        img_single_win = ViewKit.Picture(over, "img_single_win", "icon/crown", 0, 80, 420, 420);
        var ribbon = over.Add(new Image("ribbon", "ui/ribbon") { SliceBorder = RibbonBorder }).At(0, -230, 900, 170);
        text_outcome = ViewKit.Caption(ribbon, "text_outcome", "", 0, 10, 800, 120, 64);

        // ---- the result screen ----
        p_result = Root.Add(new Node("p_result") { Active = false }).At(0, 0, 1080, 1920);
        // The lobby picture, not a flat dark band, behind the result panels.
        p_result.Add(new Image("bg", "bg/lobby") { RaycastTarget = true }).At(0, 0, 1080, 1920);

        result_panel = p_result.Add(new Image("result_panel", "ui/panel") { SliceBorder = new Thickness(48) }).At(0, 450, 960, 720);
        // The win and lose ribbons occupy the same place, so one has to be hidden before the panel
        // is shown. Their centre at 330 and height of 170 put the top at 415, which is 55 above
        // the panel's edge at 360.
        obj_win = result_panel.Add(new Image("obj_win", "ui/ribbon") { SliceBorder = RibbonBorder }).At(0, 330, 760, 170);
        ViewKit.Keyed(ViewKit.Caption(obj_win, "text_label", "승리", 0, 10, 600, 120, 72), "k_result_win");
        obj_lose = result_panel.Add(new Image("obj_lose", "ui/ribbon") { SliceBorder = RibbonBorder, Color = Color.FromBytes(150, 150, 170) }).At(0, 330, 760, 170);
        ViewKit.Keyed(ViewKit.Caption(obj_lose, "text_label", "패배", 0, 10, 600, 120, 72), "k_result_lose");
        for (var i = 0; i < 3; i++)
        {
            // The middle star is larger and higher: i = 0 gives x -170, y 140, size 140; i = 1
            // gives x 0, y 170, size 170; i = 2 mirrors the first at x 170.
            var star = ViewKit.Picture(result_panel, $"star_{i}", "icon/star", (i - 1) * 170, i == 1 ? 170 : 140, i == 1 ? 170 : 140, i == 1 ? 170 : 140);
            star.Active = false;
            stars.Add(star);
        }
        text_grade = ViewKit.Caption(result_panel, "text_grade", "", 0, 30, 800, 100, 70);
        text_combo = ViewKit.Label(result_panel, "text_combo", "", 0, -50, 700, 60, 40);
        text_level = ViewKit.Caption(result_panel, "text_level", "", -330, -160, 200, 80, 48);
        slider_exp = ViewKit.Bar(result_panel, "slider_exp", 80, -160, 560, 56, "ui/bar_blue");
        // A child of the bar, so the numbers lie over the fill and move or hide together with it.
        text_exp = ViewKit.Caption(slider_exp, "text_exp", "", 0, 0, 520, 50, 36);
        obj_level_up = ViewKit.Picture(result_panel, "obj_level_up", "icon/plus", -420, -110, 90, 90);
        obj_level_up.Active = false;
        // Centred on text_level and added after it, so the shine plays over the level number.
        fx_level_up = ViewKit.Picture(result_panel, "fx_level_up", "fx/shine", -330, -160, 300, 300);
        fx_level_up.Active = false;

        reward_panel = p_result.Add(new Image("reward_panel", "ui/panel") { SliceBorder = new Thickness(48) }).At(0, -280, 960, 560);
        ViewKit.Keyed(ViewKit.Caption(reward_panel, "text_title", "보상", 0, 220, 600, 80, 54), "k_result_reward");
        text_reward_gp = RewardLine(reward_panel, "gp", "icon/trophy", -300);
        text_reward_exp = RewardLine(reward_panel, "exp", "icon/star", 0);
        text_reward_gold = RewardLine(reward_panel, "gold", "icon/gold", 300);
        // The icon spans -255 to -165 and the number -160 to 240, so a long count cannot run under
        // the icon while it stays inside its box.
        var counter = reward_panel.Add(new Image("point_counter", "ui/input") { SliceBorder = new Thickness(20) }).At(0, -180, 520, 100);
        point_icon = ViewKit.Picture(counter, "icon", "icon/trophy", -210, 0, 90, 90);
        text_gpoint = ViewKit.Caption(counter, "text_gpoint", "0", 40, 0, 400, 80, 50);

        // Left active, as is the reward panel: the result screen opens in its reward stage. The
        // ranking and lobby buttons use the same areas and start hidden, so moving on means hiding
        // this pair before showing that one.
        reward_buttons = p_result.Add(new Node("reward_buttons")).At(0, -780, 1000, 160);
        // Gets no label of its own, because a centred one would run under the video icon; the
        // caption added below starts at -95, right of the icon's edge at -105.
        btn_double = ViewKit.Button(reward_buttons, "btn_double", "ui/button_green", null, -240, 0, 440, 150);
        ViewKit.Picture(btn_double, "icon", "icon/ad", -150, 4, 90, 90);
        // One line beside the video icon: "2倍で受け取る" shrinks rather than breaking inside the word.
        ViewKit.Keyed(ViewKit.Caption(btn_double, "text_label", "2배 받기", 45, 4, 280, 100, 52), "k_get_reward_double").WordWrap = false;
        btn_confirm = ViewKit.Keyed(ViewKit.Button(reward_buttons, "btn_confirm", "ui/button_yellow", "받기", 240, 0, 440, 150, 56), "k_get_reward");

        // Spans y 75 to -685, between the result panel's bottom at 90 and the button row's top at
        // -700. It covers the reward panel's area, so the two are not meant to show together.
        p_ranking = p_result.Add(new Image("p_ranking", "ui/panel") { SliceBorder = new Thickness(48), Active = false }).At(0, -305, 960, 760); // clear of the result panel above
        text_total_players = ViewKit.Caption(p_ranking, "text_total_players", "", 0, 320, 800, 70, 44);
        for (var i = 0; i < RankRows; i++)
        {
            // Rows are 88 high at a step of 95, which leaves a gap of 7; row 0 ends at 284, just
            // under the player count's lower edge at 285.
            var row = p_ranking.Add(new Image($"rank_row_{i}", "ui/row") { SliceBorder = new Thickness(24) }).At(0, 240 - i * 95, 880, 88);
            ViewKit.Caption(row, "text_rank", "", -380, 0, 110, 80, 40);
            ViewKit.Picture(row, "img_tier", "tier/0", -280, 0, 80, 80);
            var nick = ViewKit.Label(row, "text_nick", "", -20, 0, 420, 80, 48);
            nick.Alignment = Alignment.MiddleLeft;
            // Nicks come in the player's own colour, often white: the outline keeps any colour readable on the row.
            Shell.NodeKit.Nickname(nick);
            ViewKit.Picture(row, "icon", "icon/trophy", 250, 0, 56, 56);
            ViewKit.Caption(row, "text_point", "", 350, 0, 150, 80, 38);
            // Rows start hidden, so a list with fewer players than rows shows no blank lines once
            // only the filled ones are switched on.
            row.Active = false;
            rank_rows.Add(row);
        }

        lobby_buttons = p_result.Add(new Node("lobby_buttons") { Active = false }).At(0, -780, 1000, 160);
        btn_lobby = ViewKit.Keyed(ViewKit.Button(lobby_buttons, "btn_lobby", "ui/button_blue", "로비로", -240, 0, 440, 150, 54), "k_to_lobby");
        btn_next = ViewKit.Keyed(ViewKit.Button(lobby_buttons, "btn_next", "ui/button_green", "한 판 더!", 240, 0, 440, 150, 54), "k_play_again");

        // The way back when the report or the rank list could not be fetched.
        btn_result_exit = ViewKit.Keyed(ViewKit.Button(p_result, "btn_result_exit", "ui/button_blue", "로비로", 0, -780, 520, 150, 54), "k_to_lobby");
        // Lies across the middle of both button pairs, so it must stay hidden while either of them
        // is in use.
        btn_result_exit.Active = false;

        // Added last to p_result, so whatever is put into this empty layer is drawn over the
        // panels and buttons.
        token_layer = p_result.Add(new Node("token_layer")).At(0, 0, 1080, 1920);

        // ---- tier up ----
        var (tierUp, tierWindow) = ViewKit.Panel(Root, "p_tier_up", "티어 승급!", 900, 1000);
        ViewKit.Keyed(tierWindow, "k_tier_up_title");
        p_tier_up = tierUp;
        // Both effects are added before the tier pictures and share their centre, so they glow
        // behind the emblem instead of hiding it.
        fx_charge = ViewKit.Picture(tierWindow, "fx_charge", "fx/glow", 0, 60, 620, 620);
        fx_charge.Active = false;
        fx_burst = ViewKit.Picture(tierWindow, "fx_burst", "fx/rays", 0, 60, 860, 860);
        fx_burst.Active = false;
        // Old and new emblem coincide in place and size, so swapping which one is active changes
        // the tier without a jump. The tier/0 key only fills the slot until the real tiers are
        // set.
        img_tier_old = ViewKit.Picture(tierWindow, "img_tier_old", "tier/0", 0, 60, 380, 380);
        img_tier_new = ViewKit.Picture(tierWindow, "img_tier_new", "tier/0", 0, 60, 380, 380);
        img_tier_new.Active = false;
        text_tier_name = ViewKit.Caption(tierWindow, "text_tier_name", "", 0, -320, 760, 110, 70);
        text_tier_name.Active = false;

        // ---- review ----
        var (review, reviewWindow) = ViewKit.Panel(Root, "p_review", "게임이 재밌나요?", 860, 640);
        ViewKit.Keyed(reviewWindow, "k_review_title");
        p_review = review;
        ViewKit.Keyed(ViewKit.Label(reviewWindow, "text_review", "별점과 리뷰를 남겨 주시면 큰 힘이 됩니다!", 0, 40, 720, 200, 44), "k_review_text");
        btn_review = ViewKit.Keyed(ViewKit.Button(reviewWindow, "btn_review", "ui/button_yellow", "리뷰 쓰기", 0, -200, 420, 130), "k_review_button");
        // Sits on the window's top right corner: with a height of 640 the edge is at 320, and the
        // button reaches 340. Its node is named btn_close, unlike the property.
        btn_review_close = ViewKit.Button(reviewWindow, "btn_close", "ui/round", null, 380, 290, 100, 100);
        ViewKit.Picture(btn_review_close, "icon", "icon/close", 0, 0, 60, 60);

        // ---- reward preview (placed on the quick-play options) ----
        p_reward_preview = Root.Add(new Image("p_reward_preview", "ui/input") { SliceBorder = new Thickness(20), Active = false }).At(0, -560, 900, 110);
        // The bar is a child of Root and not of p_result, so it can be shown while the result
        // screen is hidden.
        text_preview_gp = PreviewCell(p_reward_preview, "gp", "icon/trophy", -300);
        text_preview_exp = PreviewCell(p_reward_preview, "exp", "icon/star", 0);
        text_preview_gold = PreviewCell(p_reward_preview, "gold", "icon/gold", 300);
    }

    public Node Root { get; }
    public Node p_game_over { get; }
    public Node img_trophy { get; }
    public Node img_draw { get; }
    public Node img_red_win { get; }
    public Node img_blue_win { get; }
    public Node img_single_win { get; }
    public Text text_outcome { get; }
    public Node p_result { get; }
    public Node result_panel { get; }
    public Node obj_win { get; }
    public Node obj_lose { get; }
    /// <summary>
    /// Index 0 to 2 runs from left to right.
    /// </summary>
    public List<Node> stars { get; } = new();
    public Text text_grade { get; }
    public Text text_combo { get; }
    public Text text_level { get; }
    public Slider slider_exp { get; }
    public Text text_exp { get; }
    public Node obj_level_up { get; }
    public Node fx_level_up { get; }
    public Node reward_panel { get; }
    public Text text_reward_gp { get; }
    public Text text_reward_exp { get; }
    public Text text_reward_gold { get; }
    public Node point_icon { get; }
    public Text text_gpoint { get; }
    public Node reward_buttons { get; }
    public Button btn_double { get; }
    public Button btn_confirm { get; }
    public Node p_ranking { get; }
    public Text text_total_players { get; }
    /// <summary>
    /// Index equals the row's place from the top; always holds RankRows entries after construction
    /// unless a caller alters the list.
    /// </summary>
    public List<Node> rank_rows { get; } = new();
    public Node lobby_buttons { get; }
    public Button btn_lobby { get; }
    public Button btn_next { get; }
    public Button btn_result_exit { get; }
    public Node token_layer { get; }
    public Node p_tier_up { get; }
    public Node fx_charge { get; }
    public Node fx_burst { get; }
    /// <summary>
    /// Typed as Image, unlike the plain Node pictures above, so that the picture key can be changed
    /// for each tier.
    /// </summary>
    public Image img_tier_old { get; }
    public Image img_tier_new { get; }
    public Text text_tier_name { get; }
    public Node p_review { get; }
    public Button btn_review { get; }
    public Button btn_review_close { get; }
    public Node p_reward_preview { get; }
    public Text text_preview_gp { get; }
    public Text text_preview_exp { get; }
    public Text text_preview_gold { get; }

    /// <summary>
    /// Returns only the amount caption; the tile and icon stay reachable through the panel. Tiles
    /// are 260 wide, so centres 300 apart leave a gap of 40.
    /// </summary>
    private static Text RewardLine(Node panel, string kind, string icon, float x)
    {
        var tile = panel.Add(new Image("tile_" + kind, "ui/tile") { SliceBorder = new Thickness(24) }).At(x, 40, 260, 240);
        ViewKit.Picture(tile, "icon", icon, 0, 40, 120, 120);
        return ViewKit.Caption(tile, "text_reward_" + kind, "", 0, -70, 250, 70, 50);
    }

    /// <summary>
    /// Places icon and amount directly on the bar, around x: for x = -300 the icon is centred at
    /// -380 and the text at -270. The kind suffix keeps node names distinct, since the cells have
    /// no parent of their own.
    /// </summary>
    private static Text PreviewCell(Node bar, string kind, string icon, float x)
    {
        ViewKit.Picture(bar, "icon_" + kind, icon, x - 80, 0, 80, 80);
        return ViewKit.Caption(bar, "text_preview_" + kind, "", x + 30, 0, 180, 70, 44);
    }
}
