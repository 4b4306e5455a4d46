/*
 * Builds a synthetic card list once and then measures the headless host's frame over it, with the
 * pointer still or sweeping. Setup creates the scene, hands it to the host, warms it up and
 * refuses to go on if too little was built or drawn. Frame only moves the pointer and steps the
 * host, which owns the loop and its draw list. Ui, Box and Label are the building helpers.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pallory.Engine;
using Pallory.Engine.Testing;
using Pallory.Engine.UI;

namespace Pallory.Bench.Engine;

/// <summary>
/// One headless frame of a feed-sized widget scene: a canvas, a scroll list with a grid of 20 cards of
/// 20 graphics each (images, texts; a button) plus the screen's frame: 408 graphics. The frame
/// includes UI input, lifecycle, layout and the rebuilt draw list. Goal: under 0.3 ms, no allocation.
/// </summary>
[MemoryDiagnoser]
public class WidgetFrameBenchmark
{
    private HeadlessHost _host = null!;
    private int _widgets;

    [Params(false, true)]
    public bool PointerMoving;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene("Feed");
        var canvas = scene.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
        var screen = Ui(scene, "Screen", canvas);
        screen.RectTransform!.StretchToParent();
        screen.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.12f);

        var header = Box(scene, "Header", screen, 0, 0, 540, 80);
        header.AddComponent<Image>();
        Label(scene, "Title", header, "Feed", 20, 20, 300, 40);

        var viewport = Box(scene, "Viewport", screen, 0, 80, 540, 800);
        viewport.AddComponent<Image>().Color = Color.clear;
        // A row is a cell of 120 plus 10 of spacing, so 20 cards need 2600; keep this in step with
        // the grid and the loop below.
        var content = Box(scene, "Content", viewport, 0, 0, 540, 20 * 130);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(520, 120);
        grid.Spacing = new Vector2(0, 10);
        grid.PaddingLeft = 10;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.RectTransform;
        scroll.Content = content.RectTransform;

        for (int c = 0; c < 20; c++)
        {
            // The grid places the cards, so they are created without a rectangle of their own.
            var card = Ui(scene, "Card" + c, content);
            card.AddComponent<Image>().CornerRadius = 12;
            Box(scene, "Gender", card, 10, 10, 48, 48).AddComponent<Image>();
            Box(scene, "Reason", card, 64, 10, 48, 48).AddComponent<Image>();
            Label(scene, "Name", card, "snap_user_" + c, 120, 10, 260, 32);
            Label(scene, "Age", card, (18 + c).ToString(), 120, 46, 60, 28);
            Label(scene, "Posted", card, c + " min ago", 190, 46, 160, 28);
            var add = Box(scene, "Add", card, 400, 30, 110, 60);
            add.AddComponent<Image>().CornerRadius = 8;
            add.AddComponent<Button>();
            Label(scene, "AddLabel", add, "Add", 10, 10, 90, 40);
            // This box covers the whole card and comes after the button, so it must not be a
            // raycast target, or it would take the pointer from "Add".
            var highlight = Box(scene, "Highlight", card, 0, 0, 520, 120);
            highlight.AddComponent<Image>().RaycastTarget = false;
            // These eleven bring a card to 20 graphics: the card itself, two icons, three texts,
            // the button with its label, and the highlight make nine.
            for (int k = 0; k < 11; k++)
                Box(scene, "Deco" + k, card, 10 + k * 12, 100, 8, 8).AddComponent<Image>();
        }

        var menu = Box(scene, "BottomMenu", screen, 0, 880, 540, 80);
        menu.AddComponent<Image>();
        for (int i = 0; i < 3; i++)
        {
            var b = Box(scene, "Tab" + i, menu, 10 + i * 180, 10, 160, 60);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
        }

        // Twenty cards of 20 plus eight for the screen, header, title, viewport, menu and three
        // tabs give 408, just above the minimum checked below.
        _widgets = scene.FindObjectsOfType<Graphic>().Count();
        _host = new HeadlessHost(scene);
        _host.RunFrames(30);
        if (_widgets < 400) throw new InvalidOperationException($"Only {_widgets} widgets built.");
        // Clipping by the viewport hides some cards; the rest must really be drawn.
        if (_host.Loop.DrawList.Count < 200) throw new InvalidOperationException($"Only {_host.Loop.DrawList.Count} draw commands.");
        Console.WriteLine($"// {_widgets} graphics, {_host.Loop.DrawList.Count} draw commands per frame");
    }

    private static SceneObject Ui(Scene s, string name, SceneObject parent) => s.CreateUiObject(name, parent);

    /// <summary>
    /// Takes x and y from the parent's top-left corner, with y counted downwards; it is negated
    /// because the layout's y axis points up.
    /// </summary>
    private static SceneObject Box(Scene s, string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = s.CreateUiObject(name, parent);
        o.RectTransform!.AnchorMin = o.RectTransform.AnchorMax = o.RectTransform.Pivot = new Vector2(0, 1);
        o.RectTransform.AnchoredPosition = new Vector2(x, -y);
        o.RectTransform.SizeDelta = new Vector2(w, h);
        return o;
    }

    private static void Label(Scene s, string name, SceneObject parent, string text, float x, float y, float w, float h)
    {
        var t = Box(s, name, parent, x, y, w, h).AddComponent<Text>();
        t.Value = text;
        t.FontSize = 22;
        t.RaycastTarget = false;
    }

    /// <summary>
    /// Counts frames only while the pointer moves. Its low eight bits give the sweep, so x runs
    /// from 100 to 355 and then jumps back to 100.
    /// </summary>
    private int _tick;

    [Benchmark]
    public void Frame()
    {
        if (PointerMoving) _host.PointerPosition = new Vector2(100 + (_tick++ & 255), 300);
        _host.Frame();
    }
}
