using System.Numerics;

namespace Pallory.Engine.UI;

/// <summary>Where children that do not fill a layout group sit in it.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Space kept free inside a rect's edges, in canvas units.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    /// <summary>The same space on every side.</summary>
    public static RectOffset All(float space) => new(space, space, space, space);

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>
/// What a layout group or a size fitter should make of this object, where its own content (a text, a group) does not
/// say: sizes of −1 are unset. <see cref="SpaceBefore"/> is room the group leaves before this child on top of its
/// spacing, for the one gap of a column that differs; <see cref="IgnoreLayout"/> keeps the object where it was placed.
/// In a vertical group, <see cref="BesidePrevious"/> puts the child on the previous child's row, right of it with
/// <see cref="SpaceBefore"/> between them (a label beside a label, a toggle beside a field), the row aligned as one;
/// <see cref="CentredOnPrevious"/> centres the child over the previous one and takes no room of its own (an icon on
/// its badge, a text on its box). <see cref="HoldsPlaceWhenHidden"/> keeps an inactive child's room (a message that
/// comes and goes must not move what follows).
/// </summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout;
    public float MinWidth = -1, MinHeight = -1;
    public float PreferredWidth = -1, PreferredHeight = -1;
    public float FlexibleWidth = -1, FlexibleHeight = -1;
    public float SpaceBefore;
    public bool BesidePrevious;
    public bool CentredOnPrevious;
    public bool HoldsPlaceWhenHidden;
}

/// <summary>
/// Places the active children one after another, down (<see cref="VerticalLayoutGroup"/>) or across
/// (<see cref="HorizontalLayoutGroup"/>), inside <see cref="Padding"/> with <see cref="Spacing"/> between them. A child's
/// size along an axis is its own (size delta) unless the group controls that axis; then it is the child's preferred
/// size (its <see cref="LayoutElement"/>, its text, its own group). Along the stacking direction the space left over
/// goes to the children in proportion to their flexible sizes (a layout element's, or 1 for every child where the
/// group controls and forces expansion); across it a flexible or forced child fills the group. What does not fill the group
/// sits by <see cref="ChildAlignment"/>. Children get top-left anchors and pivot; the group's own size is left alone
/// (a <see cref="ContentSizeFitter"/> fits it to its children).
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : Behaviour
{
    public RectOffset Padding;
    public float Spacing;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;
    public bool ChildControlWidth, ChildControlHeight;
    public bool ChildForceExpandWidth, ChildForceExpandHeight;

    private protected abstract bool Vertical { get; }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    private float PaddingOn(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    // 0 start, 0.5 centre, 1 end of the free space, per axis (y measured downwards).
    private float AlignmentOn(int axis)
    {
        int a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>The size this group asks for on <paramref name="axis"/> (0 width, 1 height); a height is asked for
    /// the given width, which texts wrap at.</summary>
    internal float PreferredSize(int axis, float width)
    {
        bool along = Vertical ? axis == 1 : axis == 0;
        float innerWidth = MathF.Max(0, width - Padding.Horizontal);
        float total = 0, row = 0;
        int count = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!InLayout(t.GetChild(i), out var child, out var element)) continue;
            if (count > 0 && element is { CentredOnPrevious: true }) continue;
            float childWidth = axis == 1 ? ChildWidthFor(child, element, innerWidth) : 0;
            float size = SizeOf(child, element, axis, childWidth);
            float before = element?.SpaceBefore ?? 0;
            if (count > 0 && Beside(element))
            {
                // Same row: across it grows, along it is as high as its highest child.
                if (along) { total += MathF.Max(0, size - row); row = MathF.Max(row, size); }
                else { row += before + size; total = MathF.Max(total, row); }
            }
            else if (along)
            {
                total += size + before + (count > 0 ? Spacing : 0);
                row = size;
            }
            else
            {
                row = size;
                total = MathF.Max(total, size);
            }
            count++;
        }
        return total + PaddingOn(axis);
    }

    private bool Beside(LayoutElement? element) => Vertical && element is { BesidePrevious: true };

    // The width a child takes in this group before the heights are known.
    private float ChildWidthFor(RectTransform child, LayoutElement? element, float innerWidth)
    {
        if (Vertical && Flexible(element, 0) > 0) return innerWidth;
        return ChildControlWidth ? LayoutSizes.Preferred(child, element, 0, 0) : child.SizeDelta.X;
    }

    // A child the group stretches on an axis it does not control keeps the stretch in its size delta; read back as
    // its own size, the room a larger rect gave it would stay when the rect shrinks (a spring would push the buttons
    // after it out of a window made shorter). Its own size there is what its layout element asks for, else nothing.
    private float SizeOf(RectTransform child, LayoutElement? element, int axis, float width)
    {
        if (Controls(axis)) return LayoutSizes.Preferred(child, element, axis, width);
        if (element is not null && (axis == 0 ? element.FlexibleWidth : element.FlexibleHeight) > 0)
            return MathF.Max(0, MathF.Max(axis == 0 ? element.PreferredWidth : element.PreferredHeight, axis == 0 ? element.MinWidth : element.MinHeight));
        return child.SizeDelta[axis];
    }

    // A flexible size a child asks for always counts; forced expansion only where the group controls sizes.
    private float Flexible(LayoutElement? element, int axis)
    {
        float own = element is null ? -1 : axis == 0 ? element.FlexibleWidth : element.FlexibleHeight;
        if (own >= 0) return own;
        return Controls(axis) && Expands(axis) ? 1 : 0;
    }

    private static bool InLayout(Transform t, out RectTransform child, out LayoutElement? element)
    {
        child = (t as RectTransform)!;
        element = null;
        if (child is null || t.SceneObject.IsDestroyed) return false;
        element = t.SceneObject.GetComponent<LayoutElement>();
        if (element is { Enabled: false }) element = null;
        if (!t.SceneObject.ActiveSelf && element is not { HoldsPlaceWhenHidden: true }) return false;
        return element is not { IgnoreLayout: true };
    }

    /// <summary>Sizes and places the children in a rect of <paramref name="size"/> canvas units.</summary>
    internal void Arrange(Vector2 size)
    {
        // Widths first, then heights: a wrapped text's height depends on the width it gets.
        ArrangeAxis(0, size);
        ArrangeAxis(1, size);
    }

    private void ArrangeAxis(int axis, Vector2 size)
    {
        bool along = Vertical ? axis == 1 : axis == 0;
        float available = MathF.Max(0, size[axis] - PaddingOn(axis));
        float start = axis == 0 ? Padding.Left : Padding.Top;
        var t = Transform;

        // Along the stacking direction: the sum of the sizes (a row counts once, as high as its highest child) and
        // of the flexible shares.
        float used = 0, flexible = 0, row = 0;
        int count = 0;
        if (along)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                if (!InLayout(t.GetChild(i), out var child, out var element)) continue;
                if (count > 0 && element is { CentredOnPrevious: true }) continue;
                float childSize = SizeOf(child, element, axis, child.SizeDelta.X);
                if (count > 0 && Beside(element))
                {
                    used += MathF.Max(0, childSize - row);
                    row = MathF.Max(row, childSize);
                }
                else
                {
                    used += childSize + (element?.SpaceBefore ?? 0) + (count > 0 ? Spacing : 0);
                    row = childSize;
                    flexible += Flexible(element, axis);
                }
                count++;
            }
        }
        float extra = along && flexible > 0 ? MathF.Max(0, available - used) : 0;
        float position = start + (along && flexible <= 0 ? (available - used) * AlignmentOn(axis) : 0);
        float rowStart = position, rowEnd = position;
        float previousOffset = start, previousSize = 0;

        count = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!InLayout(t.GetChild(i), out var child, out var element)) continue;
            if (count > 0 && element is { CentredOnPrevious: true })
            {
                float own = SizeOf(child, element, axis, child.SizeDelta.X);
                Set(child, axis, previousOffset + (previousSize - own) / 2, own);
                continue;
            }
            bool beside = count > 0 && Beside(element);
            float childSize;
            float offset;
            if (along)
            {
                childSize = SizeOf(child, element, axis, child.SizeDelta.X);
                if (beside) offset = rowStart;
                else
                {
                    if (flexible > 0) childSize += extra * Flexible(element, axis) / flexible;
                    rowStart = rowEnd + (count > 0 ? Spacing : 0) + (element?.SpaceBefore ?? 0);
                    if (count == 0) rowStart = position + (element?.SpaceBefore ?? 0);
                    offset = rowStart;
                }
                rowEnd = MathF.Max(beside ? rowEnd : 0, offset + childSize);
            }
            else if (beside)
            {
                childSize = SizeOf(child, element, axis, child.SizeDelta.X);
                offset = rowEnd + (element?.SpaceBefore ?? 0);
                rowEnd = offset + childSize;
            }
            else if (Vertical && RowWidthFrom(i, out float rowWidth))
            {
                // The first child of a row of several: the row is aligned as one.
                childSize = SizeOf(child, element, axis, child.SizeDelta.X);
                offset = start + (available - rowWidth) * AlignmentOn(axis);
                rowEnd = offset + childSize;
            }
            else
            {
                childSize = Flexible(element, axis) > 0 || (Controls(axis) && Expands(axis))
                    ? available
                    : SizeOf(child, element, axis, child.SizeDelta.X);
                offset = start + (available - childSize) * AlignmentOn(axis);
                rowEnd = offset + childSize;
            }
            Set(child, axis, offset, childSize);
            (previousOffset, previousSize) = (offset, childSize);
            count++;
        }
    }

    // Width of the row that starts with child <paramref name="first"/>, when children beside it follow.
    private bool RowWidthFrom(int first, out float width)
    {
        var t = Transform;
        width = 0;
        int members = 0;
        for (int i = first; i < t.ChildCount; i++)
        {
            if (!InLayout(t.GetChild(i), out var child, out var element)) continue;
            if (members > 0 && element is { CentredOnPrevious: true }) continue;
            if (members > 0 && !Beside(element)) break;
            width += SizeOf(child, element, 0, 0) + (members > 0 ? element?.SpaceBefore ?? 0 : 0);
            members++;
        }
        return members > 1;
    }

    private static void Set(RectTransform child, int axis, float offset, float size)
    {
        var corner = new Vector2(0, 1);
        child.AnchorMin = corner;
        child.AnchorMax = corner;
        child.Pivot = corner;
        var position = child.AnchoredPosition;
        var delta = child.SizeDelta;
        if (axis == 0)
        {
            position.X = offset;
            delta.X = size;
        }
        else
        {
            position.Y = -offset;
            delta.Y = size;
        }
        child.AnchoredPosition = position;
        child.SizeDelta = delta;
    }
}

/// <summary>Stacks its children from top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool Vertical => true;
}

/// <summary>Stacks its children from left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool Vertical => false;
}

/// <summary>Sizes its own rect to what its content asks for (its layout group, its text, its layout element) on the
/// axes set to <see cref="FitMode.PreferredSize"/>, before it is placed, so that its parent's anchors and pivot then
/// decide where the fitted rect goes.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, PreferredSize }

    public FitMode HorizontalFit;
    public FitMode VerticalFit;

    internal void Fit(RectTransform rt, Rect parent)
    {
        var element = SceneObject.GetComponent<LayoutElement>();
        if (element is { Enabled: false }) element = null;
        var delta = rt.SizeDelta;
        float spreadX = parent.Width * (rt.AnchorMax.X - rt.AnchorMin.X);
        float spreadY = parent.Height * (rt.AnchorMax.Y - rt.AnchorMin.Y);
        if (HorizontalFit == FitMode.PreferredSize) delta.X = LayoutSizes.Preferred(rt, element, 0, 0) - spreadX;
        if (VerticalFit == FitMode.PreferredSize) delta.Y = LayoutSizes.Preferred(rt, element, 1, spreadX + delta.X) - spreadY;
        rt.SizeDelta = delta;
    }
}

/// <summary>What an object asks for when a group or fitter sizes it.</summary>
internal static class LayoutSizes
{
    /// <summary>Preferred size on <paramref name="axis"/>: the layout element's, else its group's, else its text's
    /// (a height wrapped at <paramref name="width"/>), else its own size delta; never below the element's minimum.</summary>
    public static float Preferred(RectTransform rt, LayoutElement? element, int axis, float width)
    {
        float own = element is null ? -1 : axis == 0 ? element.PreferredWidth : element.PreferredHeight;
        float min = element is null ? -1 : axis == 0 ? element.MinWidth : element.MinHeight;
        float size = own >= 0 ? own : Content(rt, axis, width);
        return MathF.Max(size, min);
    }

    private static float Content(RectTransform rt, int axis, float width)
    {
        var comps = rt.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is HorizontalOrVerticalLayoutGroup { Enabled: true } group) return group.PreferredSize(axis, width);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Text { Enabled: true } text)
            {
                var measured = text.Measure(axis == 0 ? float.PositiveInfinity : width);
                return axis == 0 ? measured.X : measured.Y;
            }
        return rt.SizeDelta[axis];
    }
}
