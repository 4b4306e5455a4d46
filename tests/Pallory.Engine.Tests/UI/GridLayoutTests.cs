/*
 * Checks where a GridLayoutGroup puts its children, by comparing their screen rects with positions
 * worked out by hand. The children are created without a position or size, so the rects come from
 * the grid's cell size, spacing, padding and column count. Rects are read after a frame has run,
 * since layout happens as part of the frame.
 */
using System.Numerics;
using Pallory.Engine.UI;

namespace Pallory.Engine.Tests.UI;

[Collection(EngineStatics.Collection)]
public class GridLayoutTests
{
    /// <summary>
    /// The list starts at y = 50, so the first cell is at 50 + 5 padding = 55 and the next at 55 +
    /// 100 + 10 spacing = 165. The inactive child takes neither a cell nor a gap; once active it
    /// takes 165 and pushes C to 275.
    /// </summary>
    [Fact]
    public void One_column_stacks_the_active_children_from_the_top_with_padding_and_spacing()
    {
        using var ui = new UiFixture();
        var list = ui.Box("List", 0, 50, 540, 800);
        var grid = list.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(500, 100);
        grid.Spacing = new Vector2(0, 10);
        grid.PaddingTop = 5;
        grid.PaddingLeft = 20;
        var a = ui.Scene.CreateUiObject("A", list);
        var hidden = ui.Scene.CreateUiObject("Hidden", list);
        var c = ui.Scene.CreateUiObject("C", list);
        hidden.SetActive(false);
        ui.Start();

        Assert.Equal(new Rect(20, 55, 500, 100), a.RectTransform!.GetScreenRect());
        Assert.Equal(new Rect(20, 165, 500, 100), c.RectTransform!.GetScreenRect());

        hidden.SetActive(true); // takes its place again, in hierarchy order
        ui.Host.Frame();
        Assert.Equal(new Rect(20, 165, 500, 100), hidden.RectTransform!.GetScreenRect());
        Assert.Equal(new Rect(20, 275, 500, 100), c.RectTransform.GetScreenRect());
    }

    [Fact]
    public void Several_columns_fill_rows_left_to_right()
    {
        using var ui = new UiFixture();
        var list = ui.Box("List", 0, 0, 540, 800);
        var grid = list.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 20);
        // The count decides the wrap, not the width: three cells need 320 of the 540 units and
        // would fit in one row. The third cell therefore starts a new row at y = 50 + 20 = 70,
        // while the second sits at x = 100 + 10 = 110.
        grid.ConstraintCount = 2;
        var cells = Enumerable.Range(0, 3).Select(i => ui.Scene.CreateUiObject("Cell" + i, list).RectTransform!).ToArray();
        ui.Start();
        Assert.Equal(new Rect(0, 0, 100, 50), cells[0].GetScreenRect());
        Assert.Equal(new Rect(110, 0, 100, 50), cells[1].GetScreenRect());
        Assert.Equal(new Rect(0, 70, 100, 50), cells[2].GetScreenRect());
    }
}
