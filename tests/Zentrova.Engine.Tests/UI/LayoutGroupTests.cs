/*
 * Checks how vertical and grid layout groups place and size their children. Form prepares a
 * wrapper with four rows and does not step, so a test can configure the group or its rows before
 * the first layout. Layout runs during Step; the tests then measure edges with Tops or compare
 * sizes in canvas units.
 */
using System.Numerics;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests.UI;

public class LayoutGroupTests
{
    private static (UiScene Scene, VerticalLayoutGroup Group, RectTransform[] Rows) Form()
    {
        var s = new UiScene();
        var wrapper = s.Rect("WrapperObj", size: new Vector2(600, 1000));
        var group = s.Add<VerticalLayoutGroup>(wrapper);
        // The horizontal padding totals 20, which leaves 580 of the 600 units for rows; the
        // vertical padding totals 40.
        group.Padding = new RectOffset(10, 10, 20, 20);
        group.Spacing = 15;
        // ToArray creates the rows once. A lazy Select would add new rows to the wrapper each time
        // it was enumerated.
        var rows = Enumerable.Range(0, 4).Select(i => s.Rect("Row" + i, wrapper, size: new Vector2(500, 100))).ToArray();
        return (s, group, rows);
    }

    /// <summary>Distance from the wrapper's top edge to each row's top edge, in canvas units.</summary>
    private static float[] Tops(UiScene s, RectTransform[] rows)
    {
        // World y grows upwards, so a top edge is YMax, and the distance downwards is the
        // wrapper's top minus the row's top.
        var wrapperTop = rows[0].Parent is RectTransform p ? p.GetWorldRect().YMax : 0;
        return rows.Select(r => (wrapperTop - r.GetWorldRect().YMax) / s.Canvas.ScaleFactor).ToArray();
    }

    [Fact]
    public void Lays_out_only_active_children_and_again_when_switched_back_on()
    {
        var (s, group, rows) = Form();
        rows[1].GameObject.SetActive(false);
        s.Player.Step();
        // Row 1 is inactive and takes neither height nor spacing: 20 padding, then 20 + 100 + 15 =
        // 135 for row 2 and 250 for row 3. Its own entry is stale and not checked.
        var tops = Tops(s, rows);
        Assert.Equal(20, tops[0], 3);
        Assert.Equal(135, tops[2], 3);
        Assert.Equal(250, tops[3], 3);

        // Switched off, the group leaves the rows where they are while rows are shown or hidden.
        group.Enabled = false;
        rows[1].GameObject.SetActive(true);
        rows[2].GameObject.SetActive(false);
        s.Player.Step();
        var frozen = Tops(s, rows);
        Assert.Equal(250, frozen[3], 3);

        group.Enabled = true;
        s.Player.Step();
        var relaid = Tops(s, rows);
        Assert.Equal(20, relaid[0], 3);
        // Now row 2 is the hidden one, so row 1 moves into the slot at 135.
        Assert.Equal(135, relaid[1], 3);
        Assert.Equal(250, relaid[3], 3);
    }

    [Fact]
    public void Controlled_children_share_the_height_and_fill_the_width()
    {
        var (s, group, rows) = Form();
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = true;
        s.Player.Step();
        // 1000 - 40 padding - 3 * 15 spacing = 915 shared by four rows.
        foreach (var r in rows)
        {
            Assert.Equal(580, r.Size.X, 3);
            Assert.Equal(915 / 4f, r.Size.Y, 3);
        }
    }

    [Fact]
    public void Layout_elements_override_sizes_or_leave_the_group()
    {
        var (s, group, rows) = Form();
        // With controlled heights, rows take their size from PreferredHeight, which is why the
        // remaining rows get a LayoutElement of 100 as well. The total of 570 fits into the
        // wrapper's 1000, so nothing needs to shrink.
        group.ChildControlHeight = true;
        var tall = rows[0].GameObject.AddComponent<LayoutElement>();
        tall.PreferredHeight = 300;
        rows[1].GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        rows[1].AnchoredPosition = new Vector2(0, 999);
        foreach (var r in rows.Skip(2)) r.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        s.Player.Step();

        Assert.Equal(300, rows[0].Size.Y, 3);
        Assert.Equal(new Vector2(0, 999), rows[1].AnchoredPosition);
        var tops = Tops(s, rows);
        // Row 2 follows row 0 directly: the ignored row leaves no gap and no extra spacing.
        Assert.Equal(20 + 300 + 15, tops[2], 3);
    }

    [Fact]
    public void A_content_size_fitter_grows_a_list_to_its_rows()
    {
        var (s, _, rows) = Form();
        var fitter = rows[0].Parent!.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        s.Player.Step();
        // Padding, rows and spacing add up to 485, which replaces the wrapper's initial height of
        // 1000.
        Assert.Equal(20 + 4 * 100 + 3 * 15 + 20, ((RectTransform)rows[0].Parent!).Size.Y, 3);
    }

    /// <summary>
    /// Three cells need 3 * 100 + 2 * 10 = 320 of the 350 units, and a fourth would need 430, so
    /// the flexible grid has three columns. The fixed count of two holds although a third would
    /// fit.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 3)]
    [InlineData(GridConstraint.FixedColumnCount, 2, 2)]
    public void Grid_fills_rows_left_to_right(GridConstraint constraint, int count, int expectedColumns)
    {
        var s = new UiScene();
        var root = s.Rect("Grid", size: new Vector2(350, 800));
        var grid = s.Add<GridLayoutGroup>(root);
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = constraint;
        if (count > 0) grid.ConstraintCount = count;
        var cells = Enumerable.Range(0, 5).Select(i => s.Rect("Cell" + i, root)).ToArray();
        s.Player.Step();

        var left = root.GetWorldRect().XMin;
        var top = root.GetWorldRect().YMax;
        var scale = s.Canvas.ScaleFactor;
        // With n columns, index n is the first cell of the second row: back at the left edge and
        // one cell plus spacing down, 50 + 10 = 60.
        var last = cells[expectedColumns];
        Assert.Equal(0, (last.GetWorldRect().XMin - left) / scale, 3);
        Assert.Equal(60, (top - last.GetWorldRect().YMax) / scale, 3);
        Assert.Equal(110 * (expectedColumns - 1), (cells[expectedColumns - 1].GetWorldRect().XMin - left) / scale, 3);
    }
}
