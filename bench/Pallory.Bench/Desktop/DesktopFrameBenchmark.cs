/*
 * Builds a card-list scene once, then measures a whole window-host frame whose drawing calls end
 * in a recording backend. Setup creates the overlays, the engine loop and the renderer, and then
 * runs Frame itself to warm them up. Each Frame passes one shared input object to the overlays
 * first and the engine second, then turns the loop's draw list into backend calls. Box and Label
 * place fixed parts by top-left coordinates, while the cards are left to a grid.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pallory.Engine;
using Pallory.Engine.Desktop.Overlays;
using Pallory.Engine.Desktop.Rendering;
using Pallory.Engine.Platform;
using Pallory.Engine.Rendering;
using Pallory.Engine.UI;

namespace Pallory.Bench.Desktop;

/// <summary>
/// One frame of the window host without the GPU: the host's overlay step, the engine frame (input, lifecycle, layout,
/// draw list) and the walk of the draw list into primitive calls (clips, outlines, shimmer, vector icons expanded,
/// one call per glyph), with a stand-in that only takes the calls' parameters. The scene is feed-sized: 20 cards with
/// vector gender icons, texts and an add button; one highlighted card shimmers.
/// Goal: well under 1 ms and no allocation per steady frame.
/// </summary>
[MemoryDiagnoser]
public class DesktopFrameBenchmark
{
    private static readonly Vector2 Window = new(480, 860);
    private EngineLoop _loop = null!;
    /// <summary>
    /// One input object serves all frames, so it must be cleared at the start of each; a new one
    /// per frame would show up in the allocation figure.
    /// </summary>
    private readonly InputFrame _input = new();
    private readonly RecordingDrawBackend _backend = new();
    private DrawListRenderer _renderer = null!;
    private HostToasts _toasts = null!;
    private HostShareSheet _sheet = null!;
    private float _time;
    private int _tick;

    /// <summary>
    /// BenchmarkDotNet runs Setup again for each value, and the value is already set when the
    /// warm-up frames run.
    /// </summary>
    [Params(false, true)]
    public bool PointerMoving;

    [GlobalSetup]
    public void Setup()
    {
        var scene = BuildFeed();
        var services = PlatformServices.CreateRecording(platform: RuntimePlatform.Desktop);
        _toasts = new HostToasts();
        _sheet = new HostShareSheet(services.Clipboard, services.Urls, _toasts, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        _loop = new EngineLoop(scene, services, FixedFontMetrics.Instance, Window);
        _renderer = new DrawListRenderer(_backend);
        // Warming up keeps first-frame work out of the figures. Frame empties the backend before
        // it renders, so the count below sees the last frame's calls and not the sum of 30.
        for (int i = 0; i < 30; i++) Frame();
        int glyphs = 0, shapes = 0;
        foreach (var call in _backend.Calls)
            if (call.Kind == DrawCallKind.Glyph) glyphs++;
            else shapes++;
        // A scene that is empty or mostly clipped would measure fast and mean nothing, so setup
        // fails instead.
        if (glyphs < 200 || shapes < 40) throw new InvalidOperationException($"Too little drawn: {glyphs} glyphs, {shapes} other calls");
        Console.WriteLine($"// {_loop.DrawList.Count} draw commands → {glyphs} glyph and {shapes} other primitive calls per frame");
    }

    [Benchmark]
    public void Frame()
    {
        const float dt = 1 / 60f;
        // Time advances by a fixed step, so the animation does not depend on how fast the machine
        // runs the frames.
        _time += dt;
        _input.Clear();
        // The mask keeps x between 100 and 355: tick 255 gives 355 and tick 256 starts again at
        // 100. It still holds if the counter wraps to a negative number.
        if (PointerMoving) _input.PointerPosition = new Vector2(100 + (_tick++ & 255), 300);
        _toasts.Update(dt, Window, 0.9f, FixedFontMetrics.Instance);
        // The sheet sees the input before the engine does; when its update returns true, the input
        // is emptied so that the scene does not react to it as well.
        if (_sheet.Update(_input, dt, Window, 0.9f, FixedFontMetrics.Instance)) _input.Clear();
        _loop.Frame(dt, _input);
        _backend.Clear();
        _renderer.Render(_loop.DrawList, _time);
        // The overlays go after the scene's draw list so that they lie over it, with toasts last,
        // above the sheet.
        _sheet.Draw(_backend, FixedFontMetrics.Instance, Window);
        _toasts.Draw(_backend, FixedFontMetrics.Instance, 0.9f);
    }

    private static Scene BuildFeed()
    {
        var scene = new Scene("Feed");
        var canvas = scene.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
        var screen = scene.CreateUiObject("Screen", canvas);
        screen.RectTransform!.StretchToParent();
        screen.AddComponent<Image>().Color = Color.FromHex("#FFDD00");

        // Icon coordinates are fractions of a unit square: the disc at 0.5 with radius 0.5 fills
        // it, and the stem starts at 0.58, the ring's centre 0.38 plus its radius 0.2.
        var female = Sprite.FromVector("female", new VectorDrawing()
            .Circle(new Vector2(0.5f, 0.5f), 0.5f, Color.FromHex("#FF5A8A"))
            .Ring(new Vector2(0.5f, 0.38f), 0.2f, 0.06f, Color.white)
            .Line(new Vector2(0.5f, 0.58f), new Vector2(0.5f, 0.85f), 0.06f, Color.white)
            .Line(new Vector2(0.38f, 0.72f), new Vector2(0.62f, 0.72f), 0.06f, Color.white));
        var male = Sprite.FromVector("male", new VectorDrawing()
            .Circle(new Vector2(0.5f, 0.5f), 0.5f, Color.FromHex("#3D8BFF"))
            .Ring(new Vector2(0.42f, 0.58f), 0.2f, 0.06f, Color.white)
            .Polygon(Color.white, new Vector2(0.6f, 0.2f), new Vector2(0.82f, 0.2f), new Vector2(0.82f, 0.42f)));
        var shimmer = new Material("Highlight", MaterialEffect.Shimmer);

        var header = Box(scene, "Header", screen, 0, 0, 540, 90);
        header.AddComponent<Image>().Color = Color.white;
        Label(scene, "Title", header, "Pallory", 20, 20, 300, 50, 34, bold: true);

        var viewport = Box(scene, "Viewport", screen, 0, 90, 540, 760);
        viewport.AddComponent<Image>().Color = Color.clear;
        // Each row takes 140: a cell of 130 plus 10 of spacing. Change this height together with
        // the grid's numbers and the card count. The viewport is 760 high, so between five and six
        // rows fit at a time.
        var content = Box(scene, "Content", viewport, 0, 0, 540, 20 * 140);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(510, 130);
        grid.Spacing = new Vector2(0, 10);
        grid.PaddingLeft = 15;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.RectTransform;
        scroll.Content = content.RectTransform;

        for (int c = 0; c < 20; c++)
        {
            // Cards get no position or size here because the grid sets them; their children are
            // placed relative to the card.
            var card = scene.CreateUiObject("Card" + c, content);
            var cardImage = card.AddComponent<Image>();
            cardImage.Color = Color.white;
            cardImage.CornerRadius = 18;
            if (c == 0)
            {
                cardImage.OutlineColor = Color.FromHex("#FFB800");
                cardImage.OutlineWidth = 3;
                cardImage.Material = shimmer;
            }
            Box(scene, "Gender", card, 14, 14, 64, 64).AddComponent<Image>().Sprite = c % 2 == 0 ? female : male;
            Label(scene, "Name", card, "snap_user_" + c, 92, 14, 260, 34, 26, bold: true);
            Label(scene, "Age", card, (18 + c) + "yo", 92, 52, 80, 28, 22, bold: false);
            Label(scene, "Posted", card, c + " minutes ago", 180, 52, 200, 28, 22, bold: false);
            Label(scene, "Reason", card, "Wants new friends and streaks", 92, 86, 300, 28, 20, bold: false);
            var add = Box(scene, "Add", card, 390, 35, 104, 60);
            var addImage = add.AddComponent<Image>();
            addImage.Color = Color.FromHex("#202024");
            addImage.CornerRadius = 30;
            add.AddComponent<Button>();
            Label(scene, "AddLabel", add, "Add", 0, 0, 104, 60, 24, bold: true).Alignment = TextAlignment.Center;
        }

        var menu = Box(scene, "BottomMenu", screen, 0, 850, 540, 110);
        menu.AddComponent<Image>().Color = Color.white;
        for (int i = 0; i < 3; i++)
        {
            var b = Box(scene, "Tab" + i, menu, 20 + i * 170, 15, 150, 80);
            b.AddComponent<Image>().CornerRadius = 16;
            b.AddComponent<Button>();
        }
        return scene;
    }

    /// <summary>
    /// Anchors and pivot all sit at the parent's top-left corner, and y is negated because the
    /// layout's y axis points up: y = 90 becomes an anchored position of -90, which is 90 below the
    /// parent's top.
    /// </summary>
    private static SceneObject Box(Scene s, string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = s.CreateUiObject(name, parent);
        o.RectTransform!.AnchorMin = o.RectTransform.AnchorMax = o.RectTransform.Pivot = new Vector2(0, 1);
        o.RectTransform.AnchoredPosition = new Vector2(x, -y);
        o.RectTransform.SizeDelta = new Vector2(w, h);
        return o;
    }

    /// <summary>
    /// Text is no raycast target, so a label that covers its button, as "Add" does, leaves the
    /// pointer to the button. The component is returned so that a caller can adjust it further.
    /// </summary>
    private static Text Label(Scene s, string name, SceneObject parent, string text, float x, float y, float w, float h, float size, bool bold)
    {
        var t = Box(s, name, parent, x, y, w, h).AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Bold = bold;
        t.Color = Color.FromHex("#202024");
        t.RaycastTarget = false;
        return t;
    }
}
