/*
 * Measures and places a node's children in one line, with the same arithmetic for both directions:
 * IsVertical decides which of X and Y runs along the line. ComputePreferredSize and Arrange both
 * read child sizes through SizeOf, so they start from the same numbers. In a rebuild the fit pass
 * may ask for the preferred size first; Arrange then writes positions and controlled sizes through
 * Place.
 */
using System.Numerics;

namespace Quorbel.Engine.Scene;

/// <summary>Shared logic of the vertical and horizontal groups: children in a row along one axis.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Sets each child's width (to its preferred width, or the full inner width with force-expand).</summary>
    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    /// <summary>Shares spare room along or across the axis among the children.</summary>
    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    /// <summary>Lays the children out last to first.</summary>
    public bool ReverseArrangement { get; set; }

    protected abstract bool IsVertical { get; }

    public override Vector2 ComputePreferredSize(Node owner)
    {
        var kids = LayoutChildren(owner);
        float along = 0, across = 0;
        foreach (var c in kids)
        {
            var s = SizeOf(c);
            along += IsVertical ? s.Y : s.X;
            across = Math.Max(across, IsVertical ? s.X : s.Y);
        }
        // Gaps lie only between children; without the guard an empty group would subtract one
        // Spacing.
        if (kids.Count > 1) along += Spacing * (kids.Count - 1);
        return IsVertical
            ? new Vector2(across + Padding.Horizontal, along + Padding.Vertical)
            : new Vector2(along + Padding.Horizontal, across + Padding.Vertical);
    }

    /// <summary>
    /// An uncontrolled axis reports the current size because Place leaves that axis unchanged.
    /// </summary>
    private Vector2 SizeOf(Node c)
    {
        var pref = c.GetPreferredSize();
        return new Vector2(ChildControlWidth ? pref.X : c.Size.X, ChildControlHeight ? pref.Y : c.Size.Y);
    }

    public override void Arrange(Node owner)
    {
        var kids = LayoutChildren(owner).ToList();
        // Reverses the copied list only, so the owner's sibling order stays as it was.
        if (ReverseArrangement) kids.Reverse();
        if (kids.Count == 0) return;
        var (left, top, innerW, innerH) = Inner(owner, Padding);
        var sizes = kids.Select(SizeOf).ToArray();
        var innerAlong = IsVertical ? innerH : innerW;
        var innerAcross = IsVertical ? innerW : innerH;
        var controlAlong = IsVertical ? ChildControlHeight : ChildControlWidth;
        var controlAcross = IsVertical ? ChildControlWidth : ChildControlHeight;
        var expandAlong = IsVertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        var expandAcross = IsVertical ? ChildForceExpandWidth : ChildForceExpandHeight;
        var total = sizes.Sum(s => IsVertical ? s.Y : s.X) + Spacing * (kids.Count - 1);
        // Inner length 300, two children of 50 and Spacing 20 give total 120 and extra 90 each.
        // Overflowing children get 0 and are never shrunk.
        var extra = expandAlong ? Math.Max(0, innerAlong - total) / kids.Count : 0;
        var blockAlong = total + extra * kids.Count;
        var alongFrac = IsVertical ? ChildAlignment.VerticalFractionFromTop() : ChildAlignment.HorizontalFraction();
        var acrossFrac = IsVertical ? ChildAlignment.HorizontalFraction() : ChildAlignment.VerticalFractionFromTop();
        // Negative when the children overflow and the fraction is above zero, so the line then
        // starts before the inner edge.
        var pos = (innerAlong - blockAlong) * alongFrac;
        for (var i = 0; i < kids.Count; i++)
        {
            var own = IsVertical ? sizes[i].Y : sizes[i].X;
            var slot = own + extra;
            // Without size control the child keeps its length and is aligned inside its wider
            // slot, so force-expand only spreads the children apart.
            var alongSize = controlAlong ? slot : own;
            var alongOffset = pos + (slot - alongSize) * alongFrac;
            var acrossSize = IsVertical ? sizes[i].X : sizes[i].Y;
            if (controlAcross && expandAcross) acrossSize = innerAcross;
            var acrossOffset = (innerAcross - acrossSize) * acrossFrac;
            // Y points up, so moving down the line subtracts from top.
            if (IsVertical)
                Place(kids[i], left + acrossOffset, top - alongOffset, acrossSize, alongSize, controlAcross, controlAlong);
            else
                Place(kids[i], left + alongOffset, top - acrossOffset, alongSize, acrossSize, controlAlong, controlAcross);
            pos += slot + Spacing;
        }
    }
}
