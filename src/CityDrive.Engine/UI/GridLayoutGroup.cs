/*
 * Computes a column count from the constraint, derives the rows from it, and places children by
 * index. Columns serves both preferredHeight and Arrange, so the two agree on the row count for
 * the same width. preferredWidth counts columns itself, because a flexible grid asks for all its
 * children in one row rather than for what its present width holds.
 */
using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Lays children out in cells of one size, row by row from the upper left: as many columns as
/// fit the width (at least one), or a fixed number of columns or rows.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    public override float preferredWidth
    {
        get
        {
            int count = LaidOutChildren().Count;
            int columns = constraint switch
            {
                Constraint.FixedColumnCount => Math.Max(1, constraintCount),
                Constraint.FixedRowCount => (count + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount),
                _ => Math.Max(1, count),
            };
            // With no children, fixed rows give 0 columns and so only the padding, while the other
            // modes still reserve their minimum columns.
            columns = Math.Max(columns, count == 0 ? 0 : 1);
            return padding.horizontal + (columns == 0 ? 0f : columns * cellSize.X + (columns - 1) * spacing.X);
        }
    }

    public override float preferredHeight
    {
        get
        {
            int count = LaidOutChildren().Count;
            int columns = Columns(count);
            int rows = columns == 0 ? 0 : (count + columns - 1) / columns;
            return padding.vertical + (rows == 0 ? 0f : rows * cellSize.Y + (rows - 1) * spacing.Y);
        }
    }

    protected override void Arrange(List<RectTransform> items)
    {
        int columns = Columns(items.Count);
        if (columns == 0)
        {
            return;
        }
        int rows = (items.Count + columns - 1) / columns;
        var own = RectTransform.LocalRect;
        // Measures the full grid, so a part-filled last row keeps the same left edge as the
        // others.
        var used = new Vector2(columns * cellSize.X + (columns - 1) * spacing.X, rows * cellSize.Y + (rows - 1) * spacing.Y);
        var free = new Vector2(own.Width - padding.horizontal, own.Height - padding.vertical) - used;
        var share = AlignmentShare();
        // Overflow counts as no free room, so an oversized grid starts at the padding whatever the
        // alignment.
        float startX = padding.left + MathF.Max(0f, free.X) * share.X;
        float startY = padding.top + MathF.Max(0f, free.Y) * share.Y;
        for (int i = 0; i < items.Count; i++)
        {
            int column = i % columns;
            int row = i / columns;
            Place(items[i], startX + column * (cellSize.X + spacing.X), startY + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }

    private int Columns(int count)
    {
        if (count == 0)
        {
            return 0;
        }
        int fixedCount = Math.Max(1, constraintCount);
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                return fixedCount;
            case Constraint.FixedRowCount:
                // Rounds up, so fewer rows than asked may result: 5 children in 4 rows give 2
                // columns and 3 rows.
                return (count + fixedCount - 1) / fixedCount;
            default:
                float width = RectTransform.LocalRect.Width - padding.horizontal;
                // One spacing is added because n cells have n - 1 gaps: width 320, cells 100 and
                // spacing 10 give 330 / 110 = 3. The 0.001 keeps rounding from losing a column
                // that fits exactly.
                int fit = cellSize.X + spacing.X <= 0f ? count : (int)MathF.Floor((width + spacing.X + 0.001f) / (cellSize.X + spacing.X));
                return Math.Clamp(fit, 1, count);
        }
    }
}
