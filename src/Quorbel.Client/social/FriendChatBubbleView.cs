/*
 * Builds the node tree of one chat message and exposes the parts that FriendChat fills. The root
 * stacks the bubble, the emoji and the time vertically, and the bubble sets its arrow beside the
 * image that holds the text. Sizes come from the content, so the order in which children are added
 * decides the arrangement.
 */
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Social;

/// <summary>One message of the chat window: a bubble with its arrow (or an emoji picture) and the time below.</summary>
public sealed class FriendChatBubbleView
{
    public const float MaxBubbleWidth = 640;

    public FriendChatBubbleView(Node parent, string name)
    {
        Root = parent.Add(new Node(name)).Place(0, 0, FriendChatView.AreaWidth - 40, 120);
        Root.Layout = new VerticalLayoutGroup { Spacing = 4, ChildAlignment = Alignment.UpperLeft };
        Root.Fitter = new ContentSizeFitter { Vertical = FitMode.PreferredSize };
        // The root keeps the full row width even for a short message; this leaves the room in
        // which FriendChat can align the bubble to the left or the right.
        Root.PreferredWidth = FriendChatView.AreaWidth - 40;

        bubble = Root.Add(new Node("bubble")).Place(0, 0, MaxBubbleWidth, 90);
        bubble.Layout = new HorizontalLayoutGroup { Spacing = 0, ChildAlignment = Alignment.UpperLeft };
        bubble.Fitter = new ContentSizeFitter { Vertical = FitMode.PreferredSize, Horizontal = FitMode.PreferredSize };
        // The arrow has to be added before img_bubble: it then stands on the left, and on the
        // right once FriendChat reverses the arrangement.
        img_arrow = bubble.Add(new Image("img_arrow", "ui/bubble") { RaycastTarget = false }).Place(0, 0, 26, 26);
        img_arrow.PreferredWidth = 26;
        img_arrow.PreferredHeight = 26;
        img_bubble = bubble.Add(new Image("img_bubble", "ui/bubble") { SliceBorder = new Thickness(30), RaycastTarget = false }).Place(0, 0, MaxBubbleWidth, 90);
        img_bubble.Layout = new VerticalLayoutGroup { Padding = new Thickness(28, 28, 18, 18) };
        img_bubble.Fitter = new ContentSizeFitter { Vertical = FitMode.PreferredSize, Horizontal = FitMode.PreferredSize };
        text_message = NodeKit.Plain(img_bubble, "text_message", "", 0, 0, MaxBubbleWidth - 56, 54, 36);
        text_message.AutoSizeFont = false;
        text_message.Alignment = Alignment.UpperLeft;
        // The text may be 640 - 56 = 584 wide, where 56 is the 28 + 28 of horizontal padding in
        // img_bubble, so a full line fills the bubble to exactly MaxBubbleWidth. Change the
        // padding and this number together.
        text_message.MaxFitWidth = MaxBubbleWidth - 56;
        text_message.Fitter = new ContentSizeFitter { Vertical = FitMode.PreferredSize, Horizontal = FitMode.PreferredSize };

        // A sibling of the bubble, not a child, since ShowMessage activates one of the two and
        // switches the other off.
        emoji = Root.Add(new Node("emoji")).Place(0, 0, 200, 200);
        emoji.PreferredWidth = 200;
        emoji.PreferredHeight = 200;
        img_emoji = NodeKit.Picture(emoji, "img_emoji", "emoji/0", 0, 0, 190, 190);

        text_date = NodeKit.Plain(Root, "text_date", "", 0, 0, 400, 36, 24, SocialKit.Dim);
        text_date.PreferredHeight = 36;
    }

    public Node Root { get; }
    public Node bubble { get; }
    public Image img_arrow { get; }
    public Image img_bubble { get; }
    public Text text_message { get; }
    public Node emoji { get; }
    public Image img_emoji { get; }
    public Text text_date { get; }
}
