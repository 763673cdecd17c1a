/*
 * Works out the total size of a grid of equal cells, then places each child in its cell.
 * CalculateAxis reports the totals for one axis through SetTotals, and SetAxis positions the
 * children along that axis. With ExpandCellWidth the cell width comes from the group's own
 * rectangle, so that width must be set before the horizontal placement.
 */
using System.Numerics;

namespace Splashfield.Platform.UI;

/// <summary>
/// Lays children out in cells of one size, row by row from the top-left, with a fixed number of
/// columns. With <see cref="ExpandCellWidth"/> the cells share the group's inner width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int _columns = 2;

    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public bool ExpandCellWidth { get; set; }

    public int ColumnCount
    {
        get => _columns;
        set => _columns = Math.Max(1, value);
    }

    /// <summary>
    /// Rounds up: 5 children in 2 columns give (5 + 1) / 2 = 3 rows, and no children give 0.
    /// </summary>
    private int Rows => (Children.Count + _columns - 1) / _columns;

    private float CellWidth
    {
        get
        {
            if (!ExpandCellWidth) return CellSize.X;
            // Width 320, total padding 20, spacing 15 and 3 columns leave 270, so 90 per cell.
            var inner = RectTransform.Rect.Width - Padding.Horizontal - Spacing.X * (_columns - 1);
            return Math.Max(0, inner / _columns);
        }
    }

    private protected override void CalculateAxis(int axis)
    {
        if (axis == 0)
        {
            var width = Padding.Horizontal + _columns * CellSize.X + (_columns - 1) * Spacing.X;
            // Expanding cells take their width from the rectangle, so only the padding is demanded
            // and a flexible share of 1 is requested.
            SetTotals(0, ExpandCellWidth ? Padding.Horizontal : width, ExpandCellWidth ? Padding.Horizontal : width, ExpandCellWidth ? 1 : -1);
        }
        else
        {
            var rows = Rows;
            var height = Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            SetTotals(1, height, height, -1);
        }
    }

    private protected override void SetAxis(int axis)
    {
        var cellW = CellWidth;
        var cell = new Vector2(cellW, CellSize.Y);
        // A lone partial row is aligned by the columns it fills; the lower bound of 1 keeps the
        // spacing count from going negative.
        var usedCols = Math.Min(_columns, Math.Max(1, Children.Count));
        var rows = Rows;
        var required = axis == 0
            ? usedCols * cell.X + (usedCols - 1) * Spacing.X
            : rows * cell.Y + Math.Max(0, rows - 1) * Spacing.Y;
        var start = StartOffset(axis, required);
        for (var i = 0; i < Children.Count; i++)
        {
            // With 3 columns, child 5 lands in column 5 % 3 = 2 and row 5 / 3 = 1.
            var index = axis == 0 ? i % _columns : i / _columns;
            var pos = start + index * (Axis(cell, axis) + Axis(Spacing, axis));
            SetChildAlongAxis(Children[i], axis, pos, Axis(cell, axis));
        }
    }
}
