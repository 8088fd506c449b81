/*
 * Builds the nodes of one clan list row and exposes them for other code to fill; it holds no clan
 * data itself. The row is one button, hidden at first, with its texts and pictures as children.
 * Some children share a place, so the code that fills a row has to choose which of them to show.
 */
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Clan;

/// <summary>One row of the clan list: rank or medal, mark, name, members, description, open flag and points.</summary>
public sealed class ClanRowView
{
    public const float Width = 920;
    public const float Height = 150;

    public ClanRowView(Node parent, string name)
    {
        Root = parent.Add(new Button(name, "ui/row") { SliceBorder = new Thickness(30) }).Place(0, 0, Width, Height);
        Root.PreferredWidth = Width;
        Root.PreferredHeight = Height;
        text_rank = NodeKit.Plain(Root, "text_rank", "", -405, 0, 90, 70, 44);
        text_rank.Bold = true;
        img_medal = NodeKit.Picture(Root, "img_medal", "icon/trophy", -405, 0, 86, 86);
        // The medal sits on the same spot as text_rank and starts hidden, so a row shows its rank
        // number unless the filling code switches them.
        img_medal.SetActive(false);
        clan = new Clan(Root, "clan", -295, 0, 110, withName: false);
        text_clan_name = NodeKit.Plain(Root, "text_clan_name", "", -50, 38, 340, 56, 40);
        text_clan_name.Alignment = Alignment.MiddleLeft;
        text_clan_name.Bold = true;
        text_member_count = NodeKit.Plain(Root, "text_member_count", "", 190, 38, 150, 50, 32);
        text_description = NodeKit.Plain(Root, "text_description", "", 20, -30, 480, 70, 28, Color.FromBytes(110, 96, 140));
        text_description.Alignment = Alignment.MiddleLeft;
        // The open and closed marks share one spot and neither is hidden here, so the filling code
        // must turn one off.
        img_open = NodeKit.Picture(Root, "img_open", "icon/check", 320, 38, 56, 56);
        img_closed = NodeKit.Picture(Root, "img_closed", "icon/lock", 320, 38, 56, 56);
        NodeKit.Picture(Root, "icon_point", "icon/star", 300, -32, 44, 44);
        text_point = NodeKit.Plain(Root, "text_point", "0", 385, -32, 120, 46, 32);
        // Leaves the button itself as the target for clicks; otherwise a click on a text or
        // picture could be caught by that child instead of the row.
        foreach (var n in Root.SelfAndDescendants()) if (n != Root) n.RaycastTarget = false;
        // An unfilled row stays out of sight until the filling code activates Root.
        Root.SetActive(false);
    }

    public Button Root { get; }
    public Text text_rank { get; }
    public Image img_medal { get; }
    public Clan clan { get; }
    public Text text_clan_name { get; }
    public Text text_member_count { get; }
    public Text text_description { get; }
    public Image img_open { get; }
    public Image img_closed { get; }
    public Text text_point { get; }
}
