using System.Numerics;

namespace Pallory.Engine.UI;

/// <summary>
/// Scrolls its Content (a child of the Viewport) by pointer drag and wheel. Vertically the content's anchored
/// y is 0 at the top, grows while scrolling down through it and goes negative while pulled down past its top.
/// Past either end a drag is damped (rubber band) and on release the content springs back, timed with the
/// unscaled frame time. The viewport (or the scroll rect itself without one) clips what is drawn and hit.
/// </summary>
public sealed class ScrollRect : Behaviour
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Vertical = true;
    public bool Horizontal;
    /// <summary>Spring-back time in seconds.</summary>
    public float Elasticity = 0.1f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity = 40;
    public bool Inertia = true;
    /// <summary>Fraction of the velocity kept after one second of free movement.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Share of the view one Page Up or Page Down moves.</summary>
    public const float PageFraction = 0.85f;

    private bool _dragging;
    private Vector2 _dragStartPointer, _dragPointer, _contentStart;
    private Vector2 _velocity;
    private float _pendingWheel;
    private int _pendingPages;
    private Vector2? _pendingNormalized;
    private Vector2 _lastLo, _lastHi, _lastPos;

    public bool IsDragging => _dragging;
    public Vector2 Velocity => _velocity;

    /// <summary>(0..1, 0..1): x 0 = left end, y 1 = top end, as of the last layout.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            float spanX = _lastHi.X - _lastLo.X, spanY = _lastHi.Y - _lastLo.Y;
            float x = spanX > 0 ? (_lastHi.X - _lastPos.X) / spanX : 0;
            float y = spanY > 0 ? 1 - (_lastPos.Y - _lastLo.Y) / spanY : 1;
            return new Vector2(x, y);
        }
        set => _pendingNormalized = value;
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    internal void BeginDrag(Vector2 pointer)
    {
        if (Content is null) return;
        _dragging = true;
        _dragStartPointer = pointer;
        _dragPointer = pointer;
        _contentStart = Content.AnchoredPosition;
        _velocity = Vector2.Zero;
    }

    internal void DragTo(Vector2 pointer) => _dragPointer = pointer;

    internal void EndDrag() => _dragging = false;

    internal void AddWheel(float wheel) => _pendingWheel += wheel;

    /// <summary>Page Down (positive) or Page Up (negative): the content moves by most of the view's height, so the
    /// line at an edge stays in sight, and stops at the ends as the wheel does.</summary>
    internal void AddPages(int pages) => _pendingPages += pages;

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>
    /// Moves the content for this frame, called by the layout pass just before the content is placed, with the
    /// rect of the content's parent (the view) in that parent's coordinates.
    /// </summary>
    internal void StepContent(RectTransform content, Rect view, float pixelsPerUnit)
    {
        float dt = Time.unscaledDeltaTime;
        Vector2 pos = content.AnchoredPosition;

        if (_pendingNormalized is { } n)
        {
            _pendingNormalized = null;
            Range(content, view, out var lo, out var hi);
            float nx = Math.Clamp(n.X, 0, 1), ny = Math.Clamp(n.Y, 0, 1);
            if (Horizontal) pos.X = nx == 0 ? hi.X : nx == 1 ? lo.X : hi.X + (lo.X - hi.X) * nx;
            if (Vertical) pos.Y = ny == 1 ? lo.Y : ny == 0 ? hi.Y : lo.Y + (hi.Y - lo.Y) * (1 - ny);
            _velocity = Vector2.Zero;
        }

        if ((_pendingWheel != 0 || _pendingPages != 0) && !_dragging)
        {
            float page = (Vertical ? view.Height : view.Width) * PageFraction;
            float delta = _pendingWheel * ScrollSensitivity - _pendingPages * MathF.Max(page, ScrollSensitivity);
            _pendingWheel = 0;
            _pendingPages = 0;
            var before = Offset(content, view, pos);
            if (Vertical) pos.Y -= delta; else if (Horizontal) pos.X += delta;
            var after = Offset(content, view, pos);
            // The wheel stops at the ends instead of stretching past them.
            if (Vertical && before.Y == 0) pos.Y += after.Y;
            if (!Vertical && Horizontal && before.X == 0) pos.X += after.X;
            _velocity = Vector2.Zero;
        }
        _pendingWheel = 0;
        _pendingPages = 0;

        if (_dragging)
        {
            float ppu = pixelsPerUnit > 0 ? pixelsPerUnit : 1;
            var pointerDelta = (_dragPointer - _dragStartPointer) / ppu;
            var target = _contentStart + new Vector2(pointerDelta.X, -pointerDelta.Y);
            if (!Horizontal) target.X = pos.X;
            if (!Vertical) target.Y = pos.Y;
            var offset = Offset(content, view, target);
            target += offset;
            if (offset.X != 0) target.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) target.Y -= RubberDelta(offset.Y, view.Height);
            if (dt > 0)
            {
                var frameVelocity = (target - pos) / dt;
                _velocity = Vector2.Lerp(_velocity, frameVelocity, MathF.Min(1, dt * 10));
            }
            pos = target;
        }
        else if (dt > 0)
        {
            var offset = Offset(content, view, pos);
            for (int axis = 0; axis < 2; axis++)
            {
                if (axis == 0 ? !Horizontal : !Vertical) { SetAxis(ref _velocity, axis, 0); continue; }
                float p = Axis(pos, axis), o = Axis(offset, axis), v = Axis(_velocity, axis);
                if (o != 0)
                {
                    float goal = p + o;
                    p = SmoothDamp(p, goal, ref v, MathF.Max(0.0001f, Elasticity), dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    if (MathF.Abs(goal - p) < 0.01f) { p = goal; v = 0; }
                }
                else if (Inertia && v != 0)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                SetAxis(ref pos, axis, p);
                SetAxis(ref _velocity, axis, v);
            }
        }

        content.AnchoredPosition = pos;
        Range(content, view, out _lastLo, out _lastHi);
        _lastPos = pos;
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static void SetAxis(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    /// <summary>
    /// The allowed range of the content's anchored position on each axis, worked out at position 0 so that the
    /// ends come out exact (the resting place at the top is exactly 0, not 0 give or take a rounding error).
    /// Vertically lo is the top end and hi the bottom end; horizontally lo is the right end and hi the left end.
    /// </summary>
    private static void Range(RectTransform content, Rect view, out Vector2 lo, out Vector2 hi)
    {
        var amin = view.Position + content.AnchorMin * view.Size;
        var amax = view.Position + content.AnchorMax * view.Size;
        var size = amax - amin + content.SizeDelta;
        var pivot0 = amin + (amax - amin) * content.Pivot;
        var min0 = pivot0 - size * content.Pivot;
        var max0 = pivot0 + size * (Vector2.One - content.Pivot);
        // Content smaller than the view may not move at all: grow its bounds around its pivot to the view's size.
        if (size.X < view.Width) { float d = view.Width - size.X; min0.X -= d * content.Pivot.X; max0.X += d * (1 - content.Pivot.X); }
        if (size.Y < view.Height) { float d = view.Height - size.Y; min0.Y -= d * content.Pivot.Y; max0.Y += d * (1 - content.Pivot.Y); }
        lo = new Vector2(view.XMax - max0.X, view.YMax - max0.Y);
        hi = new Vector2(view.XMin - min0.X, view.YMin - min0.Y);
    }

    /// <summary>How far the content at <paramref name="pos"/> must move to sit within its allowed range (0 when it does).</summary>
    private Vector2 Offset(RectTransform content, Rect view, Vector2 pos)
    {
        Range(content, view, out var lo, out var hi);
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (pos.X > hi.X + 0.001f) offset.X = hi.X - pos.X;
            else if (pos.X < lo.X - 0.001f) offset.X = lo.X - pos.X;
        }
        if (Vertical)
        {
            if (pos.Y < lo.Y - 0.001f) offset.Y = lo.Y - pos.Y;
            else if (pos.Y > hi.Y + 0.001f) offset.Y = hi.Y - pos.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return overStretching;
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }

    // Critically damped spring towards the target (the usual game-engine smoothing step).
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if ((target - current > 0) == (output > target))
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}
