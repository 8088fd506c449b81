/*
 * Builds one icon button and reports clicks on it through Chosen. It doesn't change its own check
 * mark on a click: the subscriber has to show this one and hide the others.
 */
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Clan;

/// <summary>One icon choice of the creation panel; it knows its index and shows a check mark when chosen.</summary>
public sealed class Select_Clan
{
    public Select_Clan(Node parent, int index, string picture)
    {
        this.index = index;
        Root = parent.Add(new Button("icon_" + index, "ui/tile") { SliceBorder = new Thickness(24) }).Place(0, 0, 120, 120);
        var bg = NodeKit.Picture(Root, "img_bg", "clan/bg", 0, 0, 104, 104);
        bg.Color = Color.FromBytes(120, 110, 150);
        NodeKit.Picture(Root, "img_icon", picture, 0, 0, 80, 80);
        img_check = NodeKit.Picture(Root, "img_check", "icon/check", 36, -36, 52, 52);
        img_check.Color = Color.FromBytes(90, 210, 120);
        img_check.SetActive(false);
        // Keeps the pictures from catching clicks meant for the button.
        foreach (var n in Root.SelfAndDescendants()) if (n != Root) n.RaycastTarget = false;
        // Passes itself along, so one handler can serve a whole set of choices and read index from
        // the sender.
        Root.Clicked += () => Chosen?.Invoke(this);
    }

    public int index { get; }
    public Button Root { get; }
    public Image img_check { get; }

    public event Action<Select_Clan>? Chosen;
}
