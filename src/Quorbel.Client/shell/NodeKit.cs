using System.Numerics;
using Quorbel.Engine.Localisation;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Shell;

/// <summary>
/// Small builders the view classes share: pictures, labels, buttons, input fields and panels laid out in
/// canvas units (origin at the centre, y up). A panel is a full-screen dimmed node whose first child is
/// the window, so the panel motions scale or slide that window.
/// </summary>
public static class NodeKit
{
    public static readonly Color Ink = Color.FromBytes(58, 42, 92);
    public static readonly Color Cream = Color.FromBytes(255, 248, 232);
    public static readonly Color Gold = Color.FromBytes(255, 214, 74);

    /// <summary>Secondary text (hints, empty lists, notes): muted yet 6:1 on the white and cream panels.</summary>
    public static readonly Color Dim = Color.FromBytes(98, 88, 120);

    /// <summary>Outline of white labels: opaque, so it backs the label on light buttons too.</summary>
    public static readonly Color LabelOutline = Color.FromBytes(40, 30, 70);

    /// <summary>The smallest text size, in canvas units (12 px in the default window).</summary>
    public const float MinTextSize = 24;

    public static T Place<T>(this T node, float x, float y, float w, float h) where T : Node
    {
        node.LocalPosition = new Vector3(x, y, 0);
        node.Size = new Vector2(w, h);
        return node;
    }

    public static Image Picture(Node parent, string name, string? key, float x, float y, float w, float h)
    {
        var img = parent.Add(new Image(name, key)).Place(x, y, w, h);
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>A text showing a key's localised text; <see cref="Relocalize"/> refills it when the locale changes.</summary>
    public static Text Label(Node parent, string name, Localization loc, string key, float x, float y, float w, float h, float size = 44, Color? color = null)
    {
        var t = Plain(parent, name, loc.TransText(key), x, y, w, h, size, color);
        t.Tag = new TextKey(key);
        return t;
    }

    public static Text Plain(Node parent, string name, string content, float x, float y, float w, float h, float size = 44, Color? color = null)
    {
        var t = parent.Add(new Text(name, content)).Place(x, y, w, h);
        t.FontSize = size;
        t.Color = color ?? Ink;
        t.AutoSizeFont = true;
        t.MaxFontSize = size;
        t.MinFontSize = Math.Min(MinTextSize, size);
        return t;
    }

    /// <summary>
    /// The nine-slice border of an on/off switch's pill (a 128 × 64 picture): the round ends kept, a
    /// sliver of the middle left to stretch, since borders that meet would leave a gap across it.
    /// </summary>
    public static readonly Thickness ToggleSlice = new(32, 32, 31, 31);

    /// <summary>The "ON"/"OFF" word of a switch: white on the pill, in the half the handle leaves free.</summary>
    public static Text ToggleText(Node track, string name, string content, float size = 30)
    {
        var t = Plain(track, name, content, content == "ON" ? -UIManager.ToggleTextX : UIManager.ToggleTextX, 0, 80, 56, size, Color.White);
        t.Bold = true;
        t.WordWrap = false;
        t.RaycastTarget = false;
        return Backed(t);
    }

    /// <summary>A light text straight on a screen's picture: the opaque outline is its backing.</summary>
    public static Text Backed(Text t)
    {
        t.Outline = true;
        t.OutlineColor = LabelOutline;
        return t;
    }

    /// <summary>
    /// Shows a nickname in the colour its player chose: each run gets an outline that stands out
    /// from that colour (dark under light colours, light under dark ones), so it reads on any row.
    /// </summary>
    public static Text Nickname(Text t) => Contrasting(t);

    /// <summary>Each run gets an outline that stands out from its own colour (for texts whose colours come with the data).</summary>
    public static Text Contrasting(Text t)
    {
        t.Outline = true;
        t.OutlineContrasting = true;
        return t;
    }

    public static Button Button(Node parent, string name, string picture, Localization loc, string? labelKey, float x, float y, float w, float h, float size = 46)
    {
        var b = parent.Add(new Button(name, picture)).Place(x, y, w, h);
        b.SliceBorder = new Thickness(28);
        if (labelKey is not null)
        {
            var label = Label(b, "label", loc, labelKey, 0, 4, w - 40, h - 20, size, Color.White);
            label.Bold = true;
            label.Outline = true;
            label.OutlineColor = LabelOutline;
        }
        return b;
    }

    public static Button IconButton(Node parent, string name, string icon, float x, float y, float size)
    {
        var b = parent.Add(new Button(name, "ui/round")).Place(x, y, size, size);
        Picture(b, "icon", icon, 0, 0, size * 0.62f, size * 0.62f);
        return b;
    }

    public static InputField Input(Node parent, string name, Localization loc, string placeholderKey, float x, float y, float w, float h, InputContentType type = InputContentType.Standard)
    {
        var field = parent.Add(new InputField(name, "ui/input")).Place(x, y, w, h);
        field.SliceBorder = new Thickness(24);
        field.ContentType = type;
        var text = Plain(field, "text", "", 0, 0, w - 60, h - 16, 42);
        text.Alignment = Alignment.MiddleLeft;
        text.AutoSizeFont = false;
        var hint = Label(field, "placeholder", loc, placeholderKey, 0, 0, w - 60, h - 16, 40, Dim);
        hint.Alignment = Alignment.MiddleLeft;
        field.TextComponent = text;
        field.PlaceholderComponent = hint;
        field.Placeholder = hint.Content;
        return field;
    }

    /// <summary>A hidden modal panel: a dim cover that catches clicks, with the window as its first child.</summary>
    public static (Image Root, Image Window) Panel(Node parent, string name, Localization loc, string? titleKey, float w, float h)
    {
        var root = parent.Add(new Image(name, "ui/dim")).Place(0, 0, 1080, 1920);
        root.RaycastTarget = true;
        var window = root.Add(new Image("window", "ui/panel")).Place(0, 0, w, h);
        window.SliceBorder = new Thickness(48);
        window.RaycastTarget = true;
        if (titleKey is not null)
        {
            var header = window.Add(new Image("header", "ui/panel_header")).Place(0, h / 2 - 10, w * 0.7f, 130);
            header.SliceBorder = new Thickness(40);
            var title = Label(header, "title", loc, titleKey, 0, 6, w * 0.62f, 90, 52, Color.White);
            title.Bold = true;
            title.Outline = true;
            title.OutlineColor = LabelOutline;
        }
        root.SetActive(false);
        return (root, window);
    }

    /// <summary>Refills every keyed text under the node from the selected locale.</summary>
    public static void Relocalize(Node root, Localization loc)
    {
        foreach (var t in root.SelfAndDescendants().OfType<Text>())
            if (t.Tag is TextKey k) t.Content = k.Render(loc);
        foreach (var f in root.SelfAndDescendants().OfType<InputField>())
            if (f.PlaceholderComponent is { Tag: TextKey k }) f.Placeholder = loc.TransText(k.Key);
    }
}
