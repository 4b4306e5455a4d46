/*
 * Checks where the layout groups and the content size fitter put their children, by comparing
 * screen rects with sums worked out by hand from padding, spacing and child sizes. A test builds a
 * small tree in its own UiFixture, calls Start, and only then reads rects, which count y downward
 * from the top of the window. Where a test changes the tree after Start, it runs one more host
 * frame before reading again. The expected numbers hang together: changing one padding, spacing or
 * child size moves the children after it and a fitted parent too.
 */
using System.Numerics;
using Pallory.Engine.UI;

namespace Pallory.Engine.Tests.UI;

// Fixed metrics: at size 20 a character is 10 units wide and a line 24 high.
[Collection(EngineStatics.Collection)]
public class LayoutGroupTests
{
    /// <summary>
    /// The size given here is the child's own size, which a group uses on an axis it does not
    /// control. Callers pass 0 where a LayoutElement or the group has to supply the size instead.
    /// </summary>
    private static SceneObject Child(UiFixture ui, SceneObject parent, string name, float w, float h)
    {
        var o = ui.Scene.CreateUiObject(name, parent);
        o.RectTransform!.SizeDelta = new Vector2(w, h);
        return o;
    }

    /// <summary>
    /// The visible children need 50 + 20 + 100 = 170 of the 280 inside the padding, so 110 is left
    /// over: the middle starts at 10 + 55 = 65 and the bottom at 10 + 110 = 120. Across, A leaves
    /// 220 - 120 = 100, which gives x = 60 centred and 110 at the right.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10, 10)]
    [InlineData(TextAnchor.UpperCenter, 60, 10)]
    [InlineData(TextAnchor.MiddleCenter, 60, 65)]
    [InlineData(TextAnchor.LowerRight, 110, 120)]
    public void A_column_of_fixed_children_keeps_their_sizes_and_sits_by_its_alignment(TextAnchor alignment, float x, float y)
    {
        using var ui = new UiFixture();
        var column = ui.Box("Column", 0, 0, 240, 300);
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 10, 10);
        group.Spacing = 20;
        group.ChildAlignment = alignment;
        var a = Child(ui, column, "A", 120, 50);
        // Far taller than the column, so if an inactive child still took room, or even one
        // spacing, B would miss its expected place.
        var hidden = Child(ui, column, "Hidden", 120, 500);
        hidden.SetActive(false);
        var b = Child(ui, column, "B", 100, 100);
        ui.Start();

        Assert.Equal(new Rect(x, y, 120, 50), a.RectTransform!.GetScreenRect());
        // Children align across the column one by one, not as a block: B is 20 narrower than A, so
        // its left edge lies 0, 10 or 20 further right.
        float bx = x + (120 - 100) * (alignment switch { TextAnchor.UpperLeft => 0, TextAnchor.LowerRight => 1, _ => 0.5f });
        Assert.Equal(new Rect(bx, y + 70, 100, 100), b.RectTransform!.GetScreenRect());
    }

    [Fact]
    public void A_row_that_controls_sizes_gives_preferred_widths_shares_the_rest_by_flexibility_and_skips_ignored_children()
    {
        using var ui = new UiFixture();
        var row = ui.Box("Row", 0, 0, 500, 80);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(20, 20, 10, 10);
        group.Spacing = 10;
        group.ChildControlWidth = group.ChildControlHeight = true;
        // None of the elements here names a height, so the 60 expected of label, field and badge
        // is the row's 80 less its padding of 10 above and below.
        group.ChildForceExpandHeight = true;
        var label = ui.Text("Label", "Name", 0, 0, 1, 1, parent: row); // 40 wide
        var field = Child(ui, row, "Field", 0, 0);
        var element = field.AddComponent<LayoutElement>();
        element.PreferredWidth = 100;
        element.FlexibleWidth = 1;
        var badge = Child(ui, row, "Badge", 0, 0);
        var fixedBadge = badge.AddComponent<LayoutElement>();
        fixedBadge.PreferredWidth = 60;
        // Adds to the group's spacing rather than replacing it: the field ends at 380, and the
        // badge starts at 380 + 10 + 30 = 420.
        fixedBadge.SpaceBefore = 30;
        var floating = ui.Box("Floating", 5, 5, 7, 7, row);
        floating.AddComponent<LayoutElement>().IgnoreLayout = true;
        ui.Start();

        // 460 inside the padding: 40 + 10 + field + 10 + 30 + 60, the field takes what is left.
        Assert.Equal(new Rect(20, 10, 40, 60), label.SceneObject.RectTransform!.GetScreenRect());
        // Only the field has a flexible width, so the whole rest goes to it: 460 - 40 - 10 - 10 -
        // 30 - 60 = 310, well over its preferred 100.
        Assert.Equal(new Rect(70, 10, 310, 60), field.RectTransform!.GetScreenRect());
        Assert.Equal(new Rect(420, 10, 60, 60), badge.RectTransform!.GetScreenRect());
        Assert.Equal(new Rect(5, 5, 7, 7), floating.RectTransform!.GetScreenRect());
    }

    /// <summary>
    /// Sizes have to travel both ways here: the column's width decides how the text wraps, and the
    /// wrapped height and the row's tallest child then decide the column's height. The 19
    /// characters need 190 units and have 180, hence two lines of 24.
    /// </summary>
    [Fact]
    public void A_fitted_column_grows_with_a_wrapped_text_and_a_nested_row_and_shrinks_when_a_child_goes()
    {
        using var ui = new UiFixture();
        var column = ui.Box("Column", 40, 100, 200, 1);
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.Padding = RectOffset.All(10);
        group.Spacing = 5;
        group.ChildControlWidth = group.ChildControlHeight = group.ChildForceExpandWidth = true;
        column.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var text = ui.Text("About", "aaaa bbbb cccc dddd", 0, 0, 1, 1, parent: column); // two lines at 180
        text.WordWrap = true;
        var row = Child(ui, column, "Row", 0, 0);
        var rowGroup = row.AddComponent<HorizontalLayoutGroup>();
        rowGroup.Spacing = 4;
        rowGroup.ChildControlHeight = true;
        // The row controls heights only, so the width 50 comes from the child itself and the
        // height from PreferredHeight. That is why No starts at 50 + 50 + 4 = 104.
        var yes = Child(ui, row, "Yes", 50, 0);
        yes.AddComponent<LayoutElement>().PreferredHeight = 30;
        var no = Child(ui, row, "No", 70, 0);
        no.AddComponent<LayoutElement>().PreferredHeight = 40;
        ui.Start();

        Assert.Equal(new Rect(40, 100, 200, 10 + 48 + 5 + 40 + 10), column.RectTransform!.GetScreenRect());
        Assert.Equal(new Rect(50, 110, 180, 48), text.SceneObject.RectTransform!.GetScreenRect());
        Assert.Equal(new Rect(50, 163, 180, 40), row.RectTransform!.GetScreenRect());
        Assert.Equal(new Rect(104, 163, 70, 40), no.RectTransform!.GetScreenRect());

        // Hiding the text takes away its 48 and also the spacing of 5, so the column falls from
        // 113 to 10 + 40 + 10 = 60 and the row moves up to the top padding.
        text.SceneObject.SetActive(false);
        ui.Host.Frame();
        Assert.Equal(new Rect(40, 100, 200, 60), column.RectTransform.GetScreenRect());
        Assert.Equal(new Rect(50, 110, 180, 40), row.RectTransform.GetScreenRect());
    }

    [Fact]
    public void A_fitter_sizes_a_label_to_its_text_around_its_pivot()
    {
        using var ui = new UiFixture();
        var pill = ui.Scene.CreateUiObject("Pill", ui.Canvas);
        // Anchored at the middle of the 540 × 960 canvas, so the pill has to stay centred on (270,
        // 480) whatever size the fitter gives it. The size of 1 × 1 is only a start that the
        // fitter replaces.
        pill.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1, 1));
        var group = pill.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(12, 12, 6, 6);
        group.ChildControlWidth = group.ChildControlHeight = true;
        var fitter = pill.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var label = ui.Text("Label", "25yo", 0, 0, 1, 1, parent: pill);
        ui.Start();
        Assert.Equal(new Rect(270 - 32, 480 - 18, 64, 36), pill.RectTransform.GetScreenRect());

        // One more character adds 10 to the width, 64 to 74, and the left edge moves by half of
        // that, from 238 to 233.
        label.Value = "125yo";
        ui.Host.Frame();
        Assert.Equal(new Rect(270 - 37, 480 - 18, 74, 36), pill.RectTransform.GetScreenRect());
    }

    [Fact]
    public void Rows_overlays_and_held_places_keep_a_column_in_the_shape_it_was_drawn()
    {
        using var ui = new UiFixture();
        var column = ui.Box("Column", 0, 0, 540, 10);
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(0, 0, 20, 0);
        group.Spacing = 8;
        group.ChildAlignment = TextAnchor.UpperCenter;
        column.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // With beside set, the item joins the line of the one before it, and its before is then
        // the whole gap between them; the group's spacing counts only between lines.
        SceneObject Item(string name, float w, float h, float before = 0, bool beside = false)
        {
            var o = Child(ui, column, name, w, h);
            var e = o.AddComponent<LayoutElement>();
            e.SpaceBefore = before;
            e.BesidePrevious = beside;
            return o;
        }
        var age = Item("Age", 150, 56);
        var male = Item("Male", 146, 60, before: 24, beside: true);
        var female = Item("Female", 146, 56, before: 10, beside: true);
        var next = Item("Next", 476, 30, before: 4);
        var icon = Item("Icon", 20, 10);
        // Laid over Next and takes no room in the column: it sits at 92 + (30 - 10) / 2 = 102, and
        // the items after it are placed as if it were absent.
        icon.GetComponent<LayoutElement>()!.CentredOnPrevious = true;
        var message = Item("Message", 300, 26, before: 6);
        // Unlike an ordinary inactive child, this one keeps its height, its SpaceBefore and its
        // spacing, so Last does not move up.
        message.GetComponent<LayoutElement>()!.HoldsPlaceWhenHidden = true;
        message.SetActive(false);
        var last = Item("Last", 100, 10);
        ui.Start();

        // The line of three is centred as one block: 150 + 24 + 146 + 10 + 146 = 476 wide, which
        // leaves 32 on either side. The items share a top edge, and the tallest, 60, sets where
        // the next line starts.
        Assert.Equal(new Rect(32, 20, 150, 56), age.RectTransform!.GetScreenRect());
        Assert.Equal(new Rect(206, 20, 146, 60), male.RectTransform!.GetScreenRect());
        Assert.Equal(new Rect(362, 20, 146, 56), female.RectTransform!.GetScreenRect());
        Assert.Equal(new Rect(32, 20 + 60 + 8 + 4, 476, 30), next.RectTransform!.GetScreenRect());
        Assert.Equal(new Rect(260, 92 + 10, 20, 10), icon.RectTransform!.GetScreenRect());
        float lastTop = 92 + 30 + 8 + 6 + 26 + 8;
        Assert.Equal(new Rect(220, lastTop, 100, 10), last.RectTransform!.GetScreenRect());
        Assert.Equal(lastTop + 10, column.RectTransform!.GetScreenRect().Height);
    }
    // A group that leaves the children's sizes alone still stretches its flexible ones; what it gave them in a larger
    // rect must not count as their own size in a smaller one, or the last child ends up past the group's end.
    [Theory]
    [InlineData(new float[] { 600, 300 })]
    [InlineData(new float[] { 300, 900, 300 })]
    [InlineData(new float[] { 900, 120, 600 })]
    public void A_spring_takes_only_the_room_left_each_time_the_group_changes_size(float[] heights)
    {
        using var ui = new UiFixture();
        var column = ui.Box("Column", 0, 0, 200, heights[0]);
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(0, 0, 10, 10);
        group.ChildAlignment = TextAnchor.UpperCenter;
        Child(ui, column, "Title", 100, 50);
        var spring = Child(ui, column, "Spring", 0, 0);
        var flexible = spring.AddComponent<LayoutElement>();
        flexible.FlexibleHeight = flexible.FlexibleWidth = 1;
        var button = Child(ui, column, "Button", 100, 40);
        var row = ui.Box("Row", 0, 0, heights[0], 30);
        row.AddComponent<HorizontalLayoutGroup>().Padding = new RectOffset(10, 10, 0, 0);
        var label = Child(ui, row, "Label", 0, 30);
        label.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var chevron = Child(ui, row, "Chevron", 20, 30);
        ui.Start();

        // The same objects go through all the heights, so a size left from one pass would show in
        // the next: a spring still 490 tall from the 600 pass would push the button to 550 in a
        // column of 300.
        foreach (float height in heights)
        {
            column.RectTransform!.SizeDelta = new Vector2(200, height);
            // The row takes the same number as its width, so one run tests the rule along both
            // axes.
            row.RectTransform!.SizeDelta = new Vector2(height, 30);
            ui.Host.Frame();
            // The button ends at the bottom padding, or straight after the title once the spring
            // has shrunk to nothing, which happens at heights of 110 and less.
            float bottom = MathF.Max(height - 10, 10 + 50 + 40);
            Assert.Equal(new Rect(50, bottom - 40, 100, 40), button.RectTransform!.GetScreenRect());
            Assert.Equal(MathF.Max(0, height - 10 - 50 - 40 - 10), spring.RectTransform!.GetScreenRect().Height);
            Assert.Equal(new Rect(MathF.Max(height - 10, 30) - 20, 0, 20, 30), chevron.RectTransform!.GetScreenRect());
        }
    }
}
