using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>The view of one piece on the wheel: its picture and "+amount", turned to face out from the centre.</summary>
public sealed class RoulettePiece
{
    public RoulettePiece(Node wheel, int i)
    {
        Root = wheel.Add(new Node($"piece_{i}")).At(0, 0, 140, 150);
        img_icon = ViewKit.Picture(Root, "img_icon", null, 0, 16, 84, 84);
        text_value = ViewKit.Caption(Root, "text_value", "", 0, -44, 150, 40, 34);
    }

    public Node Root { get; }
    public Image img_icon { get; }
    public Text text_value { get; }

    public void Setup(RoulettePieceData data)
    {
        img_icon.PictureKey = data.icon;
        text_value.Content = "+" + UIManager.CommaText(data.reward_value);
    }
}
