/*
 * Builds the mailbox's node tree once, in the constructor, and exposes its controls through
 * get-only properties. Four panels hang under one root in the order list, mail, delete
 * confirmation, writer, so a later one lies over an earlier one when both are shown. The view
 * attaches no click handlers and fills in no mail data: SocialPart hands it to MailManager and
 * registers that manager with Root. Rows come from MailRowView, which sizes itself by RowWidth.
 */
using Quorbel.Client.Account;
using Quorbel.Client.Economy;
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Social;

/// <summary>
/// The mailbox: the list panel with its rows, one mail (a message layout and a reward layout with the
/// reward slot and the claim button), the delete confirmation and the writer.
/// </summary>
public sealed class MailView
{
    /// <summary>
    /// At 880 a row leaves 10 units free on each side of the 900-wide scroll area, so change the
    /// two together.
    /// </summary>
    public const float RowWidth = 880;

    public MailView(Node parent, Localization loc, ImageDB images)
    {
        Root = parent.Add(new Node("mail_root")).Place(0, 0, 1080, 1920);

        (p_mail_list, var list) = NodeKit.Panel(Root, "p_mail_list", loc, "k_mail_box", 960, 1300);
        // Moves the panel's inner node, so the close button, the scroll view and the empty notice
        // placed in it shift down by the same 110.
        list.LocalPosition = new System.Numerics.Vector3(0, -110, 0);
        btn_close_list = SocialKit.Close(list, "btn_close_mail_list", 420, 600);
        (scroll, content) = SocialKit.List(list, "scroll_mail", "content_mail", 0, -40, 900, 1100);
        // A child of the list window rather than of content, so the vertical layout does not stack
        // it as a row.
        text_no_data = NodeKit.Label(list, "text_no_mail", loc, "k_no_mail", 0, 0, 760, 80, 40, SocialKit.Dim);

        (p_mail, var mail) = NodeKit.Panel(Root, "p_mail", loc, null, 920, 1200);
        text_title = NodeKit.Plain(mail, "text_title", "", 0, 470, 780, 90, 50);
        text_title.Bold = true;
        // The sender's nickname comes in its player's colour: the outline keeps it readable on the light panel.
        text_sender = NodeKit.Nickname(NodeKit.Plain(mail, "text_sender", "", -60, 380, 660, 60, 34, SocialKit.Dim));
        text_sender.Alignment = Alignment.MiddleLeft;
        text_date = NodeKit.Plain(mail, "text_date", "", 250, 380, 320, 60, 30, SocialKit.Dim);
        text_date.Alignment = Alignment.MiddleRight;
        btn_close_mail = SocialKit.Close(mail, "btn_close_mail", 400, 540);

        // Has the same place and size as obj_reward, so showing both would draw one layout over
        // the other.
        obj_message = mail.Add(new Node("obj_message")).Place(0, -40, 820, 800);
        text_message = NodeKit.Plain(obj_message, "text_message", "", 0, 0, 800, 780, 38);
        text_message.AutoSizeFont = false;
        text_message.Alignment = Alignment.UpperLeft;
        // A message from another player is answered from here: the writer addresses the mail's sender.
        btn_reply = NodeKit.Button(mail, "btn_reply_mail", "ui/button_green", loc, "k_reply_mail", 0, -520, 360, 110, 44);

        obj_reward = mail.Add(new Node("obj_reward")).Place(0, -40, 820, 800);
        // The parts of this layout meet without overlapping: the body spans y 390 to 70, the tile
        // 70 to -190 and the button -240 to -360.
        text_reward_body = NodeKit.Plain(obj_reward, "text_reward_body", "", 0, 230, 800, 320, 38);
        text_reward_body.AutoSizeFont = false;
        text_reward_body.Alignment = Alignment.UpperLeft;
        var tile = obj_reward.Add(new Image("reward_tile", "ui/tile") { SliceBorder = new Thickness(24) }).Place(0, -60, 260, 260);
        goods = new Goods(tile, images, "goods", 200);
        btn_get_reward = NodeKit.Button(obj_reward, "btn_get_reward", "ui/button_yellow", loc, "k_get_reward", 0, -300, 420, 120);

        (p_delete, var delete) = NodeKit.Panel(Root, "p_mail_delete", loc, null, 820, 520);
        NodeKit.Label(delete, "text_delete", loc, "k_delete_mail_detail", 0, 70, 720, 160, 40);
        btn_delete_yes = NodeKit.Button(delete, "btn_delete_yes", "ui/button_red", loc, "k_confirm", -190, -150, 320, 120);
        btn_delete_no = NodeKit.Button(delete, "btn_delete_no", "ui/button_gray", loc, "k_close", 190, -150, 320, 120);

        (p_writer, var writer) = NodeKit.Panel(Root, "p_mail_writer", loc, "k_write_mail", 920, 1100);
        if_title = NodeKit.Input(writer, "if_mail_title", loc, "k_hint_mail_title", 0, 320, 800, 110);
        if_title.CharacterLimit = 40;
        if_body = NodeKit.Input(writer, "if_mail_body", loc, "k_hint_mail_body", 0, -40, 800, 520);
        if_body.MultiLine = true;
        // A letter is written from the top of its box down, as it is read, clear of the box's rim.
        foreach (var t in new[] { if_body.TextComponent!, if_body.PlaceholderComponent! })
        {
            t.Alignment = Alignment.UpperLeft;
            // 740 by 460 inside the 800 by 520 box leaves 30 on each side, the same for the typed
            // text and the hint.
            t.Size = new System.Numerics.Vector2(740, 460);
        }
        if_body.CharacterLimit = 500;
        btn_send = NodeKit.Button(writer, "btn_send_mail", "ui/button_green", loc, "k_send", 0, -420, 420, 120);
        btn_close_writer = SocialKit.Close(writer, "btn_close_writer", 400, 490);
    }

    public Node Root { get; }
    public Image p_mail_list { get; }
    public Button btn_close_list { get; }
    public ScrollRect scroll { get; }
    /// <summary>
    /// Parent for the rows, stacked 160 high with a gap of 14. Before padding, six rows take 1030
    /// of the 1100 visible; a seventh makes 1204 and the list has to scroll.
    /// </summary>
    public Node content { get; }
    public Text text_no_data { get; }
    public Image p_mail { get; }
    public Text text_title { get; }
    public Text text_sender { get; }
    public Text text_date { get; }
    public Button btn_close_mail { get; }
    /// <summary>
    /// Belongs to the mail window, not to obj_message, so hiding that layout leaves it visible and
    /// it must be switched separately.
    /// </summary>
    public Button btn_reply { get; }
    public Node obj_message { get; }
    public Text text_message { get; }
    public Node obj_reward { get; }
    public Text text_reward_body { get; }
    public Goods goods { get; }
    public Button btn_get_reward { get; }
    public Image p_delete { get; }
    public Button btn_delete_yes { get; }
    public Button btn_delete_no { get; }
    public Image p_writer { get; }
    public InputField if_title { get; }
    public InputField if_body { get; }
    public Button btn_send { get; }
    public Button btn_close_writer { get; }
}
