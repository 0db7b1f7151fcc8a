/*
 * Sizes and places children in a uniform grid in two phases. `CalculateLayout` reports the space
 * wanted on one axis, and `SetLayout` later positions the cells. The width has to be final before
 * the vertical calculation, since without a fixed constraint the row count depends on how many
 * columns fit. Changing a setting marks the layout dirty.
 */
using System.Numerics;

namespace Zentrova.Engine.UI;

/// <summary>Places the active children in cells of one size, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridCorner _startCorner;
    private RectAxis _startAxis;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public GridCorner StartCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }

    /// <summary>Horizontal fills rows first; vertical fills columns first.</summary>
    public RectAxis StartAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }

    public GridConstraint Constraint { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Kept at 1 or more because the cell counts are divided by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    internal override void CalculateLayout(int axis)
    {
        var count = LayoutChildren().Count;
        var cell = axis == 0 ? _cellSize.X : _cellSize.Y;
        var spacing = axis == 0 ? _spacing.X : _spacing.Y;
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        int minCells, preferredCells;
        // Without a constraint the minimum is one column and the preferred count makes a
        // near-square: 10 children give ceil(3.16) = 4 columns. With 2 fixed rows, 7 children need
        // 4 columns.
        if (axis == 0)
        {
            (minCells, preferredCells) = _constraint switch
            {
                GridConstraint.FixedColumnCount => (_constraintCount, _constraintCount),
                GridConstraint.FixedRowCount => (Ceil(count, _constraintCount), Ceil(count, _constraintCount)),
                _ => (1, (int)MathF.Ceiling(MathF.Sqrt(count))),
            };
        }
        else
        {
            // Reads the current width, so a stale width gives a wrong row count.
            var rows = _constraint switch
            {
                GridConstraint.FixedColumnCount => Ceil(count, _constraintCount),
                GridConstraint.FixedRowCount => _constraintCount,
                _ => Ceil(count, Math.Max(1, CellsThatFit(RectTransform.Size.X, _cellSize.X, _spacing.X, Padding.Horizontal))),
            };
            minCells = preferredCells = rows;
        }
        // The negative flexible size means "no opinion".
        SetLayoutInput(axis, padding + Extent(minCells, cell, spacing), padding + Extent(preferredCells, cell, spacing), -1);
    }

    /// <summary>
    /// Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
    /// </summary>
    private static int Ceil(int a, int b) => b <= 0 ? 0 : (a + b - 1) / b;

    /// <summary>
    /// Gaps lie only between cells: 3 cells of 100 with spacing 10 take 320. Zero cells take 0, not
    /// a negative gap.
    /// </summary>
    private static float Extent(int cells, float cell, float spacing) => cells <= 0 ? 0 : cells * cell + (cells - 1) * spacing;

    /// <summary>
    /// One spacing is added to the size because the last cell has no gap after it: (320 + 10) / 110
    /// = 3 cells. The 0.001 keeps rounding error from losing a cell that just fits.
    /// </summary>
    private static int CellsThatFit(float size, float cell, float spacing, float padding) =>
        cell + spacing <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((size - padding + spacing + 0.001f) / (cell + spacing)));

    internal override void SetLayout(int axis)
    {
        // Both axes are placed together once the width and height are known.
        if (axis == 0) return;
        var children = LayoutChildren();
        var size = RectTransform.Size;
        int columns, rows;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = _constraintCount;
                rows = Ceil(children.Count, columns);
                break;
            case GridConstraint.FixedRowCount:
                rows = _constraintCount;
                columns = Ceil(children.Count, rows);
                break;
            default:
                columns = CellsThatFit(size.X, _cellSize.X, _spacing.X, Padding.Horizontal);
                rows = CellsThatFit(size.Y, _cellSize.Y, _spacing.Y, Padding.Vertical);
                // Only the count along the start axis comes from the fit; the other grows with the
                // children so that each gets a cell.
                if (_startAxis == RectAxis.Horizontal) rows = Ceil(children.Count, columns);
                else columns = Ceil(children.Count, rows);
                break;
        }
        // With no children a count can be 0, which would break the divisions below.
        columns = Math.Max(1, columns);
        rows = Math.Max(1, rows);

        // The numeric order of `GridCorner` matters: odd values mirror columns, and values 2 and 3
        // mirror rows.
        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        // Counts only occupied cells, so 2 children in a 4-column grid are aligned as a block of
        // 2.
        var usedColumns = _startAxis == RectAxis.Horizontal ? Math.Min(columns, children.Count) : Ceil(children.Count, rows);
        var usedRows = _startAxis == RectAxis.Horizontal ? Ceil(children.Count, columns) : Math.Min(rows, children.Count);
        var startX = StartOffset(0, Extent(usedColumns, _cellSize.X, _spacing.X));
        var startY = StartOffset(1, Extent(usedRows, _cellSize.Y, _spacing.Y));

        for (var i = 0; i < children.Count; i++)
        {
            int col, row;
            if (_startAxis == RectAxis.Horizontal) { col = i % columns; row = i / columns; }
            else { row = i % rows; col = i / rows; }
            // Mirrors within the occupied columns: with 3 in use, column 0 becomes 2.
            if (cornerX == 1) col = usedColumns - 1 - col;
            if (cornerY == 1) row = usedRows - 1 - row;
            SetChildAlongAxis(children[i], 0, startX + col * (_cellSize.X + _spacing.X), _cellSize.X);
            SetChildAlongAxis(children[i], 1, startY + row * (_cellSize.Y + _spacing.Y), _cellSize.Y);
        }
    }
}
