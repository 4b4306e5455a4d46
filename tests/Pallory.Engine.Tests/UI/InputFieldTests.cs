/*
 * Checks text fields from the user's side: typing, caret and selection, clipboard, undo, focus,
 * filtering and the scrolling of long text. Most tests create a Form, start its host, send keys or
 * clicks, and compare the field's text, its caret or the order of events in Form.Log. Settings
 * that should hold from the first frame are made between creating the Form and calling Start. The
 * tests on long text read the draw list instead, through InsideFieldClip and its helpers, and
 * depend on glyphs 10 units wide and on the place of the first field.
 */
using System.Numerics;
using Pallory.Engine.Platform;
using Pallory.Engine.Rendering;
using Pallory.Engine.Testing;
using Pallory.Engine.UI;

namespace Pallory.Engine.Tests.UI;

[Collection(EngineStatics.Collection)]
public class InputFieldTests
{
    /// <summary>
    /// The scene shared by these tests: two fields and a button, with the fields' events written to
    /// one log so that their order can be compared. The creation order First, Second, Elsewhere is
    /// also the order in which Tab visits them.
    /// </summary>
    private sealed class Form : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly InputField First, Second;
        public readonly Button Elsewhere;
        public readonly List<string> Log = new();
        /// <summary>
        /// Null until Start has run, so a test must call Start before it touches Host.
        /// </summary>
        public HeadlessHost Host = null!;

        public Form()
        {
            First = Ui.Field("First", 20, 100);
            Second = Ui.Field("Second", 20, 200);
            Elsewhere = Ui.Button("Elsewhere", 20, 600);
            // Entries read like "First changed ab" or "First end ab". Tests compare them whole or
            // search for " end " and the "First changed" prefix, so the wording is part of what
            // they rely on.
            foreach (var f in new[] { First, Second })
            {
                string name = f.SceneObject.Name;
                f.OnValueChanged.AddListener(v => Log.Add($"{name} changed {v}"));
                f.OnEndEdit.AddListener(v => Log.Add($"{name} end {v}"));
            }
        }

        /// <summary>
        /// Returns the form itself so that creating and starting it fits in one using declaration.
        /// </summary>
        public Form Start() { Host = Ui.Start(); return this; }
        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// Each character raises its own event with the whole text so far, while the end event comes
    /// once. Enter must also clear the focus, both on the field and in the event system.
    /// </summary>
    [Fact]
    public void Typing_raises_value_changed_per_character_and_Enter_ends_editing()
    {
        using var f = new Form().Start();
        f.Host.TypeInto(f.First, "abc");
        Assert.Equal("abc", f.First.Text);
        Assert.Equal(new[] { "First changed a", "First changed ab", "First changed abc", "First end abc" }, f.Log);
        Assert.False(f.First.IsFocused);
        Assert.Null(f.Host.Loop.Events.Focused);
        Assert.Equal("abc", f.First.TextComponent!.Value);
    }

    /// <summary>
    /// The caret starts at 3, and two steps left put it at 1, so X gives "aXbc". Typing 0 at the
    /// start and removing the last character gives "0aXb", and Delete at the start gives "aXb".
    /// </summary>
    [Fact]
    public void Caret_keys_edit_in_the_middle()
    {
        using var f = new Form().Start();
        f.Host.TypeInto(f.First, "abc", endEdit: false);
        Assert.Equal(3, f.First.CaretPosition);
        f.Host.PressKey(Key.Left);
        f.Host.PressKey(Key.Left);
        f.Host.Type("X");
        Assert.Equal("aXbc", f.First.Text);
        f.Host.PressKey(Key.Home);
        f.Host.Type("0");
        f.Host.PressKey(Key.End);
        f.Host.PressKey(Key.Backspace);
        Assert.Equal("0aXb", f.First.Text);
        f.Host.PressKey(Key.Home);
        f.Host.PressKey(Key.Delete);
        Assert.Equal("aXb", f.First.Text);
        // Emptied here so that the check at the end sees events from the keys below alone, none of
        // which may change the text.
        f.Log.Clear();
        f.Host.PressKey(Key.Backspace); // at the start: nothing to remove, no event
        f.Host.PressKey(Key.End);
        f.Host.PressKey(Key.Delete);    // at the end: likewise
        f.Host.PressKey(Key.Right);
        Assert.Equal("aXb", f.First.Text);
        Assert.Equal(3, f.First.CaretPosition);
        Assert.Empty(f.Log);
    }

    [Fact]
    public void The_focusing_click_puts_the_caret_at_the_end_and_a_further_click_at_the_nearest_boundary()
    {
        using var f = new Form().Start();
        f.First.Text = "abcdef"; // 20 units font: 10 per character, from x = 20
        f.Host.Frame();
        // The point is 32 units into the text, which is 3.2 characters, so boundary 3 is the
        // nearest. The first click ignores this and puts the caret at the end, 6; the same click
        // on the focused field gives 3.
        f.Host.ClickAt(new Vector2(20 + 32, 120));
        Assert.True(f.First.IsFocused);
        Assert.Equal(6, f.First.CaretPosition);
        f.Host.AdvanceTime(1); // long enough not to be a double click
        f.Host.ClickAt(new Vector2(20 + 32, 120));
        Assert.Equal(3, f.First.CaretPosition);
        f.Host.Type("X");
        Assert.Equal("abcXdef", f.First.Text);
    }

    /// <summary>
    /// Text over the limit is cut at the end, not refused as a whole. After Backspace leaves "1234"
    /// there is room for one character, so pasting "zzzz" adds a single z.
    /// </summary>
    [Fact]
    public void The_character_limit_holds_for_typing_pasting_and_code()
    {
        using var f = new Form().Start();
        f.First.CharacterLimit = 5;
        f.Host.TypeInto(f.First, "abcdefg");
        Assert.Equal("abcde", f.First.Text);
        f.First.Text = "123456789";
        Assert.Equal("12345", f.First.Text);
        f.Host.Services.Clipboard.SetText("zzzz");
        f.Host.TypeInto(f.First, "", endEdit: false);
        f.Host.PressKey(Key.Backspace);
        f.Host.PressKey(Key.V, ctrl: true);
        Assert.Equal("1234z", f.First.Text);
    }

    [Theory]
    [InlineData(ContentType.Standard, "a b-1", "a b-1")]
    [InlineData(ContentType.IntegerNumber, "-12a3+", "-123")]
    [InlineData(ContentType.IntegerNumber, "+5-6", "+56")]
    [InlineData(ContentType.EmailAddress, "a b@c..d@e", "ab@c.de")]
    [InlineData(ContentType.Password, "pa ss", "pa ss")]
    public void Content_types_filter_typed_characters(ContentType type, string typed, string expected)
    {
        using var f = new Form();
        f.First.ContentType = type;
        f.Start();
        f.Host.TypeInto(f.First, typed);
        Assert.Equal(expected, f.First.Text);
    }

    [Fact]
    public void A_password_is_drawn_as_bullets_and_never_copied()
    {
        using var f = new Form();
        f.First.ContentType = ContentType.Password;
        f.Start();
        // A known value put there first: if it is still there after Ctrl+C, the copy wrote nothing
        // at all, neither the password nor bullets.
        f.Host.Services.Clipboard.SetText("before");
        f.Host.TypeInto(f.First, "secret", endEdit: false);
        f.Host.PressKey(Key.C, ctrl: true);
        Assert.Equal("before", f.Host.Services.Clipboard.GetText());
        var field = f.First.SceneObject.RectTransform!.GetScreenRect();
        // Narrows the glyphs to those that start inside the field, so that text drawn elsewhere on
        // the form does not count. Six bullets then stand for the six typed characters.
        var glyphs = f.Host.Loop.DrawList.AsSpan().ToArray()
            .Where(c => c.Kind == DrawKind.Glyph && field.Contains(c.Rect.Position)).Select(c => c.Codepoint).ToArray();
        Assert.Equal(Enumerable.Repeat((int)InputField.PasswordBullet, 6), glyphs);
        Assert.DoesNotContain("secret", UiDump.ToJson(f.Ui.Scene));
    }

    /// <summary>
    /// Setting the same value again raises nothing, and SetTextWithoutNotify changes the text
    /// silently, so one entry remains. No end event appears, because the field was never being
    /// edited.
    /// </summary>
    [Fact]
    public void Setting_Text_from_code_raises_value_changed_only()
    {
        using var f = new Form().Start();
        f.First.Text = "x";
        f.First.Text = "x";
        f.First.SetTextWithoutNotify("y");
        Assert.Equal("y", f.First.Text);
        Assert.Equal(new[] { "First changed x" }, f.Log);
    }

    [Fact]
    public void Tab_ends_editing_and_moves_to_the_next_field_then_wraps()
    {
        using var f = new Form().Start();
        f.Host.TypeInto(f.First, "one", endEdit: false);
        f.Host.PressKey(Key.Tab);
        Assert.True(f.Second.IsFocused);
        f.Host.Type("two");
        f.Host.PressKey(Key.Tab);
        Assert.Same(f.Elsewhere, f.Host.Loop.Events.Focused); // every control is a stop, not only fields
        f.Host.PressKey(Key.Tab);
        Assert.True(f.First.IsFocused);
        // The change events are left out, since this test is about each field ending once, with
        // its final text, as the focus moves on.
        Assert.Equal(new[] { "First end one", "Second end two" }, f.Log.Where(l => l.Contains(" end ")));
    }

    /// <summary>
    /// The end event has to come before the click, so that a button's handler already finds the
    /// field's editing finished.
    /// </summary>
    [Fact]
    public void A_press_elsewhere_ends_editing_before_that_click_is_handled()
    {
        using var f = new Form().Start();
        f.Elsewhere.OnClick.AddListener(() => f.Log.Add("click"));
        f.Host.TypeInto(f.First, "a", endEdit: false);
        f.Host.Click(f.Elsewhere);
        Assert.Equal(new[] { "First changed a", "First end a", "click" }, f.Log);
        Assert.False(f.First.IsFocused);
    }

    /// <summary>
    /// Both ways take the focus away, but hiding the object must not raise the end event, so code
    /// that acts on it does not run when a form is closed.
    /// </summary>
    [Fact]
    public void Deactivating_from_code_ends_editing_but_hiding_the_form_does_not()
    {
        using var f = new Form().Start();
        f.Host.TypeInto(f.First, "a", endEdit: false);
        f.First.DeactivateInputField();
        Assert.Contains("First end a", f.Log);

        f.Log.Clear();
        f.Host.TypeInto(f.Second, "b", endEdit: false);
        // A frame is run after this before the focus is checked, so the test does not require the
        // focus to be dropped within SetActive itself.
        f.Second.SceneObject.SetActive(false);
        f.Host.Frame();
        Assert.False(f.Second.IsFocused);
        Assert.Null(f.Host.Loop.Events.Focused);
        Assert.DoesNotContain(f.Log, l => l.Contains(" end "));
    }

    /// <summary>
    /// The caret stands between the brackets at 1. The paste loses its line break and adds six
    /// characters, which puts the caret at 7. With nothing selected, Ctrl+C takes the whole text.
    /// </summary>
    [Fact]
    public void Paste_inserts_at_the_caret_without_line_breaks_and_copy_takes_all()
    {
        using var f = new Form().Start();
        f.Host.TypeInto(f.First, "[]", endEdit: false);
        f.Host.PressKey(Key.Left);
        f.Host.Services.Clipboard.SetText("one\r\ntwo");
        f.Host.PressKey(Key.V, ctrl: true);
        Assert.Equal("[onetwo]", f.First.Text);
        Assert.Equal(7, f.First.CaretPosition);
        // Emptied so that the text found afterwards must come from the copy and not from the
        // earlier paste.
        f.Host.Services.Clipboard.SetText("");
        f.Host.PressKey(Key.C, ctrl: true);
        Assert.Equal("[onetwo]", f.Host.Services.Clipboard.GetText());
    }

    // Each key is one frame. Undo steps: a run of typing, each deletion, each paste or cut; a caret move ends a run.
    [Theory]
    [InlineData("abc|Left|X|^Z", "abc")]
    [InlineData("abc|Left|X|^Z|^Z", "")]
    [InlineData("abc|Backspace|Backspace|^Z", "ab")]
    [InlineData("abc|^A|^X|^Z|^Y", "")]
    [InlineData("abc|^Z|^Y|^Y", "abc")]
    [InlineData("abc|^Z|d|^Y", "d")] // an edit after an undo drops what could be redone
    [InlineData("^Z|ab|^Z|^Z", "")]
    public void Ctrl_Z_undoes_one_step_and_Ctrl_Y_redoes_it(string keys, string expected)
    {
        // In the first row, the caret move splits the typing into two steps, so one undo removes X
        // alone; the second row's further undo removes "abc" as well. In the cut row, undo brings
        // "abc" back and redo cuts it again, leaving nothing.
        using var f = new Form().Start();
        f.Host.Click(f.First);
        foreach (var k in keys.Split('|'))
        {
            // A token with ^ is a key pressed with Ctrl, a longer token that names a key is that
            // key, and the rest is typed. The length check matters for "X", which is also the name
            // of a key but has to be typed here.
            if (k.StartsWith('^')) f.Host.PressKey(Enum.Parse<Key>(k[1..]), ctrl: true);
            else if (Enum.TryParse<Key>(k, out var key) && k.Length > 1) f.Host.PressKey(key);
            else f.Host.Type(k);
        }
        Assert.Equal(expected, f.First.Text);
        // Undo and redo must report their result as well: the last change event has to carry the
        // final text. An empty text is logged as the bare prefix, which the slice turns into an
        // empty string; the fallback covers a log without a change event.
        Assert.Equal(expected, f.Log.LastOrDefault(l => l.StartsWith("First changed", StringComparison.Ordinal))?["First changed ".Length..] ?? "");
    }

    /// <summary>
    /// Both ways of setting text from code discard the undo history, so Ctrl+Z can bring back
    /// neither the typed "secret" nor the "x". This keeps text that code has cleared from being
    /// recovered by the user.
    /// </summary>
    [Fact]
    public void Text_set_from_code_leaves_nothing_to_undo()
    {
        using var f = new Form().Start();
        f.Host.TypeInto(f.First, "secret", endEdit: false);
        f.First.Text = "";
        f.Host.PressKey(Key.Z, ctrl: true);
        Assert.Equal("", f.First.Text);
        f.Host.Type("x");
        f.First.SetTextWithoutNotify("y");
        f.Host.PressKey(Key.Z, ctrl: true);
        Assert.Equal("y", f.First.Text);
    }

    [Fact]
    public void The_placeholder_shows_while_empty_and_the_caret_blinks_while_focused()
    {
        using var f = new Form().Start();
        Assert.True(f.First.Placeholder!.IsShownByWidget);
        f.Host.TypeInto(f.First, "ab", endEdit: false);
        Assert.False(f.First.Placeholder.IsShownByWidget);

        // Recognises the caret by its shape, a filled rect at most 3 px wide and more than 10
        // high, since draw commands do not name the widget they belong to.
        bool CaretDrawn() => f.Host.Loop.DrawList.AsSpan().ToArray().Any(c => c.Kind == DrawKind.Rect && c.Rect.Width <= 3 && c.Rect.Height > 10);
        Assert.True(CaretDrawn());
        // The caret is on right after typing, off 0.6 seconds later and on again after a further
        // 0.5. Once Enter ends the edit it is not drawn, whatever the blink phase.
        f.Host.AdvanceTime(0.6);
        Assert.False(f.First.CaretVisible);
        Assert.False(CaretDrawn());
        f.Host.AdvanceTime(0.5);
        Assert.True(CaretDrawn());
        f.Host.PressKey(Key.Enter);
        Assert.False(CaretDrawn());
    }

    [Fact]
    public void A_value_changed_handler_may_rewrite_the_text_and_caret_while_the_user_types()
    {
        // A date mask: detach, rewrite, put the caret at the end, attach again.
        using var f = new Form().Start();
        var field = f.First;
        // Length after the previous call, rewrites included. Mask compares it with the new length
        // to tell deleting from typing.
        int prevLength = 0;
        void Mask(string str)
        {
            if (str.Length > 0)
            {
                // Setting Text raises the change event, so the handler is detached while it
                // rewrites the text; otherwise it would call itself. It is attached again before
                // returning.
                field.OnValueChanged.RemoveAllListeners();
                if (char.IsDigit(str[^1]) || str[^1] == '/')
                {
                    if (str.Length is 5 or 2)
                    {
                        // Typing "12" grows the text from 1 to 2 and adds a slash, giving "12/".
                        // Backspace on "12/34/" leaves "12/34", shorter than the 6 before, so the
                        // 4 goes too, leaving "12/3"; adding the slash again would make it
                        // impossible to delete past it.
                        field.Text = str.Length < prevLength ? str[..^1] : str + "/";
                        field.CaretPosition = field.Text.Length;
                    }
                }
                else
                {
                    // A character that is neither digit nor slash is taken off again, so "12/3x"
                    // goes back to "12/3" with the caret at 4.
                    field.Text = str[..^1];
                    field.CaretPosition = field.Text.Length;
                }
                field.OnValueChanged.AddListener(Mask);
            }
            prevLength = field.Text.Length;
        }
        // This also removes the Form's own logging listener, so changes to this field do not reach
        // f.Log in this test.
        field.OnValueChanged.RemoveAllListeners();
        field.OnValueChanged.AddListener(Mask);

        f.Host.TypeInto(field, "12", endEdit: false);
        Assert.Equal("12/", field.Text);
        f.Host.Type("34");
        Assert.Equal("12/34/", field.Text);
        f.Host.PressKey(Key.Backspace);
        Assert.Equal("12/3", field.Text);
        f.Host.Type("x");
        Assert.Equal("12/3", field.Text);
        Assert.Equal(4, field.CaretPosition);
    }

    /// <summary>
    /// Third is faded out and Fourth is locked by their parent groups. Focus from code and focus by
    /// click are both tried on Fourth, and Tab is then followed around the whole form.
    /// </summary>
    [Fact]
    public void Fields_under_a_non_interactable_or_faded_out_group_cannot_be_focused_or_tabbed_into()
    {
        using var f = new Form();
        var hiddenPanel = f.Ui.Box("Hidden", 0, 300, 540, 100);
        hiddenPanel.AddComponent<CanvasGroup>().Alpha = 0;
        var third = f.Ui.Field("Third", 20, 20, parent: hiddenPanel);
        var lockedPanel = f.Ui.Box("Locked", 0, 400, 540, 100);
        lockedPanel.AddComponent<CanvasGroup>().Interactable = false;
        var fourth = f.Ui.Field("Fourth", 20, 20, parent: lockedPanel);
        f.Start();

        fourth.ActivateInputField();
        Assert.False(fourth.IsFocused);
        f.Host.Click(fourth);
        Assert.False(fourth.IsFocused);

        f.Host.TypeInto(f.Second, "x", endEdit: false);
        f.Host.PressKey(Key.Tab);
        Assert.Same(f.Elsewhere, f.Host.Loop.Events.Focused);
        f.Host.PressKey(Key.Tab);
        Assert.True(f.First.IsFocused); // wrapped past Third and Fourth
        Assert.False(third.IsFocused);
    }

    [Fact]
    public void Ctrl_A_selects_all_and_typing_or_deleting_replaces_the_selection()
    {
        using var f = new Form().Start();
        f.Host.TypeInto(f.First, "old name", endEdit: false);
        f.Host.PressKey(Key.A, ctrl: true);
        Assert.Equal("old name", f.First.SelectedText);
        // Eight selected characters at 10 units each make a band 80 wide, which tells it apart
        // from the caret and other rects.
        var band = f.Host.Loop.DrawList.AsSpan().ToArray().Where(c => c.Kind == DrawKind.Rect && c.Rect.Width == 80);
        Assert.Single(band);
        f.Log.Clear();
        f.Host.Type("new");
        Assert.Equal("new", f.First.Text);
        // The first character replaces the selection in one change: no event with an empty text
        // comes between "old name" and "n".
        Assert.Equal(new[] { "First changed n", "First changed ne", "First changed new" }, f.Log);

        // Shift extends a selection from the caret; Ctrl+C copies just the selection; Delete removes it at once.
        f.Host.PressKey(Key.Left);
        // The caret is at 2 after the step left, so extending to the start selects "ne". Deleting
        // it leaves "w" with the caret at 0.
        f.Host.PressKey(Key.Home, shift: true);
        Assert.Equal("ne", f.First.SelectedText);
        f.Host.PressKey(Key.C, ctrl: true);
        Assert.Equal("ne", f.Host.Services.Clipboard.GetText());
        f.Host.PressKey(Key.Delete);
        Assert.Equal("w", f.First.Text);
        Assert.False(f.First.HasSelection);
        Assert.Equal(0, f.First.CaretPosition);
    }

    // The first field is 300 units wide at x = 20 and holds 30 characters (10 units each); its caret is 1 px wide.
    private const string Long = "abcdefghijABCDEFGHIJklmnopqrstKLMNOPQRSTuvwxyzUVWX"; // 50 characters
    /// <summary>
    /// The first field spans x from 20 to 320 and y from 100 to 140; this is that area with one
    /// more pixel on the left and right, where the caret can stand at either end. It is compared
    /// exactly, so moving or resizing First in Form means changing it too.
    /// </summary>
    private static readonly Rect FirstInner = Rect.MinMax(19, 100, 321, 140);

    /// <summary>The commands drawn inside the clips of the field's inner area (its text's and its placeholder's), after
    /// checking that none of the field's glyphs is drawn outside them, nor inside them wholly out of view.</summary>
    private static DrawCommand[] InsideFieldClip(Form f)
    {
        var field = f.First.SceneObject.RectTransform!.GetScreenRect();
        var inside = new List<DrawCommand>();
        bool clipped = false, any = false;
        foreach (var c in f.Host.Loop.DrawList.AsSpan())
        {
            // Opens a stretch of commands when a clip equals the inner area, and the next PopClip
            // closes it. This relies on no other clip being nested inside. There may be several
            // stretches, and any records that at least one was found, so the check cannot pass on
            // a list without clips.
            if (c.Kind == DrawKind.PushClip && c.Rect.Equals(FirstInner)) { clipped = any = true; continue; }
            if (c.Kind == DrawKind.PopClip && clipped) { clipped = false; continue; }
            if (clipped) inside.Add(c);
            else Assert.False(c.Kind == DrawKind.Glyph && c.Rect.Overlaps(field), $"glyph at {c.Rect} is drawn unclipped");
        }
        Assert.True(any, "the field's text is drawn inside a clip of the field's inner area");
        // Overlap is enough, because a glyph may be partly cut at the edge; one wholly outside
        // would be a wasted command.
        Assert.All(inside.Where(c => c.Kind == DrawKind.Glyph), g => Assert.True(g.Rect.Overlaps(FirstInner), $"glyph at {g.Rect} is out of view"));
        return inside.ToArray();
    }

    /// <summary>
    /// Single makes this a check as well: it fails if no caret is drawn or more than one.
    /// </summary>
    private static Rect Caret(DrawCommand[] inside) => Assert.Single(inside, c => c.Kind == DrawKind.Rect && c.Rect.Width <= 3).Rect;

    // The first and last glyphs wholly in view (the clip leaves a pixel for the caret beside the text's rect).
    private static (int Codepoint, float X) FirstGlyph(DrawCommand[] inside) =>
        inside.Where(c => c.Kind == DrawKind.Glyph && c.Rect.X >= 20).Select(c => (c.Codepoint, c.Rect.X)).First();

    /// <summary>
    /// Relies on glyphs being drawn from left to right. A neighbour that starts at 320 still
    /// touches the clip's extra pixel, but its right edge is at 330, so the filter leaves it out.
    /// </summary>
    private static (int Codepoint, float XMax) LastGlyph(DrawCommand[] inside) =>
        inside.Where(c => c.Kind == DrawKind.Glyph && c.Rect.XMax <= 320).Select(c => (c.Codepoint, c.Rect.XMax)).Last();

    [Theory]
    [InlineData(ContentType.Standard)]
    [InlineData(ContentType.Password)]
    public void A_text_wider_than_its_field_is_clipped_and_scrolls_to_keep_the_caret_in_view(ContentType type)
    {
        using var f = new Form();
        f.First.ContentType = type;
        f.Start();
        // The character expected on screen for an index of the text. For a password that is always
        // the bullet, so there the positions carry the check rather than the characters.
        int Shown(int index) => type == ContentType.Password ? InputField.PasswordBullet : Long[index];

        // Typing at the end shows the end, the caret at the right edge.
        f.Host.TypeInto(f.First, Long, endEdit: false);
        // The text is 500 units wide and 300 are visible, so it is scrolled by 200 and characters
        // 20 to 49 are in view.
        var inside = InsideFieldClip(f);
        Assert.Equal((Shown(49), 320f), LastGlyph(inside));
        Assert.Equal((Shown(20), 20f), FirstGlyph(inside));
        Assert.InRange(Caret(inside).X, 319, 320);

        // Removing at the end keeps the view full rather than leaving an empty stretch.
        f.Host.PressKey(Key.Backspace);
        // With 48 characters left, the scroll falls back to 480 - 300 = 180, which keeps the last
        // character, 47, at the right edge and makes 18 the first one in view.
        f.Host.PressKey(Key.Backspace);
        inside = InsideFieldClip(f);
        Assert.Equal((Shown(47), 320f), LastGlyph(inside));

        // Going left scrolls only once the caret reaches the left edge; Home shows the start.
        for (int i = 0; i < 30; i++) f.Host.PressKey(Key.Left);
        inside = InsideFieldClip(f);
        Assert.Equal((Shown(18), 20f), FirstGlyph(inside)); // caret at 18, at the left edge
        Assert.InRange(Caret(inside).X, 19, 20);
        f.Host.PressKey(Key.Home);
        inside = InsideFieldClip(f);
        Assert.Equal((Shown(0), 20f), FirstGlyph(inside));
        Assert.Equal((Shown(29), 320f), LastGlyph(inside));

        // A click lands on the character shown there: End scrolls back to the end (characters 18 to 47 shown), where
        // x = 92 is nearest to the boundary before character 25.
        f.Host.PressKey(Key.End);
        f.Host.AdvanceTime(1);
        // The click is 72 units into the view, which is 7.2 characters and so boundary 7; added to
        // the 18 hidden characters that makes 25.
        f.Host.ClickAt(new Vector2(92, 120));
        Assert.Equal(25, f.First.CaretPosition);
        f.Host.Type("!");
        Assert.Equal(Long[..25] + "!" + Long[25..48], f.First.Text);

        // A selection's band is drawn inside the clip too.
        f.Host.PressKey(Key.End, shift: true);
        // The caret's rect is at most 3 wide, so the width test leaves the selection band alone.
        Assert.Single(InsideFieldClip(f), c => c.Kind == DrawKind.Rect && c.Rect.Width > 3);

        // A field not being edited shows the start of its text.
        f.Host.PressKey(Key.Enter);
        Assert.Equal((Shown(0), 20f), FirstGlyph(InsideFieldClip(f)));
    }

    [Fact]
    public void A_drag_out_of_a_scrolled_field_selects_from_the_pressed_character_while_the_text_scrolls_on()
    {
        using var f = new Form().Start();
        f.Host.TypeInto(f.First, Long, endEdit: false); // shows characters 20 to 49
        f.Host.AdvanceTime(1);
        // Frames are fed to the loop by hand so that the button stays held over many of them:
        // PointerDown on the first frame only, PointerHeld until the release. The press is 52
        // units into the view, so boundary 5 plus the 20 hidden characters gives 25.
        var input = new InputFrame { PointerPosition = new Vector2(72, 120), PointerDown = true, PointerHeld = true };
        f.Host.Loop.Frame(f.Host.FrameSeconds, input); // at the boundary before character 25
        for (int i = 0; i < 12; i++)
            f.Host.Loop.Frame(f.Host.FrameSeconds, new InputFrame { PointerPosition = new Vector2(5, 120), PointerHeld = true });
        f.Host.Loop.Frame(f.Host.FrameSeconds, new InputFrame { PointerPosition = new Vector2(5, 120), PointerUp = true });

        // Left of the field the caret walks onto the hidden characters, a step a frame, and the view follows it.
        Assert.Equal(25, f.First.SelectionEnd);
        Assert.InRange(f.First.SelectionStart, 0, 12);
        Assert.Equal(Long[f.First.SelectionStart..25], f.First.SelectedText);
        // The first visible glyph is the one at the selection's start, which shows that the view
        // kept up with the moving caret.
        Assert.Equal(Long[f.First.SelectionStart], FirstGlyph(InsideFieldClip(f)).Codepoint);
    }

    [Fact]
    public void A_long_placeholder_is_clipped_to_the_field()
    {
        using var f = new Form();
        f.First.Placeholder!.Value = Long;
        // With wrapping off and the font size at 20, the placeholder has the same 10-unit glyphs
        // on one line as the field's text, so the same helpers and positions apply. Unfocused, it
        // shows its start: characters 0 to 29.
        f.First.Placeholder.WordWrap = false;
        f.First.Placeholder.FontSize = 20;
        f.Start();
        var inside = InsideFieldClip(f);
        Assert.Equal((Long[0], 20f), FirstGlyph(inside));
        Assert.Equal((Long[29], 320f), LastGlyph(inside));
    }
}
