/*
 * Checks which widget receives a pointer event when several overlap, and when a press and release
 * count as a click. A test lays out overlapping widgets, clicks through the headless host, and
 * compares a log filled by the click listeners. Comparing the whole log rather than looking for
 * one entry also shows that a click reaches a single button and does not pass through to the one
 * below.
 */
using System.Numerics;
using Pallory.Engine.UI;

namespace Pallory.Engine.Tests.UI;

[Collection(EngineStatics.Collection)]
public class HitTestTests
{
    /// <summary>
    /// Plain leaves Top covering Under; the other cases are different ways for Top to lose the
    /// click to Under.
    /// </summary>
    public enum Cover { Plain, BlocksRaycastsOff, AlphaZero, NotRaycastTarget, Inactive, LowerSortOrder }

    [Theory]
    [InlineData(Cover.Plain, "Top")]
    [InlineData(Cover.BlocksRaycastsOff, "Under")]
    [InlineData(Cover.AlphaZero, "Under")]
    [InlineData(Cover.NotRaycastTarget, "Under")]
    [InlineData(Cover.Inactive, "Under")]
    [InlineData(Cover.LowerSortOrder, "Under")]
    public void The_top_most_reachable_widget_gets_the_click(Cover cover, string expected)
    {
        using var ui = new UiFixture();
        var clicked = new List<string>();
        var under = ui.Button("Under", 0, 0, 200, 200);
        under.OnClick.AddListener(() => clicked.Add("Under"));

        // Top normally shares the canvas with Under and wins by coming later. In the
        // LowerSortOrder case it gets a canvas of its own, which is also created later, so only
        // the sort order of -1 can put it behind.
        var parent = ui.Canvas;
        if (cover == Cover.LowerSortOrder)
        {
            parent = ui.Scene.CreateUiObject("Back");
            parent.AddComponent<Canvas>().SortOrder = -1;
        }
        var panel = ui.Box("Panel", 0, 0, 200, 200, parent);
        var top = ui.Button("Top", 50, 50, 100, 100, panel);
        top.OnClick.AddListener(() => clicked.Add("Top"));
        // BlocksRaycasts, alpha and the active state are set on the panel, so these cases also
        // check that the setting reaches the button below it. The raycast target flag is set on
        // the button's own image.
        switch (cover)
        {
            case Cover.BlocksRaycastsOff: panel.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Cover.AlphaZero: panel.AddComponent<CanvasGroup>().Alpha = 0; break;
            case Cover.NotRaycastTarget: top.GetComponent<Image>()!.RaycastTarget = false; break;
            case Cover.Inactive: panel.SetActive(false); break;
        }
        var host = ui.Start();
        // Lies inside both buttons: Top covers 50 to 150 on both axes and Under covers 0 to 200.
        host.ClickAt(new Vector2(100, 100));
        Assert.Equal(new[] { expected }, clicked);
    }

    [Fact]
    public void Later_siblings_and_children_are_on_top()
    {
        using var ui = new UiFixture();
        var clicked = new List<string>();
        var first = ui.Button("First", 0, 0, 200, 200);
        var second = ui.Button("Second", 0, 0, 200, 200);
        var child = ui.Button("Child", 0, 0, 50, 50, second.SceneObject);
        foreach (var b in new[] { first, second, child }) { var name = b.SceneObject.Name; b.OnClick.AddListener(() => clicked.Add(name)); }
        var host = ui.Start();
        // At (100, 100) First and Second overlap, and the later sibling wins. The 50 × 50 Child
        // does not reach that far, but at (10, 10) it lies over both and wins over its own parent.
        host.ClickAt(new Vector2(100, 100));
        host.ClickAt(new Vector2(10, 10));
        Assert.Equal(new[] { "Second", "Child" }, clicked);
        Assert.Same(child.SceneObject, host.Loop.Events.RaycastTop(new Vector2(10, 10)));
        // Outside all three buttons nothing is hit, and the result is null rather than the canvas.
        Assert.Null(host.Loop.Events.RaycastTop(new Vector2(300, 300)));
    }

    /// <summary>
    /// Text has no click handling of its own here; the hit on the graphic is passed to a handler
    /// component on the same object, along with the pointer's screen position.
    /// </summary>
    [Fact]
    public void A_click_on_a_plain_graphic_reaches_the_click_receiver_above_it()
    {
        using var ui = new UiFixture();
        var text = ui.Text("Label", "hello", 0, 0, 200, 50);
        var receiver = text.SceneObject.AddComponent<ClickRecorder>();
        var host = ui.Start();
        host.ClickAt(new Vector2(20, 20));
        Assert.Equal(new[] { new Vector2(20, 20) }, receiver.Clicks);
    }

    [Fact]
    public void Press_and_release_on_different_widgets_is_no_click()
    {
        using var ui = new UiFixture();
        int clicks = 0;
        var a = ui.Button("A", 0, 0);
        var b = ui.Button("B", 0, 300);
        a.OnClick.AddListener(() => clicks++);
        b.OnClick.AddListener(() => clicks++);
        var host = ui.Start();
        // B lies exactly 300 units below A and both have the fixture's default size, so the
        // release lands on B at the spot matching the press on A. Neither may count it as a click.
        host.Drag(a.SceneObject.RectTransform!, new Vector2(0, 300), frames: 3);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Records the position of each click it receives, so a test can check both the number of
    /// clicks and where they fell.
    /// </summary>
    private sealed class ClickRecorder : Behaviour, IPointerClickHandler
    {
        public readonly List<Vector2> Clicks = new();
        public void OnPointerClick(PointerEventData e) => Clicks.Add(e.Position);
    }
}
