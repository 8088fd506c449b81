/*
 * Builds the whole node tree of the card in its constructor and exposes the nodes that change or
 * are clicked. It holds no player data and handles no clicks: ShowInfo subscribes to the buttons
 * and writes the texts, colours and picture keys. The "0", "1" and "/0" values given here are only
 * what stands there until the first record is shown. Stat and Record build the repeated cells, so
 * a change to their spacing moves the whole row or grid.
 */
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Lobby;

/// <summary>
/// The player information card: the figure with its clan badge, name, level and experience, flag, tier
/// and glove, the four stats, the records, the message, the like counter and the actions (friend
/// request, gift, share, close).
/// </summary>
public sealed class ShowInfoView
{
    /// <summary>The like picture's colour while the signed-in player likes the shown player.</summary>
    public static readonly Color LikedColor = Color.FromBytes(255, 92, 120);

    /// <summary>
    /// Everything below hangs from w, the second node Panel returns, while p_ShowInfo is the root
    /// that gets opened, closed and hidden. Positions count from the parent's centre, with y
    /// growing upwards.
    /// </summary>
    public ShowInfoView(Node parent, Localization loc)
    {
        (p_ShowInfo, var w) = NodeKit.Panel(parent, "p_ShowInfo", loc, "k_player_info", 980, 1640);
        btn_close = NodeKit.IconButton(w, "btn_close_info", "icon/close", 440, 770, 110);

        // ---- figure column ----
        var stage = w.Add(new Image("figure_bg", "ui/tile") { SliceBorder = new Thickness(30) }).Place(-250, 430, 400, 520);
        skin = stage.Add(new Skin("skin", 380));
        skin.LocalPosition = new(0, 40, 0);
        img_glove = NodeKit.Picture(stage, "img_glove", "glove/0", 130, -150, 150, 150);
        // The icon and frame are children of this button and disappear with it. The clan name is a
        // child of the stage, so it has to be hidden separately.
        clan = stage.Add(new Button("clan", "clan/bg")).Place(-140, -200, 96, 96);
        img_clan_icon = NodeKit.Picture(clan, "img_clan_icon", "clan/0", 0, 0, 70, 70);
        // Added after the icon so that the frame lies over its edge; no property is kept because
        // the frame does not change.
        NodeKit.Picture(clan, "img_clan_frame", "clan/frame", 0, 0, 104, 104);
        text_clan_name = NodeKit.Plain(stage, "text_clan_name", "", 0, -236, 380, 40, 28, Color.White);
        text_clan_name.Outline = true;

        // ---- name column ----
        img_flag = NodeKit.Picture(w, "img_flag", "flag/0", 20, 640, 90, 64);
        text_nick = NodeKit.Nickname(NodeKit.Plain(w, "text_nick", "", 245, 640, 320, 80, 50));
        text_nick.Alignment = Alignment.MiddleLeft;
        text_nick.Bold = true;
        // The nick wears the player's chosen colour, white by default: the outline keeps it readable on the light card.
        text_nick.Outline = true;
        img_tier = NodeKit.Picture(w, "img_tier", "tier/0", 380, 520, 150, 150);
        var lv = w.Add(new Image("level_badge", "ui/round")).Place(40, 530, 100, 100);
        text_level = NodeKit.Plain(lv, "text_level", "1", 0, 0, 80, 60, 40, Color.White);
        text_level.Outline = true;
        // The track shares the slider's centre but is 10 larger each way, 300 by 40 against 290 by
        // 30, which leaves an even rim of 5 around the bar.
        w.Add(new Image("exp_track", "ui/slider_track") { SliceBorder = new Thickness(20) }).Place(180, 470, 300, 40);
        slider_exp = w.Add(new Slider("slider_exp")).Place(180, 470, 290, 30);
        // The slider only displays experience; without this the player could drag it.
        slider_exp.Interactable = false;
        var fill = slider_exp.Add(new Image("fill", "ui/bar_green")).Place(0, 0, 290, 30);
        // The slider shows its value through this image, so it needs a horizontal fill and must be
        // assigned to Fill below.
        fill.FillMethod = FillMethod.Horizontal;
        slider_exp.Fill = fill;
        // Added after the slider and at the same place, so the numbers are drawn on top of the
        // bar.
        text_exp = NodeKit.Plain(w, "text_exp", "0 / 0", 180, 470, 290, 34, 24, Color.White);
        text_exp.Outline = true;

        // Likes.
        btn_good = w.Add(new Button("btn_good", "ui/round")).Place(40, 330, 130, 130);
        img_good = NodeKit.Picture(btn_good, "img_good", "icon/like", 0, 6, 86, 86);
        // An empty node that only marks the centre of the like button, where the burst of hearts
        // starts.
        par_good = btn_good.Add(new Node("par_good")).Place(0, 0, 10, 10);
        text_good = NodeKit.Plain(w, "text_good", "0", 190, 330, 200, 70, 48);
        text_good.Alignment = Alignment.MiddleLeft;
        text_good.Bold = true;
        btn_share = NodeKit.IconButton(w, "btn_share", "icon/share", 380, 330, 120);

        // ---- stats ----
        var stats = w.Add(new Image("stats", "ui/row") { SliceBorder = new Thickness(24) }).Place(0, 90, 900, 120);
        // Four columns share the 900 wide row, 225 each, so their centres lie at 112.5 and 337.5
        // to either side, written here without the half.
        text_att = Stat(stats, "text_att", "icon/attack", -337);
        text_hp = Stat(stats, "text_hp", "icon/heart", -112);
        text_def = Stat(stats, "text_def", "icon/def", 112);
        text_critical = Stat(stats, "text_critical", "icon/critical", 337);

        // ---- records: two columns of five ----
        var records = w.Add(new Image("records", "ui/tile") { SliceBorder = new Thickness(30) }).Place(0, -270, 900, 560);
        // The last two arguments are column and line, both counted from 0; columns run to 1 and
        // lines to 4.
        text_rank = Record(records, loc, "text_rank", "k_info_rank", 0, 0);
        text_top = Record(records, loc, "text_top", "k_info_top", 1, 0);
        text_gpoint = Record(records, loc, "text_gpoint", "k_info_gpoint", 0, 1);
        text_spoint = Record(records, loc, "text_spoint", "k_info_spoint", 1, 1);
        text_totalplay = Record(records, loc, "text_totalplay", "k_info_total_play", 0, 2);
        text_odds = Record(records, loc, "text_odds", "k_info_odds", 1, 2);
        text_speed = Record(records, loc, "text_speed", "k_info_speed", 0, 3);
        text_combo = Record(records, loc, "text_combo", "k_info_combo", 1, 3);
        text_perfect = Record(records, loc, "text_perfect", "k_info_perfect", 0, 4);
        text_score = Record(records, loc, "text_score", "k_info_score", 1, 4);

        var bubble = w.Add(new Image("message", "ui/bubble") { SliceBorder = new Thickness(40) }).Place(0, -610, 900, 120);
        text_message = NodeKit.Plain(bubble, "text_message", "", 0, 0, 840, 96, 36);

        // ---- actions ----
        btn_request = NodeKit.Button(w, "btn_request", "ui/button_blue", loc, "k_add_friend_button", -300, -740, 280, 120, 40);
        btn_gift = NodeKit.Button(w, "btn_gift", "ui/button_yellow", loc, "k_gift", 0, -740, 280, 120, 40);
        btn_ok = NodeKit.Button(w, "btn_ok", "ui/button_gray", loc, "k_close", 300, -740, 280, 120, 40);
    }

    public Image p_ShowInfo { get; }
    public Button btn_close { get; }
    public Button btn_ok { get; }
    public Skin skin { get; }
    public Button clan { get; }
    public Image img_clan_icon { get; }
    public Text text_clan_name { get; }
    public Image img_glove { get; }
    public Image img_flag { get; }
    public Image img_tier { get; }
    public Image img_good { get; }
    public Node par_good { get; }
    public Button btn_good { get; }
    public Button btn_share { get; }
    public Button btn_request { get; }
    public Button btn_gift { get; }
    public Slider slider_exp { get; }
    public Text text_nick { get; }
    public Text text_level { get; }
    public Text text_exp { get; }
    public Text text_good { get; }
    public Text text_att { get; }
    public Text text_hp { get; }
    public Text text_def { get; }
    public Text text_critical { get; }
    public Text text_rank { get; }
    public Text text_top { get; }
    public Text text_gpoint { get; }
    public Text text_spoint { get; }
    public Text text_totalplay { get; }
    public Text text_odds { get; }
    public Text text_speed { get; }
    public Text text_combo { get; }
    public Text text_perfect { get; }
    public Text text_score { get; }
    public Text text_message { get; }

    /// <summary>
    /// Places the icon left of x and the number right of it. For x = -337 the icon spans -442 to
    /// -372 and the number -367 to -237, just short of the next icon at -217.
    /// </summary>
    private static Text Stat(Node row, string name, string icon, float x)
    {
        // The icon is named after the text with "_icon" added, so the two siblings in the row have
        // different names.
        NodeKit.Picture(row, name + "_icon", icon, x - 70, 0, 70, 70);
        var t = NodeKit.Plain(row, name, "0", x + 35, 0, 130, 70, 40);
        t.Bold = true;
        return t;
    }

    private static readonly Color RecordCell = Color.FromBytes(40, 28, 66);

    /// <summary>
    /// Builds one cell with a translated label and returns only the value text, which the caller
    /// fills later; the label is set from its key here.
    /// </summary>
    private static Text Record(Node box, Localization loc, string name, string labelKey, int column, int line)
    {
        // Cells 430 wide at 225 to either side leave a gap of 20 in the middle. Any column other
        // than 0 lands on the right.
        var x = column == 0 ? -225f : 225f;
        var y = 220f - line * 110f;
        // Dark cells: the records' light texts and the red unit of the speed ("<color=#FF5454> 초") both read on them.
        var cell = box.Add(new Image(name + "_cell", "ui/row") { SliceBorder = new Thickness(24), Color = RecordCell }).Place(x, y, 430, 96);
        var label = NodeKit.Label(cell, "label", loc, labelKey, -100, 0, 200, 70, 30, NodeKit.Cream);
        label.Alignment = Alignment.MiddleLeft;
        var value = NodeKit.Plain(cell, name, "", 100, 0, 210, 70, 36, Color.White);
        // The label is aligned left and the value right, so they start from opposite ends of the
        // cell.
        value.Alignment = Alignment.MiddleRight;
        value.Bold = true;
        return value;
    }
}
