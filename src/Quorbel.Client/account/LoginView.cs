/*
 * Builds the node tree of the sign-in screen in its constructor and exposes the parts that other
 * classes work with as get-only properties. It attaches no click handlers itself: LoginEmail and
 * LoginManager, for example, take the view and subscribe to its buttons. The reset, nickname and
 * flag panels are built on the same parent as the login image, not inside it, so they are opened
 * and closed on their own.
 */
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Account;

/// <summary>
/// The sign-in screen and its panels: guest and e-mail sign-in, the provider buttons (hidden unless the
/// device has the provider), the flag, the bundle progress, the password reset, the nickname panel and
/// the flag chooser.
/// </summary>
public sealed class LoginView
{
    public LoginView(Node parent, Localization loc)
    {
        // Positions are measured from the centre of the parent node, so (0, 0) with the parent's
        // size covers it, and the card's children move with the card.
        p_login = parent.Add(new Image("p_login", "bg/login")).Place(0, 0, 1080, 1920);
        p_login.RaycastTarget = true;
        NodeKit.Picture(p_login, "logo", "ui/logo", 0, 560, 760, 470);

        btn_flag = NodeKit.IconButton(p_login, "btn_flag", "flag/0", 420, 860, 130);
        // IconButton names its picture "icon", so the lookup has to come before the rename;
        // afterwards that name no longer finds it.
        img_flag = (Image)btn_flag.Find("icon")!;
        img_flag.Name = "img_flag";

        var card = p_login.Add(new Image("login_card", "ui/panel")).Place(0, -180, 900, 900);
        card.SliceBorder = new Thickness(48);
        btn_guest_login = NodeKit.Button(card, "btn_guest_login", "ui/button_yellow", loc, "k_login_guest", 0, 330, 760, 140, 52);
        NodeKit.Label(card, "text_or_email", loc, "k_login_with_email", 0, 205, 760, 60, 36);
        if_email = NodeKit.Input(card, "if_email", loc, "k_hint_email", 0, 110, 760, 110, InputContentType.Email);
        if_password = NodeKit.Input(card, "if_password", loc, "k_hint_password", 0, -15, 760, 110, InputContentType.Password);
        // Log-in and sign-up sit side by side: 370 wide at -195 and 195, they leave a gap of 20.
        btn_email_login = NodeKit.Button(card, "btn_email_login", "ui/button_blue", loc, "k_login_email", -195, -160, 370, 120, 44);
        btn_email_signup = NodeKit.Button(card, "btn_email_signup", "ui/button_green", loc, "k_sign_up", 195, -160, 370, 120, 44);
        btn_open_reset = card.Add(new Button("btn_open_reset")).Place(0, -275, 600, 70);
        // The button has no picture and a clear colour, so only its label shows. The label has the
        // same 600 by 70 size, which keeps the text inside the button's area.
        btn_open_reset.Color = Color.Clear;
        NodeKit.Label(btn_open_reset, "label", loc, "k_forgot_password", 0, 0, 600, 70, 34, Color.FromBytes(90, 110, 200));
        // Provider rows: shown only where the device has the provider.
        btn_google = card.Add(new Node("btn_google")).Place(-195, -380, 370, 110);
        btn_google_login = NodeKit.Button(btn_google, "btn_google_login", "ui/button_gray", loc, "k_login_games", 0, 0, 370, 110, 40);
        btn_apple = card.Add(new Node("btn_apple")).Place(195, -380, 370, 110);
        obj_apple_login_btn = NodeKit.Button(btn_apple, "obj_apple_login_btn", "ui/button_gray", loc, "k_login_apple", 0, 0, 370, 110, 40);

        var progress = p_login.Add(new Node("bundle_progress")).Place(0, -800, 800, 90);
        var track = progress.Add(new Image("track", "ui/slider_track")).Place(0, 0, 800, 44);
        track.SliceBorder = new Thickness(22);
        slider_progress = progress.Add(new Slider("slider_progress")).Place(0, 0, 780, 32);
        // The slider only displays progress, so the player must not be able to drag it.
        slider_progress.Interactable = false;
        var fill = slider_progress.Add(new Image("fill", "ui/slider_fill")).Place(0, 0, 780, 32);
        // The fill image has the slider's own size, 780 by 32, and horizontal filling shows the
        // value as a share of that width.
        fill.FillMethod = FillMethod.Horizontal;
        slider_progress.Fill = fill;
        // Starts empty; the loading code writes a percentage or a count into it.
        text_progress = NodeKit.Plain(progress, "text_progress", "", 0, 56, 600, 50, 34, Color.White);
        text_progress.Outline = true;

        (p_reset_password, var reset) = NodeKit.Panel(parent, "p_reset_password", loc, "k_reset_password", 900, 620);
        NodeKit.Label(reset, "text_reset_info", loc, "k_reset_password_info", 0, 120, 780, 120, 36);
        // A field of its own, apart from if_email; an address typed on the sign-in card is not
        // copied here.
        if_reset_password = NodeKit.Input(reset, "if_reset_password", loc, "k_hint_email", 0, -20, 760, 110, InputContentType.Email);
        btn_send_reset = NodeKit.Button(reset, "btn_send_reset", "ui/button_yellow", loc, "k_send", 0, -190, 420, 120);
        btn_close_reset = NodeKit.IconButton(reset, "btn_close_reset", "icon/close", 400, 270, 100);

        (p_enter_nick, var nick) = NodeKit.Panel(parent, "p_enter_nick", loc, "k_nick_title", 900, 700);
        NodeKit.Label(nick, "text_nick_info", loc, "k_nick_info", 0, 160, 780, 110, 36);
        btn_nick_flag = NodeKit.IconButton(nick, "btn_nick_flag", "flag/0", -330, 20, 130);
        // Same lookup and rename as for img_flag, with a different name so that the two flag
        // pictures can be told apart.
        img_nick_flag = (Image)btn_nick_flag.Find("icon")!;
        img_nick_flag.Name = "img_nick_flag";
        if_nick = NodeKit.Input(nick, "if_nick", loc, "k_hint_nick", 90, 20, 600, 120);
        // Holds the nickname to 12 characters at entry; blank and taken names are dealt with in
        // LoginManager.
        if_nick.CharacterLimit = 12;
        btn_create_nick = NodeKit.Button(nick, "btn_create_nick", "ui/button_yellow", loc, "k_confirm", 0, -200, 460, 130);

        (p_change_flag, var flagWindow) = NodeKit.Panel(parent, "p_change_flag", loc, "k_flag_title", 960, 1180);
        flags = flagWindow.Add(new Node("flags")).Place(0, 40, 860, 860);
        // Four columns turn the 16 flags into 4 rows. A larger FlagCount would add a row at y =
        // -538, outside the 860 high node and over the confirm button, so the layout has to change
        // with it.
        const int columns = 4;
        for (var i = 0; i < ImageDB.FlagCount; i++)
        {
            // The step of 215 is the 190 tile plus a gap of 25. Flag 5 is in column 1 of row 1, so
            // x = -322 + 215 = -107 and y = 322 - 215 = 107; the last, flag 15, lands at 323,
            // -323.
            var x = -322 + (i % columns) * 215;
            var y = 322 - (i / columns) * 215;
            var row = flags.Add(new Button("flag_" + i, "ui/tile")).Place(x, y, 190, 190);
            row.SliceBorder = new Thickness(24);
            // The tile's index is also the number in the picture name, matching the order in which
            // ImageDB fills its flags table, so tiles must not be reordered on their own.
            NodeKit.Picture(row, "img_flag", "flag/" + i, 0, 0, 140, 140);
            var check = NodeKit.Picture(row, "img_check", "icon/check", 60, -60, 70, 70);
            // Tiles start unmarked, because the view does not know the player's flag when it is
            // built.
            check.SetActive(false);
        }
        btn_save_flag = NodeKit.Button(flagWindow, "btn_save_flag", "ui/button_yellow", loc, "k_confirm", 0, -500, 460, 130);
        btn_close_flag = NodeKit.IconButton(flagWindow, "btn_close_flag", "icon/close", 430, 530, 100);
    }

    public Image p_login { get; }
    public Button btn_flag { get; }
    /// <summary>
    /// Shows "flag/0" until other code sets the player's own flag; img_nick_flag is a separate
    /// picture and has to be updated as well.
    /// </summary>
    public Image img_flag { get; }
    public Button btn_guest_login { get; }
    public InputField if_email { get; }
    public InputField if_password { get; }
    public Button btn_email_login { get; }
    public Button btn_email_signup { get; }
    public Button btn_open_reset { get; }
    public Button btn_google_login { get; }
    /// <summary>
    /// The provider row, not the button: use this to show or hide the provider, and
    /// btn_google_login for the click. btn_apple and obj_apple_login_btn are paired in the same
    /// way.
    /// </summary>
    public Node btn_google { get; }
    public Node btn_apple { get; }
    public Button obj_apple_login_btn { get; }
    public Slider slider_progress { get; }
    public Text text_progress { get; }
    public Image p_reset_password { get; }
    public InputField if_reset_password { get; }
    public Button btn_send_reset { get; }
    public Button btn_close_reset { get; }
    public Image p_enter_nick { get; }
    public Button btn_nick_flag { get; }
    public Image img_nick_flag { get; }
    public InputField if_nick { get; }
    public Button btn_create_nick { get; }
    public Image p_change_flag { get; }
    /// <summary>
    /// Holds one tile per flag, added in number order, each with an "img_flag" and an "img_check"
    /// child.
    /// </summary>
    public Node flags { get; }
    public Button btn_save_flag { get; }
    public Button btn_close_flag { get; }
}
