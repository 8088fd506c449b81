using System.Text.Json.Nodes;
using Quorbel.Client.Account;
using Quorbel.Client.Shell;
using Quorbel.Engine.Json;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Clan;

/// <summary>
/// A clan mark: the background tinted with the clan colour, the icon over it and, when the mark has one,
/// the name beside it. Hidden for "none".
/// </summary>
public sealed class Clan
{
    public Clan(Node parent, string name, float x, float y, float size, bool withName)
    {
        Root = parent.Add(new Node(name)).Place(x, y, size, size);
        img_clan_bg = NodeKit.Picture(Root, "img_clan_bg", "clan/bg", 0, 0, size, size);
        img_clan_icon = NodeKit.Picture(Root, "img_clan_icon", "clan/0", 0, 0, size * 0.7f, size * 0.7f);
        NodeKit.Picture(Root, "img_clan_frame", "clan/frame", 0, 0, size, size);
        if (withName)
        {
            text_clan_name = NodeKit.Plain(Root, "text_clan_name", "", size * 0.5f + 230, 0, 420, size * 0.6f, size * 0.34f, Color.White);
            text_clan_name.Alignment = Alignment.MiddleLeft;
            text_clan_name.Bold = true;
            text_clan_name.Outline = true;
        }
    }

    public Node Root { get; }
    public Image img_clan_bg { get; }
    public Image img_clan_icon { get; }
    public Text? text_clan_name { get; }

    /// <summary>Shows a mark object ("clan_id", "clan_name", "clan_color", "clan_icon").</summary>
    public void Show(JsonObject? mark, ImageDB images)
    {
        var id = mark.ReadString("clan_id", "none");
        Root.SetActive(id != "none" && id.Length > 0);
        if (!Root.Active) return;
        if (Color.TryParseHtml(mark.ReadString("clan_color"), out var colour)) img_clan_bg.Color = colour;
        img_clan_icon.PictureKey = images.ClanIconPicture(mark.ReadInt("clan_icon"));
        if (text_clan_name is not null) text_clan_name.Content = mark.ReadString("clan_name");
    }

    /// <summary>Shows only the colour (the creation panel's preview before a name is chosen).</summary>
    public void Tint(string colour)
    {
        if (Color.TryParseHtml(colour, out var c)) img_clan_bg.Color = c;
    }
}
