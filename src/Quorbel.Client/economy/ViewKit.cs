using System.Numerics;
using Quorbel.Client.Shell;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>
/// Builders the reward, store, quest and result views share, in canvas units (origin at the centre,
/// y up). A modal panel is a dim full-screen node whose first child is the window, so the shell's panel
/// motions scale or slide that window.
/// </summary>
internal static class ViewKit
{
    public static readonly Color Ink = Color.FromBytes(58, 42, 92);
    public static readonly Color Cream = Color.FromBytes(255, 248, 232);
    public static readonly Color Gold = Color.FromBytes(255, 214, 74);
    public static readonly Color Outline = NodeKit.LabelOutline;

    public static T At<T>(this T node, float x, float y, float w, float h) where T : Node
    {
        node.LocalPosition = new Vector3(x, y, 0);
        node.Size = new Vector2(w, h);
        return node;
    }

    public static Image Picture(Node parent, string name, string? key, float x, float y, float w, float h)
    {
        var img = parent.Add(new Image(name, key)).At(x, y, w, h);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    public static Text Label(Node parent, string name, string content, float x, float y, float w, float h, float size = 44, Color? color = null, bool bold = false)
    {
        var t = parent.Add(new Text(name, content)).At(x, y, w, h);
        t.FontSize = size;
        t.Color = color ?? Ink;
        t.AutoSizeFont = true;
        t.MaxFontSize = size;
        t.MinFontSize = Math.Min(NodeKit.MinTextSize, size);
        t.Bold = bold;
        return t;
    }

    /// <summary>Marks a text as showing a table key (its Korean text is what it was built with), so a language change refills it.</summary>
    public static Text Keyed(Text t, string key)
    {
        t.Tag = new TextKey(key);
        return t;
    }

    /// <summary>Marks the label of a button or the title of a panel window as showing a table key.</summary>
    public static T Keyed<T>(T node, string key) where T : Node
    {
        if ((node.Find("text_label") ?? node.Find("header/text_title")) is Text t) Keyed(t, key);
        return node;
    }

    /// <summary>A white bold label with a dark outline, for texts over pictures.</summary>
    public static Text Caption(Node parent, string name, string content, float x, float y, float w, float h, float size = 48)
    {
        var t = Label(parent, name, content, x, y, w, h, size, Color.White, bold: true);
        t.Outline = true;
        t.OutlineColor = Outline;
        return t;
    }

    public static Button Button(Node parent, string name, string picture, string? label, float x, float y, float w, float h, float size = 46)
    {
        var b = parent.Add(new Button(name, picture)).At(x, y, w, h);
        b.SliceBorder = new Thickness(28);
        if (label is not null) Caption(b, "text_label", label, 0, 4, w - 40, h - 20, size);
        return b;
    }

    /// <summary>A hidden modal panel: a dim cover that catches presses, with the window as its first child.</summary>
    public static (Image Root, Image Window) Panel(Node parent, string name, string? title, float w, float h)
    {
        var root = parent.Add(new Image(name, "ui/dim")).At(0, 0, 1080, 1920);
        root.RaycastTarget = true;
        var window = root.Add(new Image("window", "ui/panel")).At(0, 0, w, h);
        window.SliceBorder = new Thickness(48);
        window.RaycastTarget = true;
        if (title is not null)
        {
            var header = window.Add(new Image("header", "ui/panel_header")).At(0, h / 2 - 10, w * 0.7f, 130);
            header.SliceBorder = new Thickness(40);
            Caption(header, "text_title", title, 0, 6, w * 0.62f, 90, 52);
        }
        root.SetActive(false);
        return (root, window);
    }

    /// <summary>A horizontal bar: a track picture with a fill image driven by the slider's value.</summary>
    public static Slider Bar(Node parent, string name, float x, float y, float w, float h, string fillPicture = "ui/bar_yellow", float max = 1)
    {
        var slider = parent.Add(new Slider(name)).At(x, y, w, h);
        slider.Interactable = false;
        slider.Add(new Image("track", "ui/bar_bg") { SliceBorder = new Thickness(16), RaycastTarget = false }).At(0, 0, w, h);
        var fill = slider.Add(new Image("fill", fillPicture)
        {
            FillMethod = FillMethod.Horizontal,
            RaycastTarget = false,
            SliceBorder = new Thickness(16),
        }).At(0, 0, w - 8, h - 8);
        slider.Fill = fill;
        slider.Max = max;
        return slider;
    }

    /// <summary>A red dot badge, hidden.</summary>
    public static Image Badge(Node parent, string name, float x, float y, float size = 44)
    {
        var badge = Picture(parent, name, "ui/badge_dot", x, y, size, size);
        badge.Active = false;
        return badge;
    }
}
