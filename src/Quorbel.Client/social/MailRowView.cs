using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Social;

/// <summary>One row of the mail list: the envelope with its unread mark, the title, the date and the delete button.</summary>
public sealed class MailRowView
{
    public const float Height = 160;

    public MailRowView(Node parent, string name)
    {
        Root = parent.Add(new Button(name, "ui/row") { SliceBorder = new Thickness(30) }).Place(0, 0, MailView.RowWidth, Height);
        Root.PreferredWidth = MailView.RowWidth;
        Root.PreferredHeight = Height;
        NodeKit.Picture(Root, "img_mail", "icon/mail", -360, 0, 110, 110).RaycastTarget = false;
        // The unread dot sits on the envelope's corner, clear of the title's first letter.
        img_unread = SocialKit.Badge(Root, "img_unread", -320, 45, 40);
        text_title = NodeKit.Plain(Root, "text_title", "", -20, 25, 500, 64, 40);
        text_title.Alignment = Alignment.MiddleLeft;
        text_date = NodeKit.Plain(Root, "text_date", "", -20, -35, 500, 50, 28, SocialKit.Dim);
        text_date.Alignment = Alignment.MiddleLeft;
        btn_delete = NodeKit.IconButton(Root, "btn_delete_mail", "icon/close", 370, 0, 100);
    }

    public Button Root { get; }
    public Image img_unread { get; }
    public Text text_title { get; }
    public Text text_date { get; }
    public Button btn_delete { get; }
}
