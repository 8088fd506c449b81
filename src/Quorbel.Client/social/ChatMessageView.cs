using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Social;

/// <summary>One chat line: a tappable strip holding the rich text of the line, as tall as its text.</summary>
public sealed class ChatMessageView
{
    public ChatMessageView(Node parent, string name, float width)
    {
        Root = parent.Add(new Button(name, null)).Place(0, 0, width, 80);
        Root.Layout = new VerticalLayoutGroup { Padding = new Thickness(6, 6, 4, 4), ChildAlignment = Alignment.UpperLeft };
        Root.Fitter = new ContentSizeFitter { Vertical = FitMode.PreferredSize };
        Root.PreferredWidth = width;
        // Lines carry nicknames in their players' colours.
        text_message = NodeKit.Nickname(NodeKit.Plain(Root, "text_message", "", 0, 0, width - 12, 60, 32, NodeKit.Ink));
        text_message.AutoSizeFont = false;
        text_message.WordWrap = true;
        text_message.Alignment = Alignment.UpperLeft;
        text_message.Fitter = new ContentSizeFitter { Vertical = FitMode.PreferredSize };
    }

    public Button Root { get; }
    public Text text_message { get; }

    public void SetWidth(float width)
    {
        Root.PreferredWidth = width;
        Root.Size = new System.Numerics.Vector2(width, Root.Size.Y);
        text_message.Size = new System.Numerics.Vector2(width - 12, text_message.Size.Y);
    }
}
