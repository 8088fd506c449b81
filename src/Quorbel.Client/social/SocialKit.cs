using System.Numerics;
using Quorbel.Client.Shell;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Social;

/// <summary>Builders the social views share beside <see cref="NodeKit"/>: badges, close buttons, scrolling lists, tabs.</summary>
public static class SocialKit
{
    public static readonly Color Yellow = Color.FromBytes(255, 236, 130);
    public static readonly Color White = Color.FromBytes(255, 255, 255);
    public static readonly Color Dim = NodeKit.Dim;

    /// <summary>A hidden red dot at the upper right of a control.</summary>
    public static Image Badge(Node parent, string name, float x, float y, float size = 44)
    {
        var dot = NodeKit.Picture(parent, name, "ui/badge_dot", x, y, size, size);
        dot.RaycastTarget = false;
        dot.SetActive(false);
        return dot;
    }

    public static Button Close(Node window, string name, float x, float y) => NodeKit.IconButton(window, name, "icon/close", x, y, 100);

    /// <summary>A clipped vertical scroll view whose content grows downwards from the top as rows are added.</summary>
    public static (ScrollRect View, Node Content) List(Node parent, string name, string contentName, float x, float y, float w, float h, float spacing = 14)
    {
        var view = parent.Add(new ScrollRect(name) { ClipChildren = true, RaycastTarget = true }).Place(x, y, w, h);
        var content = view.Add(new Node(contentName) { Pivot = new Vector2(0.5f, 1f) }).Place(0, h / 2, w, h);
        content.Layout = new VerticalLayoutGroup { Spacing = spacing, Padding = new Thickness(0, 0, 10, 10), ChildAlignment = Alignment.UpperCenter };
        content.Fitter = new ContentSizeFitter { Vertical = FitMode.PreferredSize };
        view.Content = content;
        return (view, content);
    }

    /// <summary>A tab button: the off picture with a highlight image drawn over it when selected.</summary>
    public static (Button Tab, Image Highlight) Tab(Node parent, string name, Localization loc, string labelKey, float x, float y, float w, float h)
    {
        var tab = parent.Add(new Button(name, "ui/tab_off") { SliceBorder = new Thickness(28) }).Place(x, y, w, h);
        var on = tab.Add(new Image("img_tab", "ui/tab_on") { SliceBorder = new Thickness(28), RaycastTarget = false }).Place(0, 0, w, h);
        on.SetActive(false);
        var label = NodeKit.Label(tab, "label", loc, labelKey, 0, 2, w - 30, h - 20, 40, Color.White);
        label.Bold = true;
        label.Outline = true;
        return (tab, on);
    }

    /// <summary>A row background of the given size that a vertical layout stacks.</summary>
    public static Image Row(Node parent, string name, float w, float h)
    {
        var row = parent.Add(new Image(name, "ui/row") { SliceBorder = new Thickness(30) }).Place(0, 0, w, h);
        row.PreferredWidth = w;
        row.PreferredHeight = h;
        return row;
    }

    /// <summary>A small figure of a player's skin, dressed with the shared figure dresser.</summary>
    public static void DressSkin(Node figure, Account.ImageDB images, System.Text.Json.Nodes.JsonNode? skin)
    {
        figure.DestroyChildren();
        if (skin is not System.Text.Json.Nodes.JsonObject parts) return;
        var dressed = figure.Add(new Lobby.Skin("figure", Math.Min(figure.Size.X, figure.Size.Y)));
        dressed.SetSkin(parts, bodyShown: true, images);
    }
}
