/*
 * Drives a ScrollRect through a headless host with simulated drags, wheel steps and clicks, and
 * checks where the content comes to rest. ScrollScene builds the view, its viewport and a content
 * of chosen height on a UiFixture; a test adds its buttons, calls Ui.Start() to lay everything
 * out, sends input through Host and reads Y. Y is 0 with the content at the top and grows as the
 * list scrolls down, up to the content height minus the view's 600. Pointer y points down, so a
 * drag with a negative y raises Y.
 */
using System.Numerics;
using Pallory.Engine.Rendering;
using Pallory.Engine.Testing;
using Pallory.Engine.UI;

namespace Pallory.Engine.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because a test here sets
/// the static Time.timeScale to 0.
/// </summary>
[Collection(EngineStatics.Collection)]
public class ScrollRectTests
{
    /// <summary>A 540 × 600 scroll view at y 100 (screen 100..700) with a top-anchored content of the given height.</summary>
    private sealed class ScrollScene : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly RectTransform Viewport;

        public ScrollScene(float contentHeight)
        {
            var root = Ui.ImageBox("Scroll", 0, 100, 540, 600).SceneObject;
            Scroll = root.AddComponent<ScrollRect>();
            var viewport = Ui.Scene.CreateUiObject("Viewport", root);
            viewport.RectTransform!.StretchToParent();
            viewport.AddComponent<Image>();
            var content = Ui.Scene.CreateUiObject("Content", viewport);
            Content = content.RectTransform!;
            // Anchors and pivot sit on the viewport's top edge, so AnchoredPosition.Y is 0 when
            // both tops meet. The anchors span the full width, which is why SizeDelta.X stays 0.
            Content.AnchorMin = new(0, 1); Content.AnchorMax = new(1, 1); Content.Pivot = new(0.5f, 1);
            Content.SizeDelta = new(0, contentHeight);
            Scroll.Content = Content;
            Scroll.Viewport = Viewport = viewport.RectTransform;
        }

        public HeadlessHost Host => Ui.Host;
        public float Y => Content.AnchoredPosition.Y;
        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Pulling_down_past_the_top_goes_negative_with_damping_and_springs_back_to_zero()
    {
        using var s = new ScrollScene(2000);
        s.Ui.Start();
        s.Host.Drag(s.Viewport, new Vector2(0, 300));
        // Damped: 300 px of pull moves the content by far less, but clearly past the top.
        Assert.InRange(s.Y, -135f, -100f);
        Assert.False(s.Scroll.IsDragging);

        // Equal values are allowed between frames; only a step back away from zero fails.
        float previous = s.Y;
        for (int i = 0; i < 10; i++)
        {
            s.Host.Frame();
            Assert.True(s.Y >= previous, "springs back monotonically");
            previous = s.Y;
        }
        s.Host.AdvanceTime(2);
        // Exact equality: the spring has to land on zero, not merely come close to it.
        Assert.Equal(0f, s.Y);
    }

    [Fact]
    public void The_spring_back_runs_on_unscaled_time()
    {
        using var s = new ScrollScene(2000);
        s.Ui.Start();
        s.Host.Drag(s.Viewport, new Vector2(0, 300));
        // Added after the drag, so the pull itself runs at normal speed and only the spring back
        // meets a time scale of 0.
        s.Ui.Scene.CreateObject("TimeScaler").AddComponent<TimeScaleZero>();
        s.Host.AdvanceTime(2);
        Assert.Equal(0f, s.Y);
    }

    private sealed class TimeScaleZero : Behaviour
    {
        protected internal override void Update() => Time.timeScale = 0;
    }

    [Fact]
    public void Dragging_up_scrolls_down_through_the_list_and_overshoot_at_the_end_springs_back()
    {
        using var s = new ScrollScene(800); // 200 units hidden below
        s.Ui.Start();
        // Y must gain at least the 100 units the pointer travelled, and may not pass the end at
        // 800 - 600 = 200.
        s.Host.Drag(s.Viewport, new Vector2(0, -100));
        Assert.InRange(s.Y, 100f, 200f);
        s.Host.AdvanceTime(2);
        Assert.InRange(s.Y, 100f, 200f);

        // From Y of at least 100, a pull of 600 asks for 700 or more, far beyond the end at 200.
        s.Host.Drag(s.Viewport, new Vector2(0, -600));
        Assert.True(s.Y > 200, "stretched past the end while held");
        s.Host.AdvanceTime(2);
        Assert.Equal(200f, s.Y, 2);
        Assert.Equal(0f, s.Scroll.NormalizedPosition.Y, 2);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_stops_at_both_ends()
    {
        using var s = new ScrollScene(800);
        s.Ui.Start();
        s.Host.Scroll(s.Viewport, -1);
        s.Host.Frame();
        // One step moves 40 units, and the extra frame shows that nothing moves on afterwards.
        Assert.Equal(40f, s.Y);
        // 40 - 3 × 40 would be -80. The wheel stops at the end at once, with no stretch to spring
        // back from.
        s.Host.Scroll(s.Viewport, 3);
        Assert.Equal(0f, s.Y);
        s.Host.Scroll(s.Viewport, -100);
        Assert.Equal(200f, s.Y);
    }

    [Fact]
    public void Content_shorter_than_the_view_rests_at_the_top()
    {
        // With 100 units of content in a view of 600 there is no range to scroll, so wheel and
        // drag must both end at 0.
        using var s = new ScrollScene(100);
        s.Ui.Start();
        s.Host.Scroll(s.Viewport, -1);
        Assert.Equal(0f, s.Y);
        s.Host.Drag(s.Viewport, new Vector2(0, -200));
        s.Host.AdvanceTime(2);
        Assert.Equal(0f, s.Y);
    }

    [Fact]
    public void Nothing_lights_up_under_the_pointer_while_a_drag_scrolls_and_hover_comes_back_with_the_release()
    {
        using var s = new ScrollScene(2000);
        var first = s.Ui.Button("First", 0, 0, 540, 100, s.Content.SceneObject);
        var second = s.Ui.Button("Second", 0, 100, 540, 100, s.Content.SceneObject);
        s.Ui.Start();
        var start = HeadlessHost.CenterOf(first.SceneObject.RectTransform!);
        s.Host.PressAt(start);
        Assert.True(first.IsHovered);
        // The pointer goes down 15 pixels a frame, and the very first step must already drop the
        // hover.
        for (int i = 1; i <= 10; i++)
        {
            s.Host.PointerPosition = start + new Vector2(0, 15 * i);
            s.Host.Frame();
            Assert.False(first.IsHovered || second.IsHovered, $"hover during the drag, step {i}");
        }
        Assert.True(s.Scroll.IsDragging);
        // Same point as the last step (15 × 10), so only the release can bring the hover back.
        // Either button will do, since the content moved under the pointer.
        s.Host.ReleaseAt(start + new Vector2(0, 150));
        Assert.True(first.IsHovered || second.IsHovered);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_instead_of_clicking()
    {
        using var s = new ScrollScene(2000);
        var button = s.Ui.Button("Item", 0, 0, 540, 100, s.Content.SceneObject);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        s.Ui.Start();
        s.Host.Drag(button.SceneObject.RectTransform!, new Vector2(0, -200));
        Assert.Equal(0, clicks);
        // The button covers screen 100..200, so with Y above 100 its bottom edge lies above the
        // viewport's top at 100.
        Assert.True(s.Y > 100);
        s.Host.AdvanceTime(2);
        s.Host.Click(button); // scrolled out of the viewport: clipped away
        Assert.Equal(0, clicks);

        // A normalized y of 1 is the top of the list and 0 the end. The click that now counts
        // proves that the listener worked all along.
        s.Scroll.NormalizedPosition = new Vector2(0, 1);
        s.Host.Frame();
        Assert.Equal(0f, s.Y);
        s.Host.Click(button);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_viewport_clips_drawing_and_hits()
    {
        using var s = new ScrollScene(2000);
        var inside = s.Ui.Button("Inside", 0, 0, 540, 100, s.Content.SceneObject);
        var below = s.Ui.Button("Below", 0, 650, 540, 100, s.Content.SceneObject); // screen 750..850, under the viewport
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        s.Ui.Start();

        var list = s.Host.Loop.DrawList;
        var commands = list.AsSpan().ToArray();
        int push = Array.FindIndex(commands, c => c.Kind == DrawKind.PushClip);
        int pop = Array.FindIndex(commands, c => c.Kind == DrawKind.PopClip);
        Assert.True(push >= 0 && pop > push);
        Assert.Equal(new Rect(0, 100, 540, 600), commands[push].Rect);
        Assert.Contains(commands[push..pop], c => c.Kind == DrawKind.Rect && c.Rect == inside.SceneObject.RectTransform!.GetScreenRect());
        // Searches the whole list, not just the clipped range: a button fully outside the viewport
        // must not be drawn at all.
        Assert.DoesNotContain(commands, c => c.Rect == below.SceneObject.RectTransform!.GetScreenRect());

        s.Host.Click(below);
        Assert.Equal(0, clicks);
    }
}
