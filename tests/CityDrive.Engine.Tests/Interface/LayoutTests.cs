/*
 * Checks where the row, column and grid layout groups put their children, and the sizes they
 * report. Each test builds a group with plain boxes under it and calls Step once before reading
 * any Rect, since the placing is expected to be done by then. Y runs upwards, so the first child
 * of a column or grid has the highest Y.
 */
using System.Numerics;

namespace CityDrive.Engine.Tests;

public class LayoutTests
{
    /// <summary>
    /// Makes one box of height 20 for each width, in order, all at the parent's corner; the layout
    /// group has to move them from there.
    /// </summary>
    private static RectTransform[] Children(Engine.Testing.TestWorld world, SceneObject parent, params float[] widths)
    {
        var items = new RectTransform[widths.Length];
        for (int i = 0; i < widths.Length; i++)
        {
            items[i] = UiFixture.Box(world, "C" + i, parent, 0, 0, widths[i], 20);
        }
        return items;
    }

    [Fact]
    public void ARowPlacesChildrenFromTheLeftWithSpacingAndPaddingAndSkipsInactiveOnes()
    {
        using var world = UiFixture.World(out var canvas);
        var row = UiFixture.Box(world, "Row", canvas, 0, 0, 300, 50);
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.padding = new RectOffset(10, 0, 5, 0);
        layout.spacing = 4;
        // Without this the children would share the spare width of the 300-point row.
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        var items = Children(world, row.SceneObject, 50, 30, 40);
        items[1].SceneObject.SetActive(false);

        world.Step();

        // Y is the row's height less the top padding and the child's height: 50 - 5 - 20 = 25.
        Assert.Equal(new RectF(new Vector2(10, 25), new Vector2(50, 20)), items[0].Rect);
        // The inactive child takes neither its width nor a gap, so X is 10 + 50 + 4 = 64.
        Assert.Equal(new RectF(new Vector2(64, 25), new Vector2(40, 20)), items[2].Rect);
        Assert.Equal(10 + 50 + 4 + 40, layout.preferredWidth);
    }

    [Fact]
    public void AColumnThatControlsAndExpandsSharesItsHeightAndAFitterSizesARowToItsChildren()
    {
        using var world = UiFixture.World(out var canvas);
        var column = UiFixture.Box(world, "Column", canvas, 0, 0, 100, 100);
        var layout = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.childControlWidth = layout.childControlHeight = true;
        var items = Children(world, column.SceneObject, 10, 10);

        var row = UiFixture.Box(world, "Row", canvas, 200, 0, 10, 10);
        row.SceneObject.AddComponent<HorizontalLayoutGroup>().spacing = 5;
        var fitter = row.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        Children(world, row.SceneObject, 30, 40);

        world.Step();

        // Two children share the height of 100 at 50 each, the first on top, and both get the
        // column's full width instead of their own 10.
        Assert.Equal(new RectF(new Vector2(0, 50), new Vector2(100, 50)), items[0].Rect);
        Assert.Equal(new RectF(new Vector2(0, 0), new Vector2(100, 50)), items[1].Rect);
        // 30 + 5 + 40, replacing the width of 10 the row began with.
        Assert.Equal(75f, row.Rect.Width);
    }

    /// <summary>
    /// Five cells of 30 with gaps of 10. A width of 110 holds exactly three (3 x 30 + 2 x 10),
    /// which gives 3 columns and 2 rows; two fixed columns need 3 rows, and one fixed row needs 5
    /// columns.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 3, 2)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, 2, 3)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 1, 5, 1)]
    public void AGridFillsRowsFromTheUpperLeft(GridLayoutGroup.Constraint constraint, int count, int columns, int rows)
    {
        using var world = UiFixture.World(out var canvas);
        var grid = UiFixture.Box(world, "Grid", canvas, 0, 0, 110, 300);
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(30, 20);
        layout.spacing = new Vector2(10, 5);
        layout.constraint = constraint;
        layout.constraintCount = count;
        var items = Children(world, grid.SceneObject, 1, 1, 1, 1, 1);

        world.Step();

        Assert.Equal(new Vector2(0, 280), items[0].Rect.Min);
        // This is the last cell of the first row, so the remainder leaves columns - 1 as it is and
        // the whole-number division gives 0. With 3 columns it lies at (80, 280).
        Assert.Equal(new Vector2(40 * ((columns - 1) % columns), 280 - 25 * ((columns - 1) / columns)), items[columns - 1].Rect.Min);
        // Two rows give 45, three give 70 and one gives 20.
        Assert.Equal(rows * 20 + (rows - 1) * 5, layout.preferredHeight);
    }
}
