using System.Numerics;

namespace Pallory.Engine.UI;

/// <summary>Receives clicks on its object's graphic (or on a graphic of a child that has no click receiver of its own).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

public sealed class PointerEventData
{
    public Vector2 Position;
}

/// <summary>
/// Turns the frame's input into widget events: press and release on the same widget is a click, a press that
/// moves further than DragThreshold pixels over a scroll rect drags it instead, the wheel scrolls the scroll
/// rect under the pointer, and the focused input field gets the typing.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Pixels the pointer may move while pressed and still click.</summary>
    public const float DragThreshold = 8;

    private readonly UiSystem _ui;
    private Selectable? _focused;
    private bool _pressActive;
    private Vector2 _pressPosition;
    private SceneObject? _pressTarget;
    private Selectable? _pressSelectable;
    private ScrollRect? _dragCandidate;
    private ScrollRect? _dragging;
    private bool _eligibleForClick;
    private readonly List<InputField> _fieldScratch = new();

    internal EventSystem(UiSystem ui)
    {
        _ui = ui;
    }

    internal UiSystem System => _ui;

    /// <summary>The event system of the running engine loop.</summary>
    public static EventSystem? Current => UiSystem.Current?.Events;

    public Selectable? Focused => _focused is { IsDestroyed: false } ? _focused : null;

    /// <summary>The scroll rect being dragged, if any.</summary>
    public ScrollRect? Dragging => _dragging;

    /// <summary>Moves keyboard focus. An input field losing focus ends its editing (OnEndEdit).</summary>
    public void SetFocus(Selectable? s)
    {
        if (ReferenceEquals(s, _focused)) return;
        var old = _focused;
        _focused = s;
        if (old is InputField oldField) oldField.EndEdit(raise: true);
        if (s is InputField field && ReferenceEquals(_focused, s)) field.BeginEdit();
    }

    /// <summary>The top-most object under a window point whose graphic takes pointer hits, or null.</summary>
    public SceneObject? RaycastTop(Vector2 screenPoint) => _ui.HitTest(screenPoint);

    internal void ForgetFocus(Selectable s)
    {
        if (ReferenceEquals(_focused, s)) _focused = null;
    }

    internal void Process(InputFrame input)
    {
        var pos = input.PointerPosition;
        if (input.PointerDown) PointerDown(pos);

        if (_pressActive && _dragging is null && _dragCandidate is not null && Vector2.Distance(pos, _pressPosition) > DragThreshold)
        {
            if (_dragCandidate.IsActiveAndEnabled && !_dragCandidate.IsDestroyed)
            {
                _dragging = _dragCandidate;
                _dragging.BeginDrag(_pressPosition);
                _eligibleForClick = false;
                if (_pressSelectable is not null) _pressSelectable._pressed = false;
            }
        }
        if (_dragging is not null) _dragging.DragTo(pos);

        if (input.PointerUp) PointerUp(pos);

        if (input.Wheel != 0 && FindInParents<ScrollRect>(_ui.HitTest(pos)) is { } scroll) scroll.AddWheel(input.Wheel);

        if (Focused is InputField field)
        {
            if (field.IsActiveAndEnabled && field.IsInteractable()) field.ProcessKeyboard(input, this);
            else SetFocus(null);
        }
    }

    private void PointerDown(Vector2 pos)
    {
        // A release the host never reported must not leave a scroll rect dragging or a button pressed.
        _dragging?.EndDrag();
        if (_pressSelectable is not null) _pressSelectable._pressed = false;
        var hit = _ui.HitTest(pos);
        _pressActive = true;
        _pressPosition = pos;
        _pressTarget = FindClickTarget(hit);
        _pressSelectable = _pressTarget is null ? null : FindSelectable(_pressTarget);
        if (_pressSelectable is not null && _pressSelectable.IsInteractable()) _pressSelectable._pressed = true;
        _dragCandidate = FindInParents<ScrollRect>(hit);
        _dragging = null;
        _eligibleForClick = true;

        // A press moves keyboard focus: onto an input field, or away from the one being edited. The press
        // that focuses a field leaves the caret at the end of its text; a press on the field being edited
        // moves the caret to the pressed place.
        var selectable = FindInParents<Selectable>(hit);
        if (selectable is InputField field && field.IsInteractable())
        {
            if (ReferenceEquals(_focused, field)) field.PlaceCaretAt(pos);
            else SetFocus(field);
        }
        else SetFocus(null);
    }

    private void PointerUp(Vector2 pos)
    {
        if (_dragging is not null)
        {
            _dragging.EndDrag();
            _dragging = null;
        }
        else if (_pressActive && _eligibleForClick && _pressTarget is { IsDestroyed: false } target)
        {
            var releaseTarget = FindClickTarget(_ui.HitTest(pos));
            if (ReferenceEquals(releaseTarget, target)) Click(target, pos);
        }
        if (_pressSelectable is not null) _pressSelectable._pressed = false;
        _pressActive = false;
        _pressTarget = null;
        _pressSelectable = null;
        _dragCandidate = null;
    }

    private void Click(SceneObject target, Vector2 pos)
    {
        var comps = target.Components;
        PointerEventData? data = null;
        for (int i = 0; i < comps.Count; i++)
        {
            try
            {
                switch (comps[i])
                {
                    case Selectable s when s.Enabled:
                        s.Click(this);
                        break;
                    case IPointerClickHandler h when comps[i] is Behaviour { Enabled: true }:
                        h.OnPointerClick(data ??= new PointerEventData { Position = pos });
                        break;
                }
            }
            catch (Exception e) { UiErrors.Report(e); }
        }
    }

    /// <summary>Tab: ends editing of the current field and focuses the next (or previous) reachable input field in hierarchy order.</summary>
    internal void FocusNextInputField(InputField current, bool backwards)
    {
        _fieldScratch.Clear();
        _ui.CollectReachableInputFields(_fieldScratch);
        int index = _fieldScratch.IndexOf(current);
        InputField? next = null;
        if (_fieldScratch.Count > 1 && index >= 0)
            next = _fieldScratch[(index + (backwards ? _fieldScratch.Count - 1 : 1)) % _fieldScratch.Count];
        else if (index < 0 && _fieldScratch.Count > 0)
            next = _fieldScratch[0];
        _fieldScratch.Clear();
        SetFocus(next);
    }

    private static SceneObject? FindClickTarget(SceneObject? hit)
    {
        for (var o = hit; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour { Enabled: true } b && (b is Selectable || b is IPointerClickHandler)) return o;
        }
        return null;
    }

    private static Selectable? FindSelectable(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable { Enabled: true } s) return s;
        return null;
    }

    private static T? FindInParents<T>(SceneObject? hit) where T : Behaviour
    {
        for (var o = hit; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T { Enabled: true } t) return t;
        }
        return null;
    }
}

public static class RectTransformUtility
{
    /// <summary>Whether the window point lies in the rect as last laid out. Overlay canvases take no camera.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return rt.GetScreenRect().Contains(screenPoint);
    }
}
