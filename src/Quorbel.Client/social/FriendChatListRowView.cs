/*
 * Builds the node tree of one chat list row in the constructor and hands out its parts as get-only
 * properties. The row itself is a button. Its texts start empty, its skin node starts without
 * children and no click handler is attached here, so the code that creates a row has to fill and
 * wire it.
 */
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Social;

/// <summary>One row of the chat list: the partner's figure and nickname, the last message and its time, the unread dot.</summary>
public sealed class FriendChatListRowView
{
    public const float Width = 880;
    public const float Height = 180;

    public FriendChatListRowView(Node parent, string name)
    {
        Root = parent.Add(new Button(name, "ui/row") { SliceBorder = new Thickness(30) }).Place(0, 0, Width, Height);
        // Repeats the placed size as preferred size, which is what a layout group asks for when it
        // arranges rows.
        Root.PreferredWidth = Width;
        Root.PreferredHeight = Height;
        // The frame takes no pointer hits, so a press on the figure still reaches the row button
        // beneath it.
        var frame = Root.Add(new Image("frame", "ui/round") { RaycastTarget = false }).Place(-350, 0, 140, 140);
        skin = frame.Add(new Node("skin")).Place(0, -6, 120, 140);
        text_nick = NodeKit.Nickname(NodeKit.Plain(Root, "text_nick", "", -60, 40, 420, 64, 40));
        text_nick.Alignment = Alignment.MiddleLeft;
        text_message = NodeKit.Plain(Root, "text_message", "", -60, -30, 420, 56, 32, SocialKit.Dim);
        text_message.Alignment = Alignment.MiddleLeft;
        text_date = NodeKit.Plain(Root, "text_date", "", 250, 50, 200, 44, 24, SocialKit.Dim);
        text_date.Alignment = Alignment.MiddleRight;
        chatlist_notify = SocialKit.Badge(Root, "chatlist_notify", -300, 55, 40);
        btn_delete = NodeKit.IconButton(Root, "btn_delete_chat", "icon/close", 370, -30, 90);
    }

    public Button Root { get; }
    public Node skin { get; }
    public Text text_nick { get; }
    public Text text_message { get; }
    public Text text_date { get; }
    public Image chatlist_notify { get; }
    public Button btn_delete { get; }
}
