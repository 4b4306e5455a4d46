using System.Numerics;

namespace Pallory.Engine.UI;

/// <summary>
/// Rectangle placement inside the parent's rectangle, in canvas units with y up. Anchors are
/// fractions of the parent rect ((0,0) bottom-left); the pivot is a fraction of the own rect.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    internal RectTransform(SceneObject owner) : base(owner)
    {
    }

    /// <summary>The own rect relative to the pivot, in canvas units.</summary>
    public Rect GetLocalRect()
    {
        var size = ParentRect(out _).Size * (AnchorMax - AnchorMin) + SizeDelta;
        return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The rect in window pixels (origin top-left, y down), one canvas unit per pixel.</summary>
    public Rect GetScreenRect()
    {
        var r = CanvasRect();
        float screenHeight = EngineLoop.Current?.ScreenSize.Y ?? 960;
        return new Rect(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height);
    }

    /// <summary>Sets the size keeping the anchors.</summary>
    public void SetSize(float width, float height)
    {
        var parent = ParentRect(out _).Size;
        SizeDelta = new Vector2(width - parent.X * (AnchorMax.X - AnchorMin.X), height - parent.Y * (AnchorMax.Y - AnchorMin.Y));
    }

    /// <summary>Fills the parent rect minus the given insets (canvas units).</summary>
    public void StretchToParent(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-left - right, -top - bottom);
        AnchoredPosition = new Vector2(left + SizeDelta.X * Pivot.X, bottom + SizeDelta.Y * Pivot.Y);
    }

    private Rect CanvasRect()
    {
        var parent = ParentRect(out _);
        var min = parent.Position + parent.Size * AnchorMin;
        var max = parent.Position + parent.Size * AnchorMax;
        var size = max - min + SizeDelta;
        var pivotPos = min + (max - min) * Pivot + AnchoredPosition;
        var corner = pivotPos - size * Pivot;
        return new Rect(corner.X, corner.Y, size.X, size.Y);
    }

    private Rect ParentRect(out bool isRoot)
    {
        isRoot = Parent is not RectTransform;
        if (Parent is RectTransform p) return p.CanvasRect();
        var screen = EngineLoop.Current?.ScreenSize ?? new Vector2(540, 960);
        return new Rect(0, 0, screen.X, screen.Y);
    }
}
