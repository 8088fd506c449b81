/*
 * Lays children out in a grid whose column and row counts come from Shape, which both sizing and
 * placement call so that they follow one rule. ComputePreferredSize turns the counts into a padded
 * size, while Arrange aligns the whole block of cells in the inner area and places children by
 * index. Flexible mode reads the owner's current width, so that must be set beforehand.
 */
using System.Numerics;

namespace Quorbel.Engine.Scene;

/// <summary>Puts the children into equal cells, row by row from the top-left; every child gets the cell size.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>Columns (or rows) for the fixed constraints; at least 1.</summary>
    public int ConstraintCount { get; set; } = 2;

    public (int Columns, int Rows) Shape(Node owner, int count)
    {
        if (count == 0) return (0, 0);
        var n = Math.Max(1, ConstraintCount);
        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: cols = n; break;
            case GridConstraint.FixedRowCount: cols = (count + n - 1) / n; break;
            default:
                var innerW = owner.Size.X - Padding.Horizontal;
                // A row has one gap fewer than cells, so one spacing is added before dividing:
                // inner width 320, cells 100 and gap 10 give 330 / 110 = 3 columns. The 0.001
                // keeps float error from losing a column that fits exactly.
                cols = Math.Max(1, (int)MathF.Floor((innerW + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                break;
        }
        // Capping at the child count makes 2 children under 5 fixed columns a block 2 wide, which
        // is what gets aligned.
        cols = Math.Clamp(cols, 1, count);
        return (cols, (count + cols - 1) / cols);
    }

    public override Vector2 ComputePreferredSize(Node owner)
    {
        var (cols, rows) = Shape(owner, LayoutChildren(owner).Count);
        return new Vector2(
            Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X,
            Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    public override void Arrange(Node owner)
    {
        var kids = LayoutChildren(owner);
        if (kids.Count == 0) return;
        var (cols, rows) = Shape(owner, kids.Count);
        var (left, top, innerW, innerH) = Inner(owner, Padding);
        var blockW = cols * CellSize.X + (cols - 1) * Spacing.X;
        var blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        var x0 = left + (innerW - blockW) * ChildAlignment.HorizontalFraction();
        var y0 = top - (innerH - blockH) * ChildAlignment.VerticalFractionFromTop();
        for (var i = 0; i < kids.Count; i++)
        {
            var col = i % cols;
            var row = i / cols;
            Place(kids[i], x0 + col * (CellSize.X + Spacing.X), y0 - row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y, true, true);
        }
    }
}
