/*
 * Works out how many columns and rows the children use, then places each child by its index.
 * Counts serves both PreferredSize and Arrange, so measuring and placing agree on the grid's shape
 * for the same size. Arrange aligns the block of used cells inside the padding, then mirrors cell
 * positions when the start corner is on the right or at the bottom.
 */
using System.Numerics;

namespace MurmurManor.Engine.UI;

/// <summary>Children in cells of one size, filled from a start corner along a start axis.</summary>
public class GridLayout : LayoutGroup
{
    private int _count = 2;

    public Vector2 CellSize { get; set => SetLayout(ref field, value); } = new(100, 100);
    public Vector2 Spacing { get; set => SetLayout(ref field, value); }
    public GridCorner StartCorner { get; set => SetLayout(ref field, value); } = GridCorner.UpperLeft;
    public GridAxis StartAxis { get; set => SetLayout(ref field, value); } = GridAxis.Horizontal;
    public GridConstraint Constraint { get; set => SetLayout(ref field, value); } = GridConstraint.Flexible;

    public int ConstraintCount
    {
        get => _count;
        // Counts divides by this value, so it must stay at least 1.
        set => SetLayout(ref _count, Math.Max(1, value));
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var n = Children().Count;
            var own = OwnSize();
            Counts(n, own, out var cols, out var rows);
            // With no children both counts are 0, and Math.Max keeps the gap count from going
            // negative, leaving just the padding.
            var w = Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
            var h = Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            return new Vector2(w, h);
        }
    }

    /// <summary>Columns and rows actually used for <paramref name="n"/> children in a rectangle of <paramref name="own"/>.</summary>
    private void Counts(int n, Vector2 own, out int cols, out int rows)
    {
        cols = rows = 0;
        if (n == 0) return;
        int cx, cy;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cx = _count;
                // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                cy = (n + cx - 1) / cx;
                break;
            case GridConstraint.FixedRowCount:
                cy = _count;
                cx = (n + cy - 1) / cy;
                break;
            default:
                cx = FitCount(own.X - Padding.Horizontal, CellSize.X, Spacing.X);
                cy = FitCount(own.Y - Padding.Vertical, CellSize.Y, Spacing.Y);
                break;
        }
        if (StartAxis == GridAxis.Horizontal)
        {
            // Capped at n so that alignment measures columns in use, not empty ones.
            cols = Math.Clamp(cx, 1, n);
            rows = Constraint == GridConstraint.FixedRowCount ? Math.Max(1, cy) : (n + cols - 1) / cols;
            // Drops rows that would stay empty: 5 children with a fixed count of 4 rows give 2
            // columns, which fill 3 rows.
            if (Constraint == GridConstraint.FixedRowCount) rows = Math.Min(rows, (n + cols - 1) / cols);
        }
        else
        {
            rows = Math.Clamp(cy, 1, n);
            cols = (n + rows - 1) / rows;
        }
    }

    /// <summary>
    /// A run of k cells has k - 1 gaps, so adding one spacing lets the space divide evenly: 320
    /// wide with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps float rounding
    /// from losing a cell that fits exactly.
    /// </summary>
    private static int FitCount(float space, float cell, float spacing)
        => cell + spacing <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((space + spacing + 0.001f) / (cell + spacing)));

    public override void Arrange()
    {
        var children = Children();
        var n = children.Count;
        if (n == 0) return;
        var own = OwnSize();
        Counts(n, own, out var cols, out var rows);
        var perMain = StartAxis == GridAxis.Horizontal ? cols : rows;
        var required = new Vector2(cols * CellSize.X + (cols - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var startX = Padding.Left + (own.X - Padding.Horizontal - required.X) * AlignX;
        var startY = Padding.Top + (own.Y - Padding.Vertical - required.Y) * AlignY;
        var right = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var lower = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (var i = 0; i < n; i++)
        {
            int px, py;
            if (StartAxis == GridAxis.Horizontal)
            {
                px = i % perMain;
                py = i / perMain;
            }
            else
            {
                px = i / perMain;
                py = i % perMain;
            }
            // Mirrors within the used columns, so a part-filled last row begins at the right edge
            // of the block.
            if (right) px = cols - 1 - px;
            if (lower) py = rows - 1 - py;
            Place(children[i], startX + (CellSize.X + Spacing.X) * px, startY + (CellSize.Y + Spacing.Y) * py, CellSize.X, CellSize.Y);
        }
    }
}
