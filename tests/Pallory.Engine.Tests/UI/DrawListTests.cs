/*
 * Checks what a UI scene turns into once it is laid out: the flat list of draw commands of a
 * frame, and the JSON dump of its widgets. A test builds its scene through a UiFixture, starts a
 * host that runs frames, then reads the commands the latest frame left in host.Loop.DrawList.
 * Commands stand in painting order, so several assertions pick them by index. The allocation test
 * bypasses the frame loop and calls the UI system directly, so that input, layout and drawing are
 * measured by themselves.
 */
using System.Numerics;
using System.Text.Json;
using Pallory.Engine.Rendering;
using Pallory.Engine.UI;

namespace Pallory.Engine.Tests.UI;

/// <summary>
/// xUnit does not run tests of the same collection in parallel with each other. The test classes
/// share this collection because they go through static engine entry points, such as Debug.DrawLine
/// below; a new class that does so needs the attribute too.
/// </summary>
[Collection(EngineStatics.Collection)]
public class DrawListTests
{
    /// <summary>
    /// Group alphas multiply along the parent chain: Half sits under one group and gets 0.5,
    /// Quarter sits under two and gets 0.5 × 0.5 = 0.25. The image and the text under the
    /// zero-alpha group must add no command at all, not a transparent one, which is why exactly two
    /// commands are expected.
    /// </summary>
    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_zero_alpha_draws_nothing()
    {
        using var ui = new UiFixture();
        var outer = ui.Box("Outer", 0, 0, 300, 300);
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var half = ui.ImageBox("Half", 0, 0, 100, 100, outer);
        half.Color = new Color(1, 0, 0, 1);
        var inner = ui.Box("Inner", 0, 150, 300, 150, outer);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var quarter = ui.ImageBox("Quarter", 0, 0, 100, 100, inner);
        var hidden = ui.Box("Hidden", 0, 0, 300, 300);
        hidden.AddComponent<CanvasGroup>().Alpha = 0;
        ui.ImageBox("Invisible", 0, 0, 10, 10, hidden);
        ui.Text("Gone", "x", 0, 0, 10, 10, parent: hidden);

        var host = ui.Start();
        var commands = host.Loop.DrawList.AsSpan().ToArray();
        Assert.Equal(2, commands.Length);
        Assert.Equal(new Color32(255, 0, 0, 128), commands[0].Color);    // 0.5 × 255 = 127.5, halves to even
        Assert.Equal(new Color32(255, 255, 255, 64), commands[1].Color); // 0.25 × 255 = 63.75
        // White at alpha 64 alone would not say whose command this is; the matching rect ties it
        // to Quarter and so confirms that the parent's own image comes before the nested group's.
        Assert.Equal(quarter.SceneObject.RectTransform!.GetScreenRect(), commands[1].Rect);
    }

    [Fact]
    public void Images_carry_sprite_material_corner_and_outline_in_pixels()
    {
        using var ui = new UiFixture();
        var sprite = Sprite.FromVector("female", new VectorDrawing().Circle(new Vector2(0.5f, 0.5f), 0.5f, Color.red));
        var image = ui.ImageBox("Icon", 10, 10, 100, 50);
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.CornerRadius = 4;
        image.OutlineColor = Color.black;
        image.OutlineWidth = 2;
        image.Material = new Material("highlight", MaterialEffect.Shimmer);
        // The host is built by hand to choose a screen on which one UI unit is two pixels.
        // Everything measured in units must come out doubled: corner radius 4 becomes 8, outline
        // width 2 becomes 4, and the 100 × 50 box at (10, 10) becomes 200 × 100 at (20, 20).
        using var host = new Testing.HeadlessHost(ui.Scene, screenSize: new Vector2(1080, 1920));
        host.Frame();
        var c = host.Loop.DrawList[0];
        Assert.Equal(DrawKind.Sprite, c.Kind);
        Assert.Same(sprite, c.Sprite);
        // Keeping the aspect fits the square to the smaller side, 100 px. That leaves 200 - 100 =
        // 100 px of width, half of it on each side, hence the extra 50 in x.
        Assert.Equal(new Rect(20 + 50, 20, 100, 100), c.Rect); // square picture centred in a 200 × 100 px rect
        Assert.Equal(8, c.CornerRadius);
        Assert.Equal(4, c.OutlineWidth);
        Assert.Equal(new Color32(0, 0, 0, 255), c.OutlineColor);
        Assert.Equal(MaterialEffect.Shimmer, c.Material!.Effect);
    }

    /// <summary>
    /// The full-screen image gives the line something to be painted over. The second frame draws no
    /// new line, so a line still in the list then would have been carried over from the first.
    /// </summary>
    [Fact]
    public void Debug_lines_are_drawn_last_for_one_frame()
    {
        using var ui = new UiFixture();
        ui.ImageBox("Back", 0, 0, 540, 960);
        var drawer = ui.Scene.CreateObject("Drawer").AddComponent<LineOnce>();
        var host = ui.Start();
        var list = host.Loop.DrawList;
        Assert.Equal(DrawKind.Line, list[list.Count - 1].Kind);
        Assert.Equal(new Vector2(1, 2), list[list.Count - 1].From);
        host.Frame();
        Assert.DoesNotContain(host.Loop.DrawList.AsSpan().ToArray(), c => c.Kind == DrawKind.Line);
    }

    /// <summary>
    /// Draws a single line in its first Update and nothing afterwards, so the two frames of the
    /// test differ in just that call.
    /// </summary>
    private sealed class LineOnce : Behaviour
    {
        /// <summary>
        /// Set before the line is drawn and never reset, which limits the behaviour to one line in
        /// its lifetime.
        /// </summary>
        private bool _done;
        protected internal override void Update()
        {
            if (_done) return;
            _done = true;
            Debug.DrawLine(new Vector3(1, 2, 0), new Vector3(30, 40, 0), Color.green);
        }
    }

    /// <summary>
    /// Guards the per-frame path against garbage. The scene mixes many widget kinds because an
    /// allocation in any one of their layout or drawing paths would show up in the total.
    /// </summary>
    [Fact]
    public void Layout_and_drawing_allocate_nothing_once_steady()
    {
        using var ui = new UiFixture();
        // A feed-like screen: a scrolling grid of cards with text, an input field being edited, toggles, faded panels.
        var scroll = ui.ImageBox("Scroll", 0, 100, 540, 700).SceneObject;
        var sr = scroll.AddComponent<ScrollRect>();
        var viewport = ui.Scene.CreateUiObject("Viewport", scroll);
        viewport.RectTransform!.StretchToParent();
        viewport.AddComponent<Image>();
        var content = ui.Scene.CreateUiObject("Content", viewport);
        var crt = content.RectTransform!;
        // Anchored to the viewport's top edge and stretched across its width, with a height of 20
        // × 120 = 2400 units for all the cards. That is far more than the 700 units of the scroll
        // area, so the drag below has something to scroll.
        crt.AnchorMin = new(0, 1); crt.AnchorMax = new(1, 1); crt.Pivot = new(0.5f, 1); crt.SizeDelta = new(0, 20 * 120);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(540, 120);
        sr.Content = crt; sr.Viewport = viewport.RectTransform;
        for (int i = 0; i < 20; i++)
        {
            var card = ui.Scene.CreateUiObject("Card" + i, content);
            card.AddComponent<Image>().CornerRadius = 8;
            ui.Text("Name", $"<b>user{i}</b> <color=#ff0000>wants</color> friends", 10, 10, 400, 30, parent: card);
            ui.Button("Add", 420, 10, 100, 40, card);
            // Switches off cards 0, 3, 6, 9, 12, 15 and 18, so the grid has to skip inactive
            // children in the measured passes as well.
            if (i % 3 == 0) card.SetActive(false);
        }
        var field = ui.Field("Field", 20, 20);
        var faded = ui.Box("Faded", 0, 0, 540, 960);
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var toggle = ui.Box("Toggle", 0, 900, 100, 50, faded);
        toggle.AddComponent<Image>();
        toggle.AddComponent<Toggle>();
        // A fitted column of wrapped texts and a row of buttons: groups and fitters are laid out every frame too.
        var column = ui.Box("Column", 20, 300, 300, 10);
        var stack = column.AddComponent<VerticalLayoutGroup>();
        stack.Padding = RectOffset.All(8);
        stack.Spacing = 6;
        stack.ChildControlHeight = stack.ChildControlWidth = stack.ChildForceExpandWidth = true;
        column.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ui.Text("About", "a text that wraps over more than one line here", 0, 0, 10, 10, parent: column).WordWrap = true;
        var row = ui.Box("Row", 0, 0, 10, 40, column);
        row.AddComponent<HorizontalLayoutGroup>().Spacing = 4;
        ui.Button("Yes", 0, 0, 60, 40, row);
        ui.Button("No", 0, 0, 60, 40, row);

        var host = ui.Start();
        // Leaving the edit open keeps the field focused, so the drawing of a field in use is part
        // of what is measured.
        host.TypeInto(field, "hello", endEdit: false);
        // The drag and the extra frames bring the screen into a used, settled state before
        // anything is counted.
        host.Drag(crt, new Vector2(0, -150), frames: 3);
        host.RunFrames(5);

        var system = host.Loop.Events.System;
        var input = new InputFrame();
        var list = host.Loop.DrawList;
        // One unmeasured pass through the very calls that are measured, so that one-time work on
        // this route, such as buffers growing to size, happens before the baseline is read.
        system.ProcessInput(input);
        list.Clear();
        system.LayoutAndDraw(list);
        // The counter covers the current thread alone, so work on other threads cannot disturb the
        // result. It must be read after the warm-up and after the input and list objects exist.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            system.ProcessInput(input);
            // Without clearing, the commands of 30 passes would pile up, and the growing list
            // would itself allocate.
            list.Clear();
            system.LayoutAndDraw(list);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Keeps the zero from being won by an empty screen. The list was cleared before the last
        // pass, so this counts the commands of one pass.
        Assert.True(list.Count > 100);
    }

    /// <summary>
    /// Separates two ways of not being seen: a widget on an inactive object is missing from the
    /// dump, while one under a zero-alpha group is listed with visible set to false.
    /// </summary>
    [Fact]
    public void The_dump_lists_visible_widgets_with_their_state()
    {
        using var ui = new UiFixture();
        var ok = ui.Button("Ok", 10, 10);
        ui.Text("Label", "Go", 0, 0, 100, 40, parent: ok.SceneObject);
        var t = ui.Box("Male", 10, 100, 100, 40);
        t.AddComponent<Image>();
        t.AddComponent<Toggle>().IsOn = true;
        var pw = ui.Field("Password", 10, 200);
        pw.ContentType = ContentType.Password;
        pw.Text = "secret";
        ui.ImageBox("Icon", 10, 300, 50, 50).Sprite = Sprite.FromVector("female", new VectorDrawing().Circle(new(0.5f, 0.5f), 0.5f, Color.red));
        ui.Text("Off", "not here", 0, 400, 100, 40).SceneObject.SetActive(false);
        var faded = ui.Box("Faded", 0, 500, 540, 100);
        faded.AddComponent<CanvasGroup>().Alpha = 0;
        ui.Text("Ghost", "faded out", 0, 0, 100, 40, parent: faded);
        ui.Start();

        using var doc = JsonDocument.Parse(UiDump.ToJson(ui.Scene));
        var widgets = doc.RootElement.GetProperty("widgets").EnumerateArray().ToList();
        // Single throws when no widget or more than one matches, so each lookup also checks that
        // the type and path pair is unique. Type is needed because one object can hold several
        // widgets, as Male does with its Image and Toggle.
        JsonElement Find(string type, string path) => widgets.Single(w => w.GetProperty("type").GetString() == type && w.GetProperty("path").GetString() == path);

        var button = Find("Button", "Canvas/Ok");
        // The button has no text of its own set here; the dump reports the text of its child
        // Label.
        Assert.Equal("Go", button.GetProperty("text").GetString());
        Assert.True(button.GetProperty("interactable").GetBoolean());
        Assert.Equal(10, button.GetProperty("rect").GetProperty("x").GetDouble());
        Assert.True(Find("Toggle", "Canvas/Male").GetProperty("isOn").GetBoolean());
        Assert.Equal("••••••", Find("InputField", "Canvas/Password").GetProperty("text").GetString());
        Assert.Equal("female", Find("Image", "Canvas/Icon").GetProperty("sprite").GetString());
        Assert.DoesNotContain(widgets, w => w.GetProperty("path").GetString() == "Canvas/Off");
        Assert.False(Find("Text", "Canvas/Faded/Ghost").GetProperty("visible").GetBoolean());
        Assert.True(Find("Text", "Canvas/Ok/Label").GetProperty("visible").GetBoolean());
        // Searches the whole raw JSON, so the password may not leak through some other property or
        // through the field's child text either.
        Assert.DoesNotContain("secret", doc.RootElement.GetRawText());
    }
}
