/*
 * Checks how input polled more often than frames run is handed on. Poll fills one reused
 * InputFrame and adds it to the accumulator, and Frame takes the next frame's worth out again, so
 * a test is a series of polls followed by a series of frames. What can share a frame is merged,
 * while events whose order or place would be lost are spread over several frames. The second class
 * feeds the same accumulator to a headless host and checks that a real button sees such a click.
 */
using System.Numerics;
using Pallory.Engine.Hosting;
using Pallory.Engine.Testing;
using Pallory.Engine.UI;

namespace Pallory.Engine.Tests.Hosting;

/// <summary>Polls latched between frames reach the frames whole and in order.</summary>
public sealed class InputAccumulatorTests
{
    private static readonly Vector2 A = new(100, 200), B = new(130, 260);

    private readonly InputAccumulator _acc = new();
    private readonly InputFrame _poll = new();

    /// <summary>
    /// The same object is cleared and refilled for each poll, so Add has to take over the values
    /// during the call; a kept reference would show the latest poll only.
    /// </summary>
    private void Poll(Vector2 at, bool held = false, bool pressed = false, bool released = false, bool secondary = false,
        float wheel = 0, string text = "", bool ctrl = false, params Key[] keys)
    {
        _poll.Clear();
        _poll.PointerPosition = at;
        _poll.PointerHeld = held;
        _poll.PointerDown = pressed;
        _poll.PointerUp = released;
        _poll.SecondaryDown = secondary;
        _poll.Wheel = wheel;
        _poll.Ctrl = ctrl;
        _poll.TypedText.Append(text);
        _poll.KeysDown.AddRange(keys);
        _acc.Add(_poll);
    }

    /// <summary>
    /// Each call takes into a new frame, which lets a test hold several results side by side.
    /// </summary>
    private InputFrame Frame()
    {
        var f = new InputFrame();
        _acc.Take(f);
        return f;
    }

    [Fact]
    public void A_press_and_release_polled_before_one_frame_reach_two_frames_each_at_its_own_place()
    {
        // A to B is a drag with both edges before the first frame. Merged into one frame, the
        // press would be reported at B or the release at A.
        Poll(A, held: true, pressed: true);
        Poll(B, held: true);
        Poll(B, released: true);
        Poll(B);

        var down = Frame();
        Assert.True(down.PointerDown);
        Assert.True(down.PointerHeld);
        Assert.False(down.PointerUp);
        Assert.Equal(A, down.PointerPosition);

        var up = Frame();
        Assert.True(up.PointerUp);
        Assert.False(up.PointerDown || up.PointerHeld);
        Assert.Equal(B, up.PointerPosition);

        var after = Frame();
        Assert.False(after.PointerDown || after.PointerUp || after.PointerHeld);
        Assert.True(_acc.IsEmpty);
    }

    [Theory]
    [InlineData(false)] // pressed, then released within the poll
    [InlineData(true)] // released, then pressed again within the poll
    public void Both_edges_in_one_poll_come_in_the_order_the_button_state_tells(bool heldAfter)
    {
        // An earlier press is added and consumed first, so the button is already down when the
        // poll with both edges arrives.
        if (heldAfter) Poll(A, held: true, pressed: true);
        if (heldAfter) Frame();
        // With both edges set, the held flag at the end gives the order: held means up then down,
        // not held means down then up.
        Poll(A, held: heldAfter, pressed: true, released: true);

        var first = Frame();
        var second = Frame();
        Assert.Equal(heldAfter, first.PointerUp);
        Assert.Equal(heldAfter, second.PointerDown);
        Assert.Equal(!heldAfter, first.PointerDown);
        Assert.Equal(!heldAfter, second.PointerUp);
        Assert.Equal(heldAfter, second.PointerHeld);
    }

    [Fact]
    public void Wheel_steps_and_typing_of_many_polls_add_up_in_one_frame_and_keys_of_two_polls_take_two_frames()
    {
        // Wheel 1 + 2 and the texts "ab" + "c" merge into the first frame, and Backspace may join
        // them because it came after. Tab needs a second frame, and "d", typed after Tab, waits
        // for a third.
        Poll(A, wheel: 1);
        Poll(A, text: "ab");
        Poll(A, wheel: 2, text: "c");
        Poll(A, keys: Key.Backspace);
        Poll(A, keys: [Key.Tab]);
        Poll(A, text: "d");

        var first = Frame();
        Assert.Equal(3, first.Wheel);
        Assert.Equal("abc", first.TypedText.ToString());
        Assert.Equal([Key.Backspace], first.KeysDown);

        var second = Frame();
        Assert.Equal([Key.Tab], second.KeysDown);
        Assert.Equal("", second.TypedText.ToString());

        Assert.Equal("d", Frame().TypedText.ToString());
        // Wheel steps are handed out once; a later frame must not see them again.
        Assert.Equal(0, Frame().Wheel);
    }

    [Fact]
    public void Typing_before_a_press_stays_before_it_and_a_ctrl_shortcut_does_not_void_the_typing_before_it()
    {
        Poll(A, text: "x");
        // Merging this press with the "x" would lose which came first, so the typing gets a frame
        // in which the button is still up.
        Poll(B, held: true, pressed: true);
        var typed = Frame();
        Assert.Equal("x", typed.TypedText.ToString());
        Assert.False(typed.PointerDown);
        Assert.False(typed.PointerHeld);
        Assert.Equal(B, typed.PointerPosition); // not past the press still waiting
        Assert.True(Frame().PointerDown);

        Poll(B, held: true, text: "y");
        // Ctrl holds for a whole frame. Had "y" shared this one, it would look as if typed with
        // Ctrl down, so the shortcut takes the next frame.
        Poll(B, held: true, ctrl: true, keys: Key.V);
        var text = Frame();
        Assert.Equal("y", text.TypedText.ToString());
        Assert.False(text.Ctrl);
        var paste = Frame();
        Assert.True(paste.Ctrl);
        Assert.Equal([Key.V], paste.KeysDown);
    }

    [Fact]
    public void A_stall_drops_presses_past_the_limit_with_their_releases_and_never_leaves_the_button_held()
    {
        // Ten clicks more than the limit are polled with no frame in between, so some must be
        // dropped.
        for (int i = 0; i < InputAccumulator.MaxPending + 10; i++)
        {
            Poll(A, held: true, pressed: true);
            Poll(A, released: true);
        }
        int downs = 0, ups = 0;
        // The bound ends the loop even if the accumulator never runs empty; the assertion after it
        // then fails instead of the test hanging.
        for (int guard = 0; guard < 4 * InputAccumulator.MaxPending && !_acc.IsEmpty; guard++)
        {
            var f = Frame();
            downs += f.PointerDown ? 1 : 0;
            ups += f.PointerUp ? 1 : 0;
        }
        Assert.True(_acc.IsEmpty);
        // A release dropped without its press, or the reverse, would make these differ. With a
        // limit of N, between N/2 and N + 1 of the N + 10 presses may survive.
        Assert.Equal(downs, ups);
        Assert.InRange(downs, InputAccumulator.MaxPending / 2, InputAccumulator.MaxPending + 1);
        Assert.False(Frame().PointerHeld);
    }

    [Fact]
    public void A_secondary_press_reports_where_it_happened()
    {
        // The pointer moves on to B before the frame, which must still report A; B follows in the
        // next one.
        Poll(A, secondary: true);
        Poll(B);
        var f = Frame();
        Assert.True(f.SecondaryDown);
        Assert.Equal(A, f.PointerPosition);
        Assert.Equal(B, Frame().PointerPosition);
    }
}

/// <summary>A click whose press and release were both polled before one frame presses the button under it.</summary>
[Collection(EngineStatics.Collection)]
public sealed class LatchedClickTests
{
    [Fact]
    public void A_latched_quick_click_clicks_the_button_and_a_release_beside_it_does_not()
    {
        var scene = new Scene();
        var canvas = scene.CreateUiObject("Pallory");
        canvas.AddComponent<Canvas>();
        var target = scene.CreateUiObject("Target", canvas);
        target.AddComponent<Image>();
        int clicks = 0;
        target.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        using var host = new HeadlessHost(scene, screenSize: new Vector2(480, 860));
        host.Frame();

        var acc = new InputAccumulator();
        var poll = new InputFrame();
        // Has no default for held, so each call states the button's state after the edge.
        void Poll(Vector2 at, bool held, bool pressed = false, bool released = false)
        {
            poll.Clear();
            poll.PointerPosition = at;
            poll.PointerHeld = held;
            poll.PointerDown = pressed;
            poll.PointerUp = released;
            acc.Add(poll);
        }

        var centre = HeadlessHost.CenterOf(target.RectTransform!);
        Poll(centre, held: true, pressed: true);
        // Released one pixel away from the press but still on the button, so it counts as a click.
        Poll(centre + Vector2.One, held: false, released: true);
        // Press and release take a frame each; the third shows that nothing is left to click
        // again.
        for (int i = 0; i < 3; i++) host.Frame(acc);
        Assert.Equal(1, clicks);

        // Pressed on it and let go beside it, both between two frames: the release is taken where it happened.
        Poll(centre, held: true, pressed: true);
        Poll(new Vector2(5, 5), held: false, released: true);
        for (int i = 0; i < 3; i++) host.Frame(acc);
        Assert.Equal(1, clicks);
    }
}
