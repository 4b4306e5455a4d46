using System.Numerics;
using Pallory.Engine.Platform;
using Pallory.Engine.Rendering;
using Pallory.Engine.Testing;
using Pallory.Engine.UI;

namespace Pallory.Engine.Tests.UI;

/// <summary>Keyboard focus, pressing with the keyboard, hover and the pointer shape, and mouse text selection.</summary>
[Collection(EngineStatics.Collection)]
public class KeyboardAndPointerTests
{
    /// <summary>A form laid out out of hierarchy order: the second row is built first, the button before the field
    /// left of it, so reading order differs from building order.</summary>
    private sealed class Form : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly InputField Name, Code;
        public readonly Toggle Agree;
        public readonly Button Send, Cancel;
        public readonly List<string> Log = new();

        public Form()
        {
            Send = Ui.Button("Send", 300, 300, 120, 40);
            Code = Ui.Field("Code", 20, 300, 200, 40);
            Name = Ui.Field("Name", 20, 100, 400, 40);
            var toggleBox = Ui.Box("Agree", 20, 200, 40, 40);
            toggleBox.AddComponent<Image>();
            Agree = toggleBox.AddComponent<Toggle>();
            Cancel = Ui.Button("Cancel", 20, 400, 120, 40);
            Send.OnClick.AddListener(() => Log.Add("send"));
            Cancel.OnClick.AddListener(() => Log.Add("cancel"));
            Agree.OnValueChanged.AddListener(on => Log.Add("agree " + on));
            Code.OnEndEdit.AddListener(v => Log.Add("code end " + v));
            Code.OnSubmit.AddListener(v => Log.Add("code submit " + v));
        }

        public Selectable? Focused => Ui.Host.Loop.Events.Focused;

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Tab_walks_every_control_in_reading_order_and_Shift_Tab_walks_back_both_wrapping()
    {
        using var f = new Form();
        var host = f.Ui.Start();
        var forward = new List<Selectable?>();
        for (int i = 0; i < 6; i++)
        {
            host.PressKey(Key.Tab);
            forward.Add(f.Focused);
        }
        Assert.Equal(new Selectable?[] { f.Name, f.Agree, f.Code, f.Send, f.Cancel, f.Name }, forward);
        Assert.True(f.Name.IsFocused); // a field reached by Tab is being edited

        var backward = new List<Selectable?>();
        for (int i = 0; i < 2; i++)
        {
            host.PressKey(Key.Tab, shift: true);
            backward.Add(f.Focused);
        }
        Assert.Equal(new Selectable?[] { f.Cancel, f.Send }, backward);
    }

    [Fact]
    public void Tab_skips_what_cannot_be_used_now_hidden_disabled_or_covered_by_a_popup()
    {
        using var f = new Form();
        f.Cancel.Interactable = false;
        var faded = f.Ui.Box("Faded", 0, 500, 540, 60);
        faded.AddComponent<CanvasGroup>().Alpha = 0;
        f.Ui.Button("Ghost", 20, 10, parent: faded);
        var host = f.Ui.Start();
        var seen = new HashSet<Selectable?>();
        for (int i = 0; i < 8; i++) { host.PressKey(Key.Tab); seen.Add(f.Focused); }
        Assert.Equal(new HashSet<Selectable?> { f.Name, f.Agree, f.Code, f.Send }, seen);

        // A popup over everything: only its own controls can be reached.
        var popup = f.Ui.Box("Popup", 0, 0, 540, 960);
        popup.AddComponent<Image>();
        var ok = f.Ui.Button("Ok", 200, 600, parent: popup);
        host.Frame();
        seen.Clear();
        for (int i = 0; i < 3; i++) { host.PressKey(Key.Tab); seen.Add(f.Focused); }
        Assert.Equal(new HashSet<Selectable?> { ok }, seen);
    }

    [Fact]
    public void Enter_and_Space_press_the_focused_button_or_toggle_and_Enter_in_a_field_ends_then_submits()
    {
        using var f = new Form();
        var host = f.Ui.Start();
        host.PressKey(Key.Tab);
        host.PressKey(Key.Tab); // Agree
        host.PressKey(Key.Space);
        host.PressKey(Key.Enter);
        host.PressKey(Key.Tab); // Code
        host.Type("x1");
        host.PressKey(Key.Enter);
        Assert.Null(f.Focused);
        f.Send.Interactable = false;
        host.PressKey(Key.Tab); // on from the field just left; Send is not interactable, so Tab passes it
        Assert.Same(f.Cancel, f.Focused);
        host.PressKey(Key.Enter);
        Assert.Equal(new[] { "agree True", "agree False", "code end x1", "code submit x1", "cancel" }, f.Log);
    }

    // Enter on a card's button opens a popup over it: the button's ring must not stay drawn over the popup, and a
    // second Enter must not press what the popup covers. Tab then goes into the popup.
    [Fact]
    public void A_focused_button_that_a_popup_covers_loses_its_focus_and_its_ring_and_Enter_no_longer_presses_it()
    {
        using var f = new Form();
        var popup = f.Ui.Box("Popup", 0, 0, 540, 960);
        popup.AddComponent<Image>();
        var ok = f.Ui.Button("Ok", 200, 600, parent: popup);
        ok.OnClick.AddListener(() => f.Log.Add("ok"));
        popup.SetActive(false);
        f.Send.OnClick.AddListener(() => popup.SetActive(true));
        var host = f.Ui.Start();
        for (int i = 0; i < 4; i++) host.PressKey(Key.Tab);
        Assert.Same(f.Send, f.Focused);

        host.PressKey(Key.Enter);
        host.Frame();
        host.PressKey(Key.Enter);

        Assert.Equal(["code end ", "send"], f.Log);
        Assert.Null(f.Focused);
        Assert.False(host.Loop.Events.FocusVisible);
        Assert.DoesNotContain(host.Loop.DrawList.AsSpan().ToArray(), c => c.OutlineColor.Equals(UiSystem.FocusRingColor) && c.OutlineWidth > 0);
        host.PressKey(Key.Tab);
        Assert.Same(ok, f.Focused);
    }

    [Fact]
    public void The_focus_ring_shows_around_a_widget_focused_by_keyboard_and_goes_with_a_pointer_press()
    {
        using var f = new Form();
        var host = f.Ui.Start();
        static int Rings(HeadlessHost h) =>
            h.Loop.DrawList.AsSpan().ToArray().Count(c => c.Kind == DrawKind.Rect && c.OutlineColor.Equals(UiSystem.FocusRingColor) && c.OutlineWidth > 0);
        Assert.Equal(0, Rings(host));

        host.PressKey(Key.Tab);
        host.PressKey(Key.Tab);
        var ring = host.Loop.DrawList.AsSpan().ToArray().Single(c => c.OutlineColor.Equals(UiSystem.FocusRingColor) && c.OutlineWidth > 0);
        var agree = f.Agree.SceneObject.RectTransform!.GetScreenRect();
        Assert.True(ring.Rect.X < agree.X && ring.Rect.XMax > agree.XMax && ring.Rect.Y < agree.Y && ring.Rect.YMax > agree.YMax);
        Assert.True(host.Loop.Events.FocusVisible);

        host.ClickAt(new Vector2(500, 900));
        Assert.Equal(0, Rings(host));
        // A field focused by a click edits without a ring; the caret shows where the typing goes.
        host.Click(f.Name);
        Assert.True(f.Name.IsFocused);
        Assert.Equal(0, Rings(host));
    }

    // The fixture's window is 540 × 960 at one pixel a unit: the ring is 4 wide, 4 away from the widget, so it reaches
    // 8 past each edge; where that would leave the window it lies at the window's edge instead.
    [Theory]
    [InlineData(100, 400, 120, 40, 92, 392, 136, 56)] // clear of the edges: as it always was
    [InlineData(0, 920, 120, 40, 0, 912, 128, 48)] // the bottom-left corner, as the bottom menu's first toggle
    [InlineData(420, 0, 120, 40, 412, 0, 128, 48)] // the top-right corner
    [InlineData(0, 900, 540, 60, 0, 892, 540, 68)] // the window's whole width
    [InlineData(0, 0, 540, 960, 0, 0, 540, 960)] // the whole window
    public void The_focus_ring_stays_inside_the_window_drawn_inset_where_its_widget_touches_an_edge(
        float x, float y, float w, float h, float ringX, float ringY, float ringW, float ringH)
    {
        using var ui = new UiFixture();
        ui.Button("Only", x, y, w, h);
        var host = ui.Start();
        host.PressKey(Key.Tab);

        var commands = host.Loop.DrawList.AsSpan().ToArray();
        int at = Array.FindIndex(commands, c => c.Kind == DrawKind.Rect && c.OutlineColor.Equals(UiSystem.FocusRingColor) && c.OutlineWidth > 0);
        var (blue, white) = (commands[at], commands[at + 1]);
        Assert.Equal(new Rect(ringX, ringY, ringW, ringH), blue.Rect);
        Assert.Equal(UiSystem.FocusRingInner, white.OutlineColor);
        Assert.Equal(new Rect(ringX + 4, ringY + 4, ringW - 8, ringH - 8), white.Rect);
    }

    [Fact]
    public void Hover_tints_the_widget_and_its_pressable_parents_and_sets_the_pointer_shape()
    {
        using var f = new Form();
        var cardObject = f.Ui.Box("Card", 20, 600, 400, 100);
        cardObject.AddComponent<Image>();
        var card = cardObject.AddComponent<Selectable>();
        var add = f.Ui.Button("Add", 300, 30, 60, 40, parent: cardObject);
        var host = f.Ui.Start();

        var cases = new (Vector2 Point, PointerShape Shape, Selectable[] Hovered)[]
        {
            (UiFixture.Center(f.Send), PointerShape.Hand, [f.Send]),
            (UiFixture.Center(f.Name), PointerShape.Text, [f.Name]),
            (UiFixture.Center(add), PointerShape.Hand, [add, card]),
            (new Vector2(40, 650), PointerShape.Arrow, [card]), // a card lights up but is no button
            (new Vector2(500, 900), PointerShape.Arrow, []),
        };
        var all = new Selectable[] { f.Send, f.Name, f.Code, f.Agree, f.Cancel, card, add };
        foreach (var (point, shape, hovered) in cases)
        {
            host.MovePointer(point);
            Assert.Equal(shape, host.Loop.Events.PointerShape);
            Assert.Equal(hovered.ToHashSet(), all.Where(s => s.IsHovered).ToHashSet());
        }

        int RectsOverSend() => host.Loop.DrawList.AsSpan().ToArray()
            .Count(c => c.Kind == DrawKind.Rect && c.Color.a > 0 && c.Rect.Equals(f.Send.SceneObject.RectTransform!.GetScreenRect()));
        host.MovePointer(new Vector2(500, 900));
        int plain = RectsOverSend();
        host.MovePointer(UiFixture.Center(f.Send));
        Assert.Equal(plain + 1, RectsOverSend()); // the hover veil over the button's fill
        f.Send.Interactable = false;
        host.Frame();
        Assert.False(f.Send.IsHovered); // a disabled button never looks pressable
        Assert.Equal(PointerShape.Arrow, host.Loop.Events.PointerShape);
    }

    [Fact]
    public void Ctrl_X_cuts_the_selection_except_from_a_password_and_Ctrl_A_then_typing_replaces_all()
    {
        using var f = new Form();
        var host = f.Ui.Start();
        host.TypeInto(f.Name, "hello world", endEdit: false);
        host.PressKey(Key.Left, shift: true);
        host.PressKey(Key.Left, shift: true);
        host.PressKey(Key.X, ctrl: true);
        Assert.Equal("hello wor", f.Name.Text);
        Assert.Equal("ld", host.Services.Clipboard.GetText());
        host.PressKey(Key.X, ctrl: true); // nothing selected: nothing cut, clipboard kept
        Assert.Equal("hello wor", f.Name.Text);
        Assert.Equal("ld", host.Services.Clipboard.GetText());
        host.PressKey(Key.A, ctrl: true);
        host.Type("new");
        Assert.Equal("new", f.Name.Text);

        f.Code.ContentType = ContentType.Password;
        host.TypeInto(f.Code, "secret", endEdit: false);
        host.PressKey(Key.A, ctrl: true);
        host.PressKey(Key.X, ctrl: true);
        Assert.Equal("secret", f.Code.Text);
        Assert.Equal("ld", host.Services.Clipboard.GetText());
    }

    [Theory]
    [InlineData(ContentType.Standard, "ann.snaps@example.com", 2, "ann")]      // letters end at the dot
    [InlineData(ContentType.Standard, "ann.snaps@example.com", 5, "snaps")]
    [InlineData(ContentType.Standard, "two  spaces", 2.8, "two")]              // just past a word picks that word
    [InlineData(ContentType.Standard, "two  spaces", 3.9, "  ")]
    [InlineData(ContentType.Password, "pass word", 1, "pass word")]            // a password has no visible words
    public void A_double_click_selects_the_word_under_the_pointer(ContentType type, string text, double atCharacter, string selected)
    {
        using var f = new Form();
        f.Name.ContentType = type;
        f.Name.Text = text;
        var host = f.Ui.Start();
        // The fixed test font is 10 units per character at size 20, from the field's left edge (x = 20).
        var point = new Vector2(20 + (float)atCharacter * 10 + 2, 120);
        host.ClickAt(point);
        host.ClickAt(point);
        Assert.Equal(selected, f.Name.SelectedText);

        host.AdvanceTime(1);
        host.ClickAt(point); // a later single click only places the caret
        Assert.False(f.Name.HasSelection);
    }

    [Fact]
    public void Dragging_across_a_field_selects_from_the_press_to_the_pointer_and_Shift_click_extends()
    {
        using var f = new Form();
        f.Name.Text = "abcdefgh";
        var host = f.Ui.Start();
        host.Click(f.Name);
        host.AdvanceTime(1);
        // The field's centre is at x = 220, past the text: drag from the middle of the text instead.
        var rt = f.Name.SceneObject.RectTransform!;
        host.Drag(rt, new Vector2(40 - 220, 0), frames: 4); // from x = 220 (past the end) to x = 40 → boundary 2
        Assert.Equal("cdefgh", f.Name.SelectedText);

        host.AdvanceTime(1);
        host.ClickAt(new Vector2(20 + 10 * 4, 120)); // caret at 4
        host.AdvanceTime(1);
        var shiftInput = new InputFrame { PointerPosition = new Vector2(20 + 10 * 6, 120), PointerDown = true, PointerHeld = true, Shift = true };
        host.Loop.Frame(host.FrameSeconds, shiftInput);
        host.Loop.Frame(host.FrameSeconds, new InputFrame { PointerPosition = shiftInput.PointerPosition, PointerUp = true });
        Assert.Equal("ef", f.Name.SelectedText);
    }
}
