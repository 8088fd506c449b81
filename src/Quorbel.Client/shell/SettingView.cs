/*
 * Builds the nodes of the settings screen and of the three profile-edit panels in one constructor
 * pass, and hands the controls out through get-only properties. It decides nothing itself:
 * SettingManager attaches the click and value handlers of the settings and status-message
 * controls, while the nickname and colour controls are passed to ChangeNick and ChangeNickColor by
 * SettingsPart. The private helpers draw the repeated pieces (bands, sliders, switches, entries,
 * prices), so a change to one reaches each place that uses it. Texts and pictures set here are
 * starting values that the managers overwrite.
 */
using System.Numerics;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

/// <summary>
/// The settings screen and the profile-edit panels: volumes, the four switches, the profile entries
/// (flag, status message, nickname, nickname colour), region, account, contact, quit and the push token;
/// then the status-message panel, the nickname panel and the nickname-colour panel.
/// </summary>
public sealed class SettingView
{
    /// <summary>
    /// Taken from ChangeNick.Price so that the price drawn on the panels follows that constant;
    /// both the nickname and the colour panel show it.
    /// </summary>
    public const int NickPrice = ChangeNick.Price;

    /// <summary>
    /// Within each panel the order of the Add calls matters, because later siblings are drawn over
    /// earlier ones: bands and tracks come before the controls that sit on them.
    /// </summary>
    public SettingView(Node parent, Localization loc)
    {
        // ---- settings ----
        (p_setting, var w) = NodeKit.Panel(parent, "p_setting", loc, "k_setting", 980, 1480);
        // Moves the whole window; the positions below are relative to it, so they need no
        // adjusting when this offset changes.
        w.LocalPosition = new Vector3(0, -90, 0);
        btn_close_setting = NodeKit.IconButton(w, "btn_close_setting", "icon/close", 450, 690, 100);

        // The band's y is the midpoint of its two rows: (560 + 440) / 2 = 500. Move the rows and
        // the band together.
        Section(w, 500, 250);
        var fxBack = NodeKit.Picture(w, "fx_icon", "ui/round", -380, 560, 110, 110);
        // Starts on the audible picture; SettingManager swaps it according to the slider's value.
        img_fx = NodeKit.Picture(fxBack, "img_fx", sprites_fx[0], 0, 0, 72, 72);
        slider_fx = VolumeSlider(w, "slider_fx", 80, 560);
        var bgmBack = NodeKit.Picture(w, "bgm_icon", "ui/round", -380, 440, 110, 110);
        img_bgm = NodeKit.Picture(bgmBack, "img_bgm", sprites_bgm[0], 0, 0, 72, 72);
        slider_bgm = VolumeSlider(w, "slider_bgm", 80, 440);

        // Centred on the four switch rows, which step down by 110 from 300 to -30: (300 - 30) / 2
        // = 135. A fifth switch would need a new centre and height here.
        Section(w, 135, 470);
        vibe = Switch(w, loc, "vibe", "k_setting_vibe", 300);
        push = Switch(w, loc, "push", "k_setting_push", 190);
        ai = Switch(w, loc, "ai", "k_setting_ai", 80);
        request = Switch(w, loc, "request", "k_setting_request", -30);

        btn_setting_flag = Entry(w, loc, "btn_setting_flag", "ui/button_blue", "k_setting_flag", -230, -170);
        // A child of the entry button, so it moves with it. The key is only a start value;
        // SettingManager sets the player's flag in InitSetting and again when the screen opens.
        img_flag = NodeKit.Picture(btn_setting_flag, "img_flag", "flag/0", -140, 0, 84, 84);
        btn_my_profile = Entry(w, loc, "btn_my_profile", "ui/button_blue", "k_my_profile", 230, -170);
        btn_change_nick = Entry(w, loc, "btn_change_nick", "ui/button_yellow", "k_change_nick", -230, -290);
        btn_nick_color = Entry(w, loc, "btn_nick_color", "ui/button_yellow", "k_nick_color", 230, -290);
        // The label key is null because this entry carries two lines of its own: the fixed caption
        // at y 18 and the current region name at y -22.
        btn_server = Entry(w, loc, "btn_server", "ui/button_green", null, -230, -410);
        NodeKit.Label(btn_server, "label", loc, "k_region", 0, 18, 360, 44, 34, Color.White).Outline = true;
        // Left empty here; SettingManager.OpenSetting fills it from RegionName, and SettingsPart
        // refreshes it when the region or the language changes.
        text_server = NodeKit.Plain(btn_server, "text_server", "", 0, -22, 360, 40, 30, NodeKit.Gold);
        text_server.Outline = true;
        btn_account_info = Entry(w, loc, "btn_account_info", "ui/button_green", "k_account_title", 230, -410);
        btn_contact = Entry(w, loc, "btn_contact", "ui/button_gray", "k_contact", -230, -530);
        btn_quit = Entry(w, loc, "btn_quit", "ui/button_red", "k_app_quit", 230, -530);

        NodeKit.Label(w, "text_token_label", loc, "k_push_token", 0, -628, 860, 36, 26, NodeKit.Dim);
        // Stays empty until SettingManager writes the token, either on opening the screen or
        // through ShowToken.
        text_token = NodeKit.Plain(w, "text_token", "", 0, -670, 880, 40, 24, NodeKit.Dim);

        // ---- status message ----
        (p_my_profile, var profile) = NodeKit.Panel(parent, "p_my_profile", loc, "k_my_profile", 900, 780);
        btn_close_profile = NodeKit.IconButton(profile, "btn_close_profile", "icon/close", 410, 350, 100);
        var nickRow = profile.Add(new Image("nick_row", "ui/row")).Place(0, 190, 760, 120);
        nickRow.SliceBorder = new Thickness(30);
        text_nick = NodeKit.Nickname(NodeKit.Plain(nickRow, "text_nick", "", 0, 0, 700, 100, 54));
        text_nick.Bold = true;
        if_my_message = NodeKit.Input(profile, "if_my_message", loc, "k_hint_my_message", 0, 20, 760, 130);
        // The field is what holds the message to 100 characters; SettingManager.ChangeMSG itself
        // tests only for blank text.
        if_my_message.CharacterLimit = SettingManager.MaxMessage;
        btn_change_msg = NodeKit.Button(profile, "btn_change_msg", "ui/button_yellow", loc, "k_change_message", 0, -210, 460, 130);

        // ---- nickname ----
        (p_change_nick, var nick) = NodeKit.Panel(parent, "p_change_nick", loc, "k_change_nick", 900, 800);
        btn_close_nick = NodeKit.IconButton(nick, "btn_close_nick", "icon/close", 410, 370, 100);
        NodeKit.Label(nick, "text_change_nick_info", loc, "k_change_nick_info", 0, 200, 780, 110, 34);
        if_nick = NodeKit.Input(nick, "if_nick", loc, "k_hint_nick", 0, 50, 700, 120);
        if_nick.CharacterLimit = 12;
        Price(nick, "nick_price", -90);
        btn_check_nick = NodeKit.Button(nick, "btn_check_nick", "ui/button_yellow", loc, "k_change", 0, -250, 460, 130);

        // ---- nickname colour ----
        (p_nick_color, var color) = NodeKit.Panel(parent, "p_nick_color", loc, "k_nick_color", 920, 1220);
        btn_close_color = NodeKit.IconButton(color, "btn_close_color", "icon/close", 420, 570, 100);
        var preview = color.Add(new Image("preview_row", "ui/bar_bg")).Place(0, 420, 780, 130);
        preview.SliceBorder = new Thickness(30);
        // The node shares the name "text_nick" with the profile panel's text but has a different
        // parent, so a lookup by name has to start from the right panel.
        text_nick_preview = NodeKit.Nickname(NodeKit.Plain(preview, "text_nick", "", 0, 0, 720, 110, 58, Color.White));
        text_nick_preview.Bold = true;
        text_nick_preview.Outline = true;
        fcp = new ColorPicker(color, "fcp", 0, 20, 780, 560);
        Price(color, "color_price", -330);
        btn_color_done = NodeKit.Button(color, "btn_color_done", "ui/button_yellow", loc, "k_change", 0, -470, 460, 130);
    }

    /// <summary>
    /// Index 0 is the audible picture and index 1 the muted one. SettingManager picks by value ==
    /// 0, so a volume of 0 gives "icon/sound_off" and 0.1 gives "icon/sound"; keep that order in
    /// both lists.
    /// </summary>
    public static readonly IReadOnlyList<string> sprites_fx = ["icon/sound", "icon/sound_off"];
    public static readonly IReadOnlyList<string> sprites_bgm = ["icon/music", "icon/music_off"];

    /// <summary>
    /// The first half of the pair NodeKit.Panel returns, and the node that is opened, closed and
    /// reordered. The second half, the window holding the controls, is used only inside the
    /// constructor.
    /// </summary>
    public Image p_setting { get; }
    public Button btn_close_setting { get; }
    public Image img_fx { get; }
    public Slider slider_fx { get; }
    public Image img_bgm { get; }
    public Slider slider_bgm { get; }
    public SettingSwitch vibe { get; }
    public SettingSwitch push { get; }
    public SettingSwitch ai { get; }
    public SettingSwitch request { get; }
    public Button btn_setting_flag { get; }
    public Image img_flag { get; }
    public Button btn_my_profile { get; }
    public Button btn_change_nick { get; }
    public Button btn_nick_color { get; }
    public Button btn_server { get; }
    public Text text_server { get; }
    public Button btn_account_info { get; }
    public Button btn_contact { get; }
    public Button btn_quit { get; }
    public Text text_token { get; }

    public Image p_my_profile { get; }
    public Button btn_close_profile { get; }
    public Text text_nick { get; }
    public InputField if_my_message { get; }
    public Button btn_change_msg { get; }

    public Image p_change_nick { get; }
    public Button btn_close_nick { get; }
    public InputField if_nick { get; }
    public Button btn_check_nick { get; }

    public Image p_nick_color { get; }
    public Button btn_close_color { get; }
    public Text text_nick_preview { get; }
    public ColorPicker fcp { get; }
    public Button btn_color_done { get; }

    /// <summary>Every panel of the view, the settings screen first.</summary>
    public IEnumerable<Node> Panels => [p_setting, p_my_profile, p_change_nick, p_nick_color];

    /// <summary>
    /// Draws the backing band behind a group of rows. Call it before adding the rows, or it would
    /// cover them.
    /// </summary>
    private static void Section(Node window, float y, float h)
    {
        var band = window.Add(new Image("section", "ui/row")).Place(0, y, 900, h);
        band.SliceBorder = new Thickness(30);
        band.Color = new Color(1, 1, 1, 0.55f);
        // Decoration only, so it must not take pointer input meant for the controls.
        band.RaycastTarget = false;
    }

    /// <summary>
    /// Makes a slider running from 0 to SoundManager.MaxVolume. SettingManager.Start uses the
    /// slider's Max as the volume when none is stored, so changing the range also changes that
    /// default.
    /// </summary>
    private static Slider VolumeSlider(Node window, string name, float x, float y)
    {
        // The track is a sibling of the slider, not its child, and is added first so that the
        // slider's fill and handle appear on top.
        var track = window.Add(new Image(name + "_track", "ui/slider_track")).Place(x, y, 600, 44);
        track.SliceBorder = new Thickness(20);
        // Leaves pointer input to the slider, whose area is 70 high against the track's 44.
        track.RaycastTarget = false;
        var slider = window.Add(new Slider(name)).Place(x, y, 600, 70);
        slider.Min = 0;
        slider.Max = SoundManager.MaxVolume;
        var fill = slider.Add(new Image("fill", "ui/slider_fill")).Place(0, 0, 590, 34);
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        slider.Fill = fill;
        var handle = slider.Add(new Image("handle", "ui/toggle_handle")).Place(0, 0, 76, 76);
        slider.Handle = handle;
        // Set after Min and Max so the value lies within the range, and without an event;
        // SettingManager.Start later loads the stored value and applies the volume explicitly.
        slider.SetValueWithoutNotify(SoundManager.MaxVolume);
        return slider;
    }

    /// <summary>
    /// Builds one labelled switch row and derives the node names from the given name: "vibe" gives
    /// label_vibe, btn_vibe, bg_vibe, text_vibe and handle_vibe. It is drawn in the on state, and
    /// SettingManager.InitSetting redraws it from the real value. The label is left out of the
    /// returned record because toggling does not alter it.
    /// </summary>
    private static SettingSwitch Switch(Node window, Localization loc, string name, string labelKey, float y)
    {
        var label = NodeKit.Label(window, "label_" + name, loc, labelKey, -150, y, 560, 80, 42);
        label.Alignment = Alignment.MiddleLeft;
        var button = window.Add(new Button("btn_" + name, "ui/toggle_bg")).Place(310, y, 200, 84);
        button.SliceBorder = NodeKit.ToggleSlice;
        // The lit picture has the button's exact size and lies over it, so the button's own
        // picture is the off state.
        var background = button.Add(new Image("bg_" + name, "ui/toggle_bg_on")).Place(0, 0, 200, 84);
        background.SliceBorder = NodeKit.ToggleSlice;
        var text = NodeKit.ToggleText(button, "text_" + name, "ON");
        // x 60 is the handle's place for "on", matching the text and lit background above.
        var handle = button.Add(new Image("handle_" + name, "ui/toggle_handle")).Place(60, 0, 76, 76);
        return new SettingSwitch(button, text, background, handle);
    }

    /// <summary>
    /// Fixes one size for the entry grid: with columns at -230 and 230, a width of 420 leaves a gap
    /// of 40, and rows 120 apart leave 16 at a height of 104. A null label key leaves the caption
    /// to the caller.
    /// </summary>
    private static Button Entry(Node window, Localization loc, string name, string picture, string? labelKey, float x, float y) =>
        NodeKit.Button(window, name, picture, loc, labelKey, x, y, 420, 104, 36);

    /// <summary>
    /// Adds a gem icon and the price in a row of its own, so y moves both together. The number is
    /// written once, when the panel is built.
    /// </summary>
    private static void Price(Node window, string name, float y)
    {
        var row = window.Add(new Node(name)).Place(0, y, 300, 80);
        NodeKit.Picture(row, "icon", "icon/gem", -50, 0, 70, 70);
        NodeKit.Plain(row, "text_price", NickPrice.ToString(), 40, 0, 120, 70, 48, Color.FromBytes(120, 60, 200)).Bold = true;
    }
}
