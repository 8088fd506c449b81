using System.Numerics;

namespace Quorbel.Engine.Scene;

/// <summary>
/// Arranges the active children of the node it is attached to (<see cref="Node.Layout"/>).
/// Children with <see cref="Node.IgnoreLayout"/> keep their place. Nothing moves until the
/// layout is rebuilt: <see cref="Rebuild"/> or <see cref="Node.RebuildLayout"/>.
/// </summary>
public abstract class LayoutGroup
{
    public Node? Owner { get; internal set; }

    public Thickness Padding { get; set; }

    /// <summary>Where the block of children sits when it is smaller than the inner rectangle.</summary>
    public Alignment ChildAlignment { get; set; } = Alignment.UpperLeft;

    /// <summary>Rebuilds the owner's subtree at once (fitters, this group, nested groups).</summary>
    public void Rebuild() => Owner?.RebuildLayout();

    public IReadOnlyList<Node> LayoutChildren(Node owner) =>
        owner.Children.Where(c => c.Active && !c.IsDestroyed && !c.IgnoreLayout).ToArray();

    /// <summary>The size the owner needs to hold its children at their preferred sizes plus padding.</summary>
    public abstract Vector2 ComputePreferredSize(Node owner);

    /// <summary>Places (and where asked sizes) the children inside the owner's rectangle.</summary>
    public abstract void Arrange(Node owner);

    /// <summary>Puts a child so that its rectangle's top-left corner is at (left, top) in the owner's space.</summary>
    protected static void Place(Node child, float left, float top, float width, float height, bool setWidth, bool setHeight)
    {
        var size = child.Size;
        if (setWidth) size.X = width;
        if (setHeight) size.Y = height;
        child.Size = size;
        var x = left + child.Pivot.X * size.X;
        var y = top - (1 - child.Pivot.Y) * size.Y;
        child.LocalPosition = new Vector3(x, y, child.LocalPosition.Z);
    }

    protected static (float Left, float Top, float Width, float Height) Inner(Node owner, Thickness padding)
    {
        var r = owner.LocalRect;
        return (r.X + padding.Left, r.Y + r.H - padding.Top, Math.Max(0, r.W - padding.Horizontal), Math.Max(0, r.H - padding.Vertical));
    }
}
