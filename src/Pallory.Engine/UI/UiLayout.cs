using System.Numerics;
using Pallory.Engine.Rendering;

namespace Pallory.Engine.UI;

/// <summary>Rect geometry shared by the frame's layout pass and on-demand queries.</summary>
internal static class UiLayout
{
    public static readonly Vector2 DefaultReferenceResolution = new(540, 960);

    public static IFontMetrics Fonts => UiSystem.Current?.Fonts ?? FixedFontMetrics.Instance;

    /// <summary>The rect a RectTransform would have in its parent's coordinates with the given anchored position.</summary>
    public static Rect LocalRectFor(RectTransform rt, Rect parent, Vector2 anchoredPosition)
    {
        var amin = parent.Position + rt.AnchorMin * parent.Size;
        var amax = parent.Position + rt.AnchorMax * parent.Size;
        var size = amax - amin + rt.SizeDelta;
        var pivotPos = amin + (amax - amin) * rt.Pivot + anchoredPosition;
        var min = pivotPos - size * rt.Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Places a rect inside its parent's rect and stores canvas and screen results on it.</summary>
    public static void Place(RectTransform rt, Rect parent, Vector2 parentScale, Vector2 parentOffset, float pixelsPerUnit, float screenHeight)
    {
        var local = LocalRectFor(rt, parent, rt.AnchoredPosition);
        var pivotPos = local.Position + local.Size * rt.Pivot;
        var ls = rt.LocalScale;
        var s = new Vector2(ls.X, ls.Y);
        rt._local = local;
        rt._toCanvasScale = parentScale * s;
        rt._toCanvasOffset = parentOffset + parentScale * (pivotPos - pivotPos * s);
        Store(rt, pixelsPerUnit, screenHeight);
    }

    public static void PlaceAsRoot(RectTransform rt, Rect root, float pixelsPerUnit, float screenHeight)
    {
        rt._local = root;
        rt._toCanvasScale = Vector2.One;
        rt._toCanvasOffset = Vector2.Zero;
        Store(rt, pixelsPerUnit, screenHeight);
    }

    private static void Store(RectTransform rt, float ppu, float screenHeight)
    {
        var a = rt._toCanvasOffset + rt._toCanvasScale * rt._local.Position;
        var b = rt._toCanvasOffset + rt._toCanvasScale * (rt._local.Position + rt._local.Size);
        var canvas = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        rt._canvasRect = canvas;
        rt._pixelsPerUnit = ppu;
        rt._screenRect = new Rect(canvas.X * ppu, screenHeight - canvas.YMax * ppu, canvas.Width * ppu, canvas.Height * ppu);
        rt._laidOut = true;
    }

    /// <summary>The canvas-unit rect of the window for the canvas at the root above <paramref name="rt"/>.</summary>
    public static Rect RootRect(RectTransform rt)
    {
        var (screen, scale) = RootMetrics(rt);
        return new Rect(0, 0, screen.X / scale, screen.Y / scale);
    }

    private static (Vector2 Screen, float Scale) RootMetrics(Transform t)
    {
        var root = t;
        while (root.Parent is not null) root = root.Parent;
        var canvas = root.SceneObject.GetComponent<Canvas>();
        var ui = UiSystem.Current;
        var screen = ui?.ScreenSize ?? DefaultReferenceResolution;
        float scale = ui?.ScaleFor(canvas) ?? UiSystem.Scale(screen, canvas?.ReferenceResolution ?? DefaultReferenceResolution, 1);
        return (screen, scale);
    }

    /// <summary>Lays out one rect (and, as needed, its parents) outside the frame's pass, e.g. for an object made this frame.</summary>
    public static void LayoutOnDemand(RectTransform rt)
    {
        var (screen, scale) = RootMetrics(rt);
        Transform? p = rt.Parent;
        while (p is not null and not RectTransform) p = p.Parent;
        if (p is RectTransform parent)
        {
            parent.EnsureLaidOut();
            Place(rt, parent._local, parent._toCanvasScale, parent._toCanvasOffset, parent._pixelsPerUnit, screen.Y);
            return;
        }
        var root = new Rect(0, 0, screen.X / scale, screen.Y / scale);
        if (rt.Parent is null && rt.SceneObject.GetComponent<Canvas>() is not null) PlaceAsRoot(rt, root, scale, screen.Y);
        else Place(rt, root, Vector2.One, Vector2.Zero, scale, screen.Y);
    }
}
