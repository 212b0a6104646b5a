/*
 * Lays children out in equal cells, with the cell size and not the child deciding each extent.
 * GridShape turns a child count into columns and rows, and both the size report and the placement
 * rely on it. Each axis is handled by its own call, but a flexible grid's row count depends on the
 * current width, so the width must be settled before the vertical calls.
 */
using System.Numerics;
using Korvalin.Engine.Content;

namespace Korvalin.Engine.UI;

/// <summary>Children in cells of one size, filling rows left to right, top to bottom (or columns first).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [field: SerializeField] public Vector2 CellSize { get; set; } = new(100, 100);

    [field: SerializeField] public Vector2 Spacing { get; set; }

    [field: SerializeField] public GridConstraint Constraint { get; set; }

    [field: SerializeField] public int ConstraintCount { get; set; } = 2;

    /// <summary>Fill columns before rows.</summary>
    [field: SerializeField] public bool FillColumnsFirst { get; set; }

    /// <summary>Columns and rows for <paramref name="count"/> children at the current width (or height).</summary>
    public (int Columns, int Rows) GridShape(int count)
    {
        if (count == 0) return (0, 0);
        // A count below 1 acts as 1, which keeps the divisions below from dividing by zero.
        var constraint = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                // Rounds up so a partial row counts: 7 children in 3 columns give (7 + 2) / 3 = 3
                // rows.
                return (constraint, (count + constraint - 1) / constraint);
            case GridConstraint.FixedRowCount:
                return ((count + constraint - 1) / constraint, constraint);
            default:
                {
                    var inner = UiRect.Size.X - Padding.Total(0);
                    // The last column needs no gap, so one spacing is added first: 320 wide with
                    // 100 cells and 10 spacing gives 330 / 110 = 3. The 0.001 absorbs rounding on
                    // an exact fit.
                    var cols = (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X));
                    cols = Math.Clamp(cols, 1, count);
                    return (cols, (count + cols - 1) / cols);
                }
        }
    }

    protected override LayoutSizes ComputeSizes(int axis)
    {
        var n = LayoutChildren().Count;
        int minCells, cells;
        if (axis == 0 && Constraint == GridConstraint.Flexible)
        {
            // Width is what is being asked for here, so the column count comes from a near-square
            // grid instead: 7 children ask for 3 columns, and at least 1.
            minCells = Math.Min(n, 1);
            cells = (int)MathF.Ceiling(MathF.Sqrt(n));
        }
        else
            minCells = cells = axis == 0 ? GridShape(n).Columns : GridShape(n).Rows;
        return new LayoutSizes(Extent(minCells, axis), Extent(cells, axis), 0);
    }

    private float Extent(int cells, int axis) =>
        Padding.Total(axis) + (cells * Axis(CellSize, axis)) + (Math.Max(0, cells - 1) * Axis(Spacing, axis));

    public override void Arrange(int axis)
    {
        var children = LayoutChildren();
        if (children.Count == 0) return;
        var (cols, rows) = GridShape(children.Count);
        var cells = axis == 0 ? cols : rows;
        var cell = Axis(CellSize, axis);
        var spacing = Axis(Spacing, axis);
        var used = (cells * cell) + ((cells - 1) * spacing);
        var inner = Axis(UiRect.Size, axis) - Padding.Total(axis);
        // Leftover space is shared out by alignment; a grid too big for the rectangle starts at
        // the padding and overflows the far side.
        var start = Padding.Start(axis) + (MathF.Max(0, inner - used) * Axis(ChildAlignment.Factors(), axis));
        for (var i = 0; i < children.Count; i++)
        {
            var col = FillColumnsFirst ? i / rows : i % cols;
            var row = FillColumnsFirst ? i % rows : i / cols;
            var index = axis == 0 ? col : row;
            SetChildAlongAxis(children[i], axis, start + (index * (cell + spacing)), cell);
        }
    }
}
