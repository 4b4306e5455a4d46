using System.Numerics;

namespace Pallory.Engine.UI;

/// <summary>
/// Rectangle placement of a UI object inside its parent's rectangle, in canvas units with y up.
/// Anchors are fractions of the parent rect ((0,0) bottom-left); the pivot is a fraction of the own rect;
/// the anchored position moves the pivot away from the anchor reference point; the size delta is the size
/// beyond the anchors' spread. The layout pass of every frame stores the results; GetScreenRect converts them.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    // Layout results. _local is the own rect in the parent's coordinate space (min corner, y up);
    // _toCanvas maps this object's coordinates (those of _local) to root canvas units.
    internal Rect _local;
    internal Vector2 _toCanvasScale = Vector2.One;
    internal Vector2 _toCanvasOffset;
    internal Rect _canvasRect;
    internal Rect _screenRect;
    internal float _pixelsPerUnit = 1;
    internal bool _laidOut;
    // Set by a ScrollRect during layout: this rect is its content (moved before it is placed) or its clipping viewport.
    internal ScrollRect? _scrollOwner;
    internal int _clipFrame = -1;

    internal RectTransform(SceneObject owner) : base(owner)
    {
    }

    /// <summary>The own rect relative to the pivot (x, y are the bottom-left corner), in canvas units.</summary>
    public Rect GetLocalRect()
    {
        EnsureLaidOut();
        var size = _local.Size;
        return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The rect in window pixels (origin top-left, y down) as placed by the last layout pass, or computed now if the object was never laid out.</summary>
    public Rect GetScreenRect()
    {
        EnsureLaidOut();
        return _screenRect;
    }

    /// <summary>The rect in root-canvas units (y up), including the scale of this object and its parents.</summary>
    public Rect GetCanvasRect()
    {
        EnsureLaidOut();
        return _canvasRect;
    }

    /// <summary>Sets the size keeping the anchors: for an axis whose anchors are apart the size delta becomes the difference to their spread.</summary>
    public void SetSize(float width, float height)
    {
        var parentSize = ParentRectSize();
        SizeDelta = new Vector2(
            width - parentSize.X * (AnchorMax.X - AnchorMin.X),
            height - parentSize.Y * (AnchorMax.Y - AnchorMin.Y));
    }

    /// <summary>Fills the parent rect minus the given insets (canvas units).</summary>
    public void StretchToParent(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-left - right, -top - bottom);
        AnchoredPosition = new Vector2(left + SizeDelta.X * Pivot.X, bottom + SizeDelta.Y * Pivot.Y);
    }

    /// <summary>Puts anchors and pivot at one point of the parent (e.g. (0,1) = top-left) and sets position and size.</summary>
    public void Place(Vector2 anchorAndPivot, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchorAndPivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin => AnchoredPosition - SizeDelta * Pivot;

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);

    private Vector2 ParentRectSize()
    {
        if (Parent is RectTransform p) { p.EnsureLaidOut(); return p._local.Size; }
        return UiLayout.RootRect(this).Size;
    }

    internal void EnsureLaidOut()
    {
        if (!_laidOut) UiLayout.LayoutOnDemand(this);
    }
}
