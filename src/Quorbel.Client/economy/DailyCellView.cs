/*
 * Builds the nodes of one calendar cell and exposes them; it keeps no day state, so its user must
 * fill in the day and reward and switch the marks.
 */
using Quorbel.Client.Account;
using Quorbel.Engine.Scene;

namespace Quorbel.Client.Economy;

/// <summary>One day of the calendar: the day number, the reward, and the cleared, failed, today and next-day marks.</summary>
public sealed class DailyCellView
{
    /// <summary>
    /// The calendar grid sizes its cells from these: seven columns with gaps of 8 take 7 * 124 + 6
    /// * 8 = 916 of its 940 width.
    /// </summary>
    public const float Width = 124;
    public const float Height = 170;

    public DailyCellView(Node parent, string name, ImageDB images)
    {
        Root = parent.Add(new Image(name, "ui/tile") { SliceBorder = new Thickness(22) }).At(0, 0, Width, Height);
        Root.PreferredWidth = Width;
        Root.PreferredHeight = Height;
        // Added first so the day text, reward and other marks draw over it; the extra 12 lets it
        // show around the tile.
        obj_today = ViewKit.Picture(Root, "obj_today", "ui/tile_selected", 0, 0, Width + 12, Height + 12);
        text_day = ViewKit.Caption(Root, "text_day", "", 0, 62, Width - 16, 40, 32);
        goods = new Goods(Root, images, "goods", 70);
        goods.Root.LocalPosition = new System.Numerics.Vector3(0, -6, 0);
        obj_clear = ViewKit.Picture(Root, "obj_clear", "icon/check", 0, -8, 96, 96);
        obj_fail = ViewKit.Picture(Root, "obj_fail", "icon/close", 0, -8, 84, 84);
        obj_fail.Color = new Color(0.9f, 0.25f, 0.3f, 0.9f);
        obj_next = ViewKit.Picture(Root, "obj_next", "ui/new", 34, 70, 70, 40);
        // Marks start hidden, so a new cell claims no state until it is filled.
        foreach (var mark in new Node[] { obj_today, obj_clear, obj_fail, obj_next }) mark.Active = false;
    }

    public Image Root { get; }
    public Text text_day { get; }
    public Goods goods { get; }
    public Image obj_today { get; }
    public Image obj_clear { get; }
    public Image obj_fail { get; }
    public Image obj_next { get; }
}
