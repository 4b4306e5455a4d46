using System.Numerics;
using Pallory.Engine.Rendering;

namespace Pallory.Engine.UI;

/// <summary>
/// The engine loop's UI: step 3 turns input into widget events, step 8 lays out every rect top-down and
/// builds the draw list in the same walk. Draw order is hierarchy order (parents before children, later
/// siblings over earlier ones, canvases by SortOrder); hit tests walk the same order backwards.
/// </summary>
internal sealed class UiSystem : IUiSystem
{
    internal static UiSystem? Current;

    private readonly EngineLoop _loop;
    private readonly Scene _scene;
    private Vector2 _screen;
    private int _frame;
    private SceneObject[] _roots = new SceneObject[8];
    private int _rootCount;
    private Rect[] _clipStack = new Rect[8];
    private int _clipDepth;
    private DrawList _list = new();

    public UiSystem(EngineLoop loop)
    {
        _loop = loop;
        _scene = loop.Scene;
        Fonts = loop.Fonts ?? FixedFontMetrics.Instance;
        _screen = loop.ScreenSize;
        Events = new EventSystem(this);
        Current = this;
        UiErrors.Sink = loop.ReportException;
    }

    public IFontMetrics Fonts { get; }
    public EventSystem Events { get; }
    public Vector2 ScreenSize => _loop.ScreenSize;
    public float DpiScale => _loop.DpiScale;

    public static float Scale(Vector2 screen, Vector2 reference, float dpi)
    {
        if (reference.X <= 0 || reference.Y <= 0) return 1;
        float s = MathF.Min(screen.X / reference.X, screen.Y / reference.Y) * dpi;
        return s > 0 && float.IsFinite(s) ? s : 1;
    }

    public float ScaleFor(Canvas? canvas) => Scale(ScreenSize, canvas?.ReferenceResolution ?? UiLayout.DefaultReferenceResolution, DpiScale);

    // ---- step 3 ----

    public void ProcessInput(InputFrame input) => Events.Process(input);

    // ---- step 8 ----

    public void LayoutAndDraw(DrawList list)
    {
        _frame++;
        _screen = ScreenSize;
        _list = list;
        _clipDepth = 0;
        SortRoots();
        for (int r = 0; r < _rootCount; r++)
        {
            var root = _roots[r];
            var canvas = root.GetComponent<Canvas>();
            float scale = ScaleFor(canvas);
            if (canvas is not null) canvas._scaleFactor = scale;
            var rootRect = new Rect(0, 0, _screen.X / scale, _screen.Y / scale);
            Visit(root.Transform, rootRect, Vector2.One, Vector2.Zero, scale, 1f, draw: true, active: true, isRoot: canvas is not null);
        }
        EmitFocusRing();
    }

    /// <summary>Colour of the ring around the widget that has keyboard focus.</summary>
    public static Color32 FocusRingColor = new(31, 95, 214, 255);

    // Over everything, around the focused widget, a little outside its edge so it shows on any fill.
    private void EmitFocusRing()
    {
        if (!Events.FocusVisible || Events.Focused is not { Transform: RectTransform { _laidOut: true } rt } focused) return;
        float unit = rt._pixelsPerUnit * MathF.Min(MathF.Abs(rt._toCanvasScale.X), MathF.Abs(rt._toCanvasScale.Y));
        float width = MathF.Max(2, MathF.Round(4 * unit));
        float gap = width;
        var ring = RingAround(rt._screenRect, gap + width, 2 * width);
        float radius = focused.TargetGraphic is Image image ? image.CornerRadius * unit : 0;
        ref var c = ref _list.Add(DrawKind.Rect);
        c.Rect = ring;
        c.Color = default;
        c.CornerRadius = radius > 0 ? radius + gap + width : 0;
        c.OutlineWidth = width;
        c.OutlineColor = FocusRingColor;
        // A white line inside the blue one keeps the ring visible on dark fills, where blue alone is faint.
        float inner = MathF.Max(1, MathF.Round(width / 2));
        ref var w = ref _list.Add(DrawKind.Rect);
        w.Rect = new Rect(ring.X + width, ring.Y + width, ring.Width - 2 * width, ring.Height - 2 * width);
        w.Color = default;
        w.CornerRadius = radius > 0 ? radius + gap : 0;
        w.OutlineWidth = inner;
        w.OutlineColor = FocusRingInner;
    }

    public static readonly Color32 FocusRingInner = new(255, 255, 255, 255);

    /// <summary>
    /// The ring's outer rect: <paramref name="outset"/> outside the widget, but on a side where that would leave the
    /// window, at the window's edge, over the widget's own border, so a widget touching the edge keeps a whole ring.
    /// A widget outside the window keeps the ring outside it too: there is nothing to point at. The inset ring is at
    /// least <paramref name="lines"/> across, the room its blue and white lines take.
    /// </summary>
    private Rect RingAround(Rect widget, float outset, float lines)
    {
        float left = MathF.Max(0, widget.X - outset), top = MathF.Max(0, widget.Y - outset);
        float right = MathF.Min(_screen.X, widget.XMax + outset), bottom = MathF.Min(_screen.Y, widget.YMax + outset);
        if (right - left < lines || bottom - top < lines)
            return new Rect(widget.X - outset, widget.Y - outset, widget.Width + 2 * outset, widget.Height + 2 * outset);
        return new Rect(left, top, right - left, bottom - top);
    }

    // The host's overlay roots come after the scene's: on a sort-order tie they are drawn over it.
    private void SortRoots()
    {
        var roots = _scene.RootObjects;
        var overlay = _loop.Overlay?.RootObjects;
        int total = roots.Count + (overlay?.Count ?? 0);
        if (_roots.Length < total) _roots = new SceneObject[Math.Max(total, _roots.Length * 2)];
        _rootCount = 0;
        AddRoots(roots);
        if (overlay is not null) AddRoots(overlay);
        for (int i = _rootCount; i < _roots.Length && _roots[i] is not null; i++) _roots[i] = null!;
    }

    private void AddRoots(IReadOnlyList<SceneObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var o = roots[i];
            if (o.IsDestroyed) continue;
            int order = SortOrderOf(o);
            int k = _rootCount++;
            while (k > 0 && SortOrderOf(_roots[k - 1]) > order) { _roots[k] = _roots[k - 1]; k--; }
            _roots[k] = o;
        }
    }

    private static int SortOrderOf(SceneObject o) => o.GetComponent<Canvas>() is { } c ? c.SortOrder : 0;

    private void Visit(Transform t, Rect parentLocal, Vector2 parentScale, Vector2 parentOffset, float ppu, float alpha, bool draw, bool active, bool isRoot)
    {
        var so = t.SceneObject;
        if (so.IsDestroyed) return;
        active = active && so.ActiveSelf;
        var rt = t as RectTransform;
        Rect local = parentLocal;
        Vector2 scale = parentScale, offset = parentOffset;
        if (rt is not null)
        {
            if (active && rt._scrollOwner is { } scroll && ReferenceEquals(scroll.Content, rt) && scroll.IsActiveAndEnabled)
                scroll.StepContent(rt, parentLocal, ppu * parentScale.Y);
            if (active && !isRoot && so.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter) fitter.Fit(rt, parentLocal);
            if (isRoot) UiLayout.PlaceAsRoot(rt, parentLocal, ppu, _screen.Y);
            else UiLayout.Place(rt, parentLocal, parentScale, parentOffset, ppu, _screen.Y);
            local = rt._local;
            scale = rt._toCanvasScale;
            offset = rt._toCanvasOffset;
        }

        bool clipped = false;
        if (active)
        {
            var comps = so.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case CanvasGroup { Enabled: true } group:
                        alpha *= Math.Clamp(group.Alpha, 0, 1);
                        break;
                    case GridLayoutGroup { Enabled: true } grid:
                        grid.Arrange();
                        break;
                    case HorizontalOrVerticalLayoutGroup { Enabled: true } group when rt is not null:
                        group.Arrange(rt._local.Size);
                        break;
                    case ScrollRect { Enabled: true } scrollRect:
                        if (scrollRect.Content is { } content) content._scrollOwner = scrollRect;
                        var clipRect = scrollRect.Viewport ?? rt;
                        if (clipRect is not null) clipRect._clipFrame = _frame;
                        break;
                    case Selectable { Enabled: true } selectable:
                        selectable.SyncForLayout();
                        break;
                }
            }
            Rect? fieldClip = null;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Text { Enabled: true } text) continue;
                text.Refresh();
                if (rt is not null && text._ownerField is { } field && FieldClip(field, text, rt) is { } inner)
                {
                    if (ReferenceEquals(field.TextComponent, text)) field.KeepCaretInView(text);
                    fieldClip = inner;
                }
            }

            draw = draw && alpha > 0;
            if (rt is not null && (rt._clipFrame == _frame || fieldClip is not null))
            {
                clipped = true;
                if (draw) PushClip(fieldClip ?? rt._screenRect);
            }
            if (draw && rt is not null)
            {
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Graphic { Enabled: true, _hiddenByWidget: false } g) Emit(g, rt, alpha);
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i), local, scale, offset, ppu, alpha, draw && active, active, isRoot: false);

        if (clipped && draw) PopClip();
    }

    // A field's text and placeholder are cut at the field's inner area: the text's own rect from side to side, with room
    // for the caret at either end, over the field's height. Null for a text that shows no field's value.
    private static Rect? FieldClip(InputField field, Text text, RectTransform textRect)
    {
        if (!ReferenceEquals(field.TextComponent, text) && !ReferenceEquals(field.Placeholder, text)) return null;
        var inner = textRect._screenRect;
        var box = field.SceneObject.RectTransform is { _laidOut: true } fieldRect ? fieldRect._screenRect : inner;
        float caret = CaretWidth(text, textRect._pixelsPerUnit * MathF.Abs(textRect._toCanvasScale.Y));
        return Rect.MinMax(inner.X - caret, MathF.Min(box.Y, inner.Y), inner.XMax + caret, MathF.Max(box.YMax, inner.YMax));
    }

    private static float CaretWidth(Text text, float unitY) => MathF.Max(1, MathF.Round(2 * unitY * text.FontSize / 28f));

    private Rect CurrentClip => _clipDepth > 0 ? _clipStack[_clipDepth - 1] : new Rect(0, 0, _screen.X, _screen.Y);

    private void PushClip(Rect r)
    {
        var clip = Rect.Intersect(CurrentClip, r);
        if (_clipDepth == _clipStack.Length) Array.Resize(ref _clipStack, _clipStack.Length * 2);
        _clipStack[_clipDepth++] = clip;
        ref var c = ref _list.Add(DrawKind.PushClip);
        c.Rect = clip;
    }

    private void PopClip()
    {
        _clipDepth--;
        ref var c = ref _list.Add(DrawKind.PopClip);
        c.Rect = CurrentClip;
    }

    private bool Visible(Rect r)
    {
        var clip = CurrentClip;
        return r.Width > 0 && r.Height > 0 && clip.Width > 0 && clip.Height > 0 && clip.Overlaps(r);
    }

    private static Color32 Shade(Color c, Color tint, float alpha) =>
        (Color32)new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a * alpha);

    private static Color32 Shade(Color32 c, Color tint, float alpha)
    {
        if (alpha >= 1 && tint.r >= 1 && tint.g >= 1 && tint.b >= 1 && tint.a >= 1) return c;
        return (Color32)new Color(c.r / 255f * tint.r, c.g / 255f * tint.g, c.b / 255f * tint.b, c.a / 255f * tint.a * alpha);
    }

    private void Emit(Graphic g, RectTransform rt, float alpha)
    {
        var tint = g._tintSource is { IsDestroyed: false } s && ReferenceEquals(s.TargetGraphic, g) && s.IsActiveAndEnabled
            ? s.CurrentTint : Color.white;
        float unit = rt._pixelsPerUnit * MathF.Min(MathF.Abs(rt._toCanvasScale.X), MathF.Abs(rt._toCanvasScale.Y));
        var rect = rt._screenRect;
        switch (g)
        {
            case Image image:
            {
                if (image.PreserveAspect && image.Sprite is { } sprite) rect = FitAspect(rect, sprite.AspectRatio);
                if (!Visible(rect)) return;
                var fill = Shade(image.Color, tint, alpha);
                var outlineColor = image.OutlineColor is { } o && image.OutlineWidth > 0 ? Shade(o, tint, alpha) : default;
                if (fill.a == 0 && outlineColor.a == 0) return; // nothing to see; still hit-testable
                ref var c = ref _list.Add(image.Sprite is null ? DrawKind.Rect : DrawKind.Sprite);
                c.Rect = rect;
                c.Color = fill;
                c.CornerRadius = image.CornerRadius * unit;
                c.Sprite = image.Sprite;
                c.Texture = image.Sprite?.Texture;
                c.Material = image.Material;
                if (outlineColor.a != 0)
                {
                    c.OutlineWidth = image.OutlineWidth * unit;
                    c.OutlineColor = outlineColor;
                }
                if (g._tintSource is { ShowsHover: true } hover && ReferenceEquals(hover.TargetGraphic, g) && fill.a > 0)
                {
                    // Inside the outline: a card's outline is the page's colour standing for the gap between cards.
                    float inset = outlineColor.a != 0 ? image.OutlineWidth * unit : 0;
                    var inner = new Rect(rect.X + inset, rect.Y + inset, rect.Width - 2 * inset, rect.Height - 2 * inset);
                    EmitHoverVeil(inner, MathF.Max(0, image.CornerRadius * unit - inset), fill, hover.IsPressed, alpha);
                }
                break;
            }
            case RawImage raw:
            {
                var color = Shade(raw.Color, tint, alpha);
                if (!Visible(rect) || color.a == 0) return;
                ref var c = ref _list.Add(raw.Texture is null ? DrawKind.Rect : DrawKind.Texture);
                c.Rect = rect;
                c.Color = color;
                c.Texture = raw.Texture;
                c.Material = raw.Material;
                break;
            }
            case Text text:
                EmitText(text, tint, alpha, rt._pixelsPerUnit * MathF.Abs(rt._toCanvasScale.Y));
                break;
        }
    }

    // Multiplying can only darken, which a dark button would never show: a dark fill is lightened with a white
    // veil, a light one darkened with a black one; pressed light fills are darkened by their tint already.
    private void EmitHoverVeil(Rect rect, float radius, Color32 fill, bool pressed, float alpha)
    {
        float luminance = (0.2126f * fill.r + 0.7152f * fill.g + 0.0722f * fill.b) / 255f;
        bool dark = luminance < 0.35f;
        if (pressed && !dark) return;
        float strength = dark ? (pressed ? 0.26f : 0.16f) : 0.07f;
        ref var c = ref _list.Add(DrawKind.Rect);
        c.Rect = rect;
        c.CornerRadius = radius;
        c.Color = (Color32)new Color(dark ? 1 : 0, dark ? 1 : 0, dark ? 1 : 0, strength * alpha * fill.a / 255f);
    }

    public static readonly Color SelectionColor = new(0.25f, 0.5f, 1f, 0.35f);

    private void EmitText(Text text, Color tint, float alpha, float unitY)
    {
        var info = text.TextInfo;
        if (text._ownerField is { IsFocused: true, HasSelection: true } editing && ReferenceEquals(editing.TextComponent, text))
        {
            int start = Math.Min(editing.SelectionStart, info.CharacterCount), end = Math.Min(editing.SelectionEnd, info.CharacterCount);
            if (end > start)
            {
                var first = info.Characters[start].ScreenRect;
                var last = info.Characters[end - 1].ScreenRect;
                var band = Rect.MinMax(first.X, first.Y, last.XMax, MathF.Max(first.YMax, last.YMax));
                if (Visible(band))
                {
                    ref var c = ref _list.Add(DrawKind.Rect);
                    c.Rect = band;
                    c.Color = Shade(SelectionColor, tint, alpha);
                }
            }
        }
        for (int i = 0; i < info.CharacterCount; i++)
        {
            ref readonly var ch = ref info.Characters[i];
            if (!ch.IsVisible || !Visible(ch.ScreenRect)) continue;
            var color = Shade(text.UploadedColor(ch.VertexIndex), tint, alpha);
            if (color.a == 0) continue;
            ref var c = ref _list.Add(DrawKind.Glyph);
            c.Rect = ch.ScreenRect;
            c.Codepoint = text.CodepointAt(i);
            c.FontSize = ch.FontSize * unitY;
            c.Bold = ch.Bold;
            c.Color = color;
            c.Material = text.Material;
        }
        if (text._ownerField is { IsFocused: true, CaretVisible: true } field && ReferenceEquals(field.TextComponent, text) && field.IsActiveAndEnabled)
        {
            var caret = text.CaretRect(Math.Min(field.CaretPosition, info.CharacterCount), unitY);
            caret.Width = CaretWidth(text, unitY);
            caret.X -= caret.Width / 2;
            if (!Visible(caret)) return;
            ref var c = ref _list.Add(DrawKind.Rect);
            c.Rect = caret;
            c.Color = Shade(text.Color, tint, alpha);
        }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0 || r.Height <= 0) return r;
        float rectAspect = r.Width / r.Height;
        if (rectAspect > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    // ---- hit testing ----

    /// <summary>The object of the top-most raycast-target graphic under the point, as laid out by the last pass.</summary>
    public SceneObject? HitTest(Vector2 p)
    {
        SortRoots();
        for (int r = _rootCount - 1; r >= 0; r--)
        {
            var hit = HitNode(_roots[r].Transform, p);
            if (hit is not null) return hit;
        }
        return null;
    }

    private SceneObject? HitNode(Transform t, Vector2 p)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyed) return null;
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { Enabled: true } g && (!g.BlocksRaycasts || g.Alpha <= 0)) return null;
        var rt = t as RectTransform;
        if (rt is not null && rt._clipFrame == _frame && !rt._screenRect.Contains(p)) return null;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitNode(t.GetChild(i), p);
            if (hit is not null) return hit;
        }
        if (rt is null || !rt._laidOut || !rt._screenRect.Contains(p)) return null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true, RaycastTarget: true, _hiddenByWidget: false }) return so;
        return null;
    }

    /// <summary>Enabled, interactable input fields the user could reach, in hierarchy order.</summary>
    /// <summary>The widgets Tab stops at, in reading order: active, interactable, taking keyboard focus, and reachable
    /// by the pointer at their centre right now (so nothing under an open popup or scrolled out of view).</summary>
    public void CollectFocusable(List<Selectable> into)
    {
        SortRoots();
        for (int r = 0; r < _rootCount; r++) CollectFocusable(_roots[r].Transform, into);
        for (int i = into.Count - 1; i >= 0; i--)
        {
            var s = into[i];
            var centre = ((RectTransform)s.Transform)._screenRect.Center;
            if (!ReachesAt(s, HitTest(centre))) into.RemoveAt(i);
        }
        SortReadingOrder(into);
    }

    /// <summary>The list that Page Up, Page Down, Home, End and the arrow keys scroll when no field is being edited:
    /// the one holding the keyboard focus, otherwise the first active list whose view the pointer could reach at its
    /// centre (so not one under an open popup).</summary>
    internal ScrollRect? KeyboardScrollTarget(Selectable? focused)
    {
        for (var o = focused?.SceneObject; o is not null; o = o.Transform.Parent?.SceneObject)
            if (o.GetComponent<ScrollRect>() is { Enabled: true } own) return own;
        SortRoots();
        for (int r = _rootCount - 1; r >= 0; r--)
            if (FindReachableScrollRect(_roots[r].Transform) is { } found) return found;
        return null;
    }

    private ScrollRect? FindReachableScrollRect(Transform t)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyed) return null;
        if (so.GetComponent<ScrollRect>() is { Enabled: true, Content: not null } scroll
            && (scroll.Viewport ?? t) is RectTransform { _laidOut: true } view)
        {
            for (var o = HitTest(view._screenRect.Center); o is not null; o = o.Transform.Parent?.SceneObject)
                if (ReferenceEquals(o, so)) return scroll;
        }
        for (int i = 0; i < t.ChildCount; i++)
            if (FindReachableScrollRect(t.GetChild(i)) is { } found) return found;
        return null;
    }

    /// <summary>The pointer could reach the widget at its centre, as laid out by the last pass (one not laid out yet
    /// counts as reachable).</summary>
    internal bool IsReachable(Selectable s) =>
        s.Transform is not RectTransform { _laidOut: true } rt || ReachesAt(s, HitTest(rt._screenRect.Center));

    private static bool ReachesAt(Selectable s, SceneObject? hit)
    {
        for (var o = hit; o is not null; o = o.Transform.Parent?.SceneObject)
            if (ReferenceEquals(o, s.SceneObject)) return true;
        return false;
    }

    private static void CollectFocusable(Transform t, List<Selectable> into)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf || so.IsDestroyed) return;
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { Enabled: true } g && (!g.BlocksRaycasts || g.Alpha <= 0 || !g.Interactable)) return;
        }
        if (t is RectTransform { _laidOut: true })
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable { Enabled: true, Interactable: true, TakesKeyboardFocus: true } s) { into.Add(s); break; }
        }
        for (int i = 0; i < t.ChildCount; i++) CollectFocusable(t.GetChild(i), into);
    }

    // Rows first: widgets whose centres lie within half a widget's height of a row's first one share its row,
    // and a row reads left to right.
    private static void SortReadingOrder(List<Selectable> items)
    {
        static Rect RectOf(Selectable s) => ((RectTransform)s.Transform)._screenRect;
        items.Sort((a, b) => RectOf(a).Center.Y.CompareTo(RectOf(b).Center.Y));
        var rows = new int[items.Count];
        int row = 0;
        float rowY = float.NegativeInfinity, rowTolerance = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var r = RectOf(items[i]);
            if (r.Center.Y - rowY > rowTolerance)
            {
                row++;
                rowY = r.Center.Y;
                rowTolerance = r.Height / 2;
            }
            rows[i] = row;
        }
        var order = Enumerable.Range(0, items.Count).OrderBy(i => rows[i]).ThenBy(i => RectOf(items[i]).X).ToArray();
        var sorted = order.Select(i => items[i]).ToArray();
        items.Clear();
        items.AddRange(sorted);
    }
}
