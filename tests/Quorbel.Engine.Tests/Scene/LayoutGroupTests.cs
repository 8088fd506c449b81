/*
 * Checks the positions and sizes that the vertical, horizontal and grid layout groups give their
 * children, and how a fitter resizes the parent. Tests build a parent with sized children, change
 * what they need and then call RebuildLayout, after which positions and sizes are read. Positions
 * are relative to the parent's pivot, with y upward.
 */
using System.Numerics;
using Quorbel.Engine.Scene;

namespace Quorbel.Engine.Tests.Scene;

public class LayoutGroupTests
{
    private static Vector2 Pos(Node n) => new(n.LocalPosition.X, n.LocalPosition.Y);

    /// <summary>
    /// Builds a 400 by 300 parent. With its pivot in the centre, its edges lie at x = -200 and 200
    /// and y = -150 and 150, which the expected numbers below start from.
    /// </summary>
    private static (Node Parent, Node[] Kids) Fixture(LayoutGroup group, params Vector2[] sizes)
    {
        var parent = new Node("list") { Size = new Vector2(400, 300), Layout = group };
        var kids = sizes.Select((s, i) => parent.Add(new Node("k" + i) { Size = s })).ToArray();
        return (parent, kids);
    }

    [Fact]
    public void Vertical_stacks_from_the_top_with_padding_spacing_and_alignment_skipping_hidden_children()
    {
        var (parent, k) = Fixture(new VerticalLayoutGroup { Padding = new Thickness(10, 20, 5, 0), Spacing = 8, ChildAlignment = Alignment.UpperCenter },
            new(100, 50), new(60, 40), new(80, 30));
        // A hidden child takes neither space nor spacing, so k[2] follows k[0] directly. The badge
        // ignores the layout and keeps the position it was given.
        k[1].Active = false;
        var ignored = parent.Add(new Node("badge") { IgnoreLayout = true, LocalPosition = new Vector3(7, 7, 0) });
        parent.RebuildLayout();
        // Inner: x -190..180 (centre -5), top 145.
        Assert.Equal(new Vector2(-5, 120), Pos(k[0]));
        // Below the inner top come the first child's height 50, one spacing of 8 and half of this
        // child's height 30.
        Assert.Equal(new Vector2(-5, 145 - 50 - 8 - 15), Pos(k[2]));
        Assert.Equal(new Vector2(7, 7), Pos(ignored));
        // Width is the widest visible child plus the side padding 10 + 20; height is both visible
        // children, one gap and the top padding 5.
        Assert.Equal(new Vector2(100 + 30, 50 + 8 + 30 + 5), parent.GetPreferredSize());
    }

    [Fact]
    public void Horizontal_controls_and_expands_child_sizes_when_asked()
    {
        var (parent, k) = Fixture(new HorizontalLayoutGroup
        {
            Spacing = 10, ChildControlWidth = true, ChildControlHeight = true, ChildForceExpandWidth = true, ChildForceExpandHeight = true,
        }, new(10, 10), new(10, 10));
        // The preferred widths, not the sizes of 10 set above, are the base that the spare width
        // is added to.
        k[0].PreferredWidth = 90;
        k[1].PreferredWidth = 110;
        parent.RebuildLayout();
        // Spare 400 - 200 - 10 = 190 is shared: 95 each.
        Assert.Equal(new Vector2(185, 300), k[0].Size);
        Assert.Equal(new Vector2(205, 300), k[1].Size);
        Assert.Equal(new Vector2(-200 + 92.5f, 0), Pos(k[0]));
        Assert.Equal(new Vector2(200 - 102.5f, 0), Pos(k[1]));
    }

    [Fact]
    public void Grid_fills_rows_from_the_top_left_and_fits_its_height()
    {
        var grid = new GridLayoutGroup { CellSize = new Vector2(100, 50), Spacing = new Vector2(10, 20), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 3 };
        var (parent, k) = Fixture(grid, Enumerable.Repeat(new Vector2(1, 1), 5).ToArray());
        parent.Fitter = ContentSizeFitter.HeightOnly;
        parent.Pivot = new Vector2(0.5f, 1f); // scroll content hangs from its top edge
        parent.RebuildLayout();
        // Five cells in three columns make two rows, so the height is 2 × 50 + 20 = 120. The width
        // stays 400 because only the height is fitted.
        Assert.Equal(new Vector2(400, 120), parent.Size);
        Assert.All(k, c => Assert.Equal(new Vector2(100, 50), c.Size));
        Assert.Equal(new Vector2(-150, -25), Pos(k[0]));
        Assert.Equal(new Vector2(70, -25), Pos(k[2]));
        // The fifth cell is in the second column of the second row: x = -200 + 110 + 50 = -40 and
        // y = -(50 + 20 + 25) = -95, measured from the top pivot.
        Assert.Equal(new Vector2(-40, -95), Pos(k[4]));

        var flexible = new GridLayoutGroup { CellSize = new Vector2(100, 50), Spacing = new Vector2(10, 0) };
        Assert.Equal((3, 2), flexible.Shape(parent, 5)); // 3 × 100 + 2 × 10 ≤ 400 < 4 × 110 − 10
    }

    [Fact]
    public void Nested_fitted_groups_grow_from_the_inside_out()
    {
        var outer = new Node("outer") { Layout = new VerticalLayoutGroup { Spacing = 5 }, Fitter = ContentSizeFitter.Both };
        var row = outer.Add(new Node("row") { Layout = new HorizontalLayoutGroup { Spacing = 4 }, Fitter = ContentSizeFitter.Both });
        row.Add(new Text("a") { FontSize = 10, Fitter = ContentSizeFitter.Both }).Content = "ab";
        row.Add(new Node("icon") { Size = new Vector2(20, 20) });
        outer.Add(new Node("footer") { Size = new Vector2(10, 10) });
        // One call on the outer node has to size the text first, then the row, then the outer
        // group, since each fitted size depends on the one inside it. The text "ab" at size 10 is
        // 11 wide, and the icon's 20 sets the row height. The outer height is 20 + 5 + 10 = 35.
        outer.RebuildLayout();
        Assert.Equal(new Vector2(11 + 4 + 20, 20), row.Size);
        Assert.Equal(new Vector2(35, 35), outer.Size);
    }
}
