/*
 * Checks how a RectTransform's anchors, pivot, position and size become a rect on the screen,
 * alone and under canvas scaling, stretching and local scale. Anchored positions count y upward
 * while screen rects count it downward, so many expected values contain a flip. Rects are read
 * after the fixture's Start or a host frame, except in the last test, which reads one with no
 * frame in between.
 */
using System.Numerics;
using Pallory.Engine.Testing;
using Pallory.Engine.UI;

namespace Pallory.Engine.Tests.UI;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so tests that share this
/// collection name take turns.
/// </summary>
[Collection(EngineStatics.Collection)]
public class RectTransformTests
{
    // Canvas 540 × 960 on a 540 × 960 window: one unit per pixel, screen y = 960 − canvas y.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 220f, 455f, 100f, 50f)]    // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 890f, 100f, 50f)]             // bottom-left
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 430f, 20f, 100f, 50f)]            // top-right
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 520f, 920f)]           // stretched with insets
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -100f, -40f, 80f, 20f, 100f, 500f, 80f)]           // top bar, stretched across
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 0f, 0f, 100f, 50f, 270f, 480f, 100f, 50f)]       // pivot at its top-left
    public void Anchors_pivot_position_and_size_give_the_screen_rect(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float x, float y, float w, float h)
    {
        using var ui = new UiFixture();
        var rt = ui.Scene.CreateUiObject("Box", ui.Canvas).RectTransform!;
        rt.AnchorMin = new(minX, minY); rt.AnchorMax = new(maxX, maxY); rt.Pivot = new(pivotX, pivotY);
        // SizeDelta is added to the span between the anchors. For the top bar the span is 540 × 0,
        // so the size is 540 - 40 = 500 by 80; its pivot lies 100 below the canvas top, which puts
        // the rect at x = 270 - 250 = 20, y = 100.
        rt.AnchoredPosition = new(posX, posY); rt.SizeDelta = new(sizeX, sizeY);
        ui.Start();
        Assert.Equal(new Rect(x, y, w, h), rt.GetScreenRect());
        var local = rt.GetLocalRect();
        // The local rect is measured from the pivot, so its corner is minus the pivot's share of
        // the size: (-100, -50) for the top-right case, whose pivot is (1, 1).
        Assert.Equal(new Rect(-pivotX * w, -pivotY * h, w, h), local);
    }

    [Theory]
    [InlineData(1080f, 1920f, 1f, 2f, 20f, 20f, 200f, 80f)]   // twice the reference: everything doubles
    [InlineData(1080f, 960f, 1f, 1f, 10f, 10f, 100f, 40f)]    // wider window: height decides
    [InlineData(540f, 960f, 2f, 2f, 20f, 20f, 200f, 80f)]     // dpi scale
    public void The_canvas_scales_its_reference_resolution_to_the_window(float sw, float sh, float dpi, float scale, float x, float y, float w, float h)
    {
        using var ui = new UiFixture();
        var box = ui.Box("Box", 10, 10, 100, 40);
        var corner = ui.Scene.CreateUiObject("Corner", ui.Canvas).RectTransform!;
        // In the wide window the canvas is 1080 units across rather than 540, so this anchor shows
        // whether the canvas grew with the window or kept its reference width.
        corner.Place(new Vector2(1, 0), new Vector2(0, 0), new Vector2(10, 10)); // bottom-right corner of the canvas
        // This test makes its own host to choose the window size, and so does not call the
        // fixture's Start.
        var host = new HeadlessHost(ui.Scene, screenSize: new Vector2(sw, sh));
        // The dpi scale has to be set before the frame that lays out the canvas; with 2 in a 540 ×
        // 960 window, the scale factor becomes 2 though the window matches the reference.
        host.Loop.SetScreenSize(new Vector2(sw, sh), dpi);
        host.Frame();
        Assert.Equal(scale, ui.Canvas.GetComponent<Canvas>()!.ScaleFactor);
        Assert.Equal(new Rect(x, y, w, h), box.RectTransform!.GetScreenRect());
        // The canvas fills the window: its bottom-right corner is the window's.
        var c = corner.GetScreenRect();
        Assert.Equal(sw, c.XMax, 3);
        Assert.Equal(sh, c.YMax, 3);
        host.Dispose();
    }

    [Fact]
    public void Stretch_and_set_size_keep_the_anchors()
    {
        using var ui = new UiFixture();
        var panel = ui.Box("Panel", 20, 40, 200, 300);
        var fill = ui.Scene.CreateUiObject("Fill", panel).RectTransform!;
        fill.StretchToParent(left: 10, top: 20, right: 30, bottom: 40);
        var bar = ui.Scene.CreateUiObject("Bar", panel).RectTransform!;
        bar.AnchorMin = new(0, 1); bar.AnchorMax = new(1, 1); bar.Pivot = new(0.5f, 1);
        ui.Start();
        // The insets come off the panel's 200 × 300: 200 - 10 - 30 = 160 wide and 300 - 20 - 40 =
        // 240 high, starting at (20 + 10, 40 + 20).
        Assert.Equal(new Rect(30, 60, 160, 240), fill.GetScreenRect());

        bar.SetSize(150, 50); // stretched width: size delta becomes the difference to the parent's width
        ui.Host.Frame();
        // The panel is 200 wide, so a width of 150 is stored as 150 - 200 = -50. The vertical
        // anchors coincide, so the height is stored as it is.
        Assert.Equal(new Vector2(-50, 50), bar.SizeDelta);
        Assert.Equal(new Rect(45, 40, 150, 50), bar.GetScreenRect());
    }

    [Fact]
    public void Local_scale_scales_about_the_pivot_and_carries_to_children()
    {
        using var ui = new UiFixture();
        var icon = ui.Box("Icon", 100, 100, 100, 100);
        // The pivot is moved before the position is set, because AnchoredPosition places the
        // pivot: (150, -150) now means the icon's centre.
        icon.RectTransform!.Pivot = new(0.5f, 0.5f);
        icon.RectTransform.AnchoredPosition = new(150, -150); // centre at (150, 150) from the top-left
        var child = ui.Scene.CreateUiObject("Child", icon).RectTransform!;
        child.StretchToParent();
        icon.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        ui.Start();
        // Half of 100 is 50, kept around the centre: 150 - 25 = 125. The child's own scale is
        // untouched, so its equal rect shows that the parent's scale reaches it.
        Assert.Equal(new Rect(125, 125, 50, 50), icon.RectTransform.GetScreenRect());
        Assert.Equal(new Rect(125, 125, 50, 50), child.GetScreenRect());
    }

    [Fact]
    public void An_object_made_after_the_last_layout_is_placed_on_demand()
    {
        using var ui = new UiFixture();
        var host = ui.Start();
        // Built after Start with no frame run since, so reading the rect must itself bring the
        // layout up to date.
        var late = ui.Box("Late", 5, 6, 70, 80);
        Assert.Equal(new Rect(5, 6, 70, 80), late.RectTransform!.GetScreenRect());
        // The box covers x from 5 to 75, so 10 falls inside and 80 lies past its right edge.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(late.RectTransform, new Vector2(10, 10), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(late.RectTransform, new Vector2(80, 10), null));
    }
}
