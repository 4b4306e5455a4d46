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

/// <summary>The pointer shape the scene asks for: a hand over what can be pressed, a text cursor over fields.</summary>
public enum PointerShape { Arrow, Hand, Text }

/// <summary>
/// Turns the frame's input into widget events: press and release on the same widget is a click, a press that
/// moves further than DragThreshold pixels over a scroll rect drags it instead, the wheel scrolls the scroll
/// rect under the pointer, and the focused input field gets the typing. Tab and Shift+Tab move keyboard focus
/// through the reachable buttons, toggles and fields in reading order; Enter or Space presses a focused
/// button or toggle; Page Up, Page Down, Home, End and the arrow keys scroll the list in sight. Every frame it marks what the pointer hovers and which pointer shape that asks for.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Pixels the pointer may move while pressed and still click.</summary>
    public const float DragThreshold = 8;
    /// <summary>Seconds and pixels within which a second press is a double click.</summary>
    public const float DoubleClickSeconds = 0.45f, DoubleClickDistance = 6;
    /// <summary>Pixels the pointer moves from its press in a field before the press becomes a text selection.</summary>
    public const float SelectThreshold = 3;

    private readonly UiSystem _ui;
    private Selectable? _focused;
    private bool _pressActive;
    private Vector2 _pressPosition;
    private SceneObject? _pressTarget;
    private Selectable? _pressSelectable;
    private ScrollRect? _dragCandidate;
    private ScrollRect? _dragging;
    private bool _eligibleForClick;
    private InputField? _selectingField;
    private bool _selecting;
    private InputField? _lastPressField;
    private float _lastPressTime = float.NegativeInfinity;
    private Vector2 _lastPressPosition;
    private SceneObject? _lastClickTarget;
    private float _lastClickTime = float.NegativeInfinity;
    private Vector2 _lastClickPosition;
    private bool _focusVisible;
    private Selectable? _tabFrom;
    private readonly List<Selectable> _focusScratch = new();
    private readonly List<Selectable> _hovered = new();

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

    /// <summary>Focus was moved by the keyboard, so the focused widget shows its focus ring; a press of the pointer
    /// hides the ring again.</summary>
    public bool FocusVisible => _focusVisible && Focused is { } f && f.IsActiveAndEnabled;

    /// <summary>The shape the pointer should have over what it hovers now.</summary>
    public PointerShape PointerShape { get; private set; }

    /// <summary>Moves keyboard focus. An input field losing focus ends its editing (OnEndEdit).</summary>
    public void SetFocus(Selectable? s)
    {
        if (s is not null) _tabFrom = s;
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
        if (input.PointerDown) PointerDown(pos, input.Shift);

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
        if (_pressActive && _selectingField is { IsFocused: true } selecting && input.PointerHeld)
        {
            if (_selecting || Vector2.Distance(pos, _pressPosition) > SelectThreshold)
            {
                _selecting = true;
                selecting.SelectFromPressTo(pos);
            }
        }

        if (input.PointerUp) PointerUp(pos);

        var hit = _ui.HitTest(pos);
        if (input.Wheel != 0 && FindInParents<ScrollRect>(hit) is { } scroll) scroll.AddWheel(input.Wheel);
        // While a drag scrolls the list, the cards passing under the pointer are not what it points at.
        UpdateHover(_dragging is null ? hit : null);

        var focused = Focused;
        // A button or toggle that something now covers (a popup it opened) is out of reach as it is for the pointer:
        // its ring would lie over the popup and Enter would press it again. A field keeps its edit.
        if (focused is not null && (!focused.IsActiveAndEnabled || !focused.IsInteractable() || (focused is not InputField && !_ui.IsReachable(focused))))
        {
            SetFocus(null);
            focused = null;
        }
        if (focused is InputField field) field.ProcessKeyboard(input, this);
        else ProcessFocusKeys(input, focused);
    }

    // Keys while no field is being edited: Tab moves focus; Enter and Space press the focused button or toggle.
    private void ProcessFocusKeys(InputFrame input, Selectable? focused)
    {
        var keys = input.KeysDown;
        for (int i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case Key.Tab:
                    // After Enter ended a field's edit (or a click on a button), Tab goes on from there.
                    FocusNext(focused ?? (_tabFrom is { IsDestroyed: false } from ? from : null), backwards: input.Shift);
                    return;
                case Key.Enter or Key.Space when focused is not null && !input.Ctrl:
                    try { focused.Click(this); }
                    catch (Exception e) { UiErrors.Report(e); }
                    return;
                case Key.PageDown or Key.PageUp or Key.Home or Key.End or Key.Up or Key.Down when !input.Ctrl:
                    if (_ui.KeyboardScrollTarget(focused) is { } list) ScrollByKey(list, keys[i]);
                    break;
            }
        }
    }

    private static void ScrollByKey(ScrollRect list, Key key)
    {
        switch (key)
        {
            case Key.PageDown: list.AddPages(1); break;
            case Key.PageUp: list.AddPages(-1); break;
            case Key.Down: list.AddWheel(-1); break;
            case Key.Up: list.AddWheel(1); break;
            case Key.Home: list.NormalizedPosition = new Vector2(0, 1); break;
            case Key.End: list.NormalizedPosition = new Vector2(0, 0); break;
        }
    }

    // Every selectable from the hovered widget up is hovered, so a card lights up under its own button too.
    private void UpdateHover(SceneObject? hit)
    {
        for (int i = 0; i < _hovered.Count; i++) _hovered[i]._hovered = false;
        _hovered.Clear();
        var shape = PointerShape.Arrow;
        bool first = true;
        for (var o = hit; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Selectable { Enabled: true } s && s.IsInteractable())
                {
                    s._hovered = true;
                    _hovered.Add(s);
                    if (first) shape = s is InputField ? PointerShape.Text : s.TakesKeyboardFocus ? PointerShape.Hand : shape;
                    if (s.TakesKeyboardFocus) first = false;
                }
                else if (first && comps[i] is IPointerClickHandler && comps[i] is Behaviour { Enabled: true })
                {
                    shape = PointerShape.Hand;
                    first = false;
                }
            }
        }
        PointerShape = shape;
    }

    private void PointerDown(Vector2 pos, bool shift)
    {
        // A release the host never reported must not leave a scroll rect dragging or a button pressed.
        _dragging?.EndDrag();
        if (_pressSelectable is not null) _pressSelectable._pressed = false;
        var hit = _ui.HitTest(pos);
        _pressActive = true;
        _pressPosition = pos;
        _pressTarget = FindClickTarget(hit);
        // A double click is one gesture at one widget. When its first click changed the screen under the pointer
        // (closed a page, opened a dialog), the second press must not act on whatever came up there: Log out
        // under a page's Save, a confirmation under the button that asked for it.
        if (_lastClickTarget is not null && !ReferenceEquals(_pressTarget, _lastClickTarget)
            && Time.unscaledTime - _lastClickTime <= DoubleClickSeconds
            && Vector2.Distance(pos, _lastClickPosition) <= DoubleClickDistance)
        {
            _lastClickTarget = null;
            _pressTarget = null;
            _pressSelectable = null;
            _dragCandidate = null;
            _dragging = null;
            _eligibleForClick = false;
            return;
        }
        _pressSelectable = _pressTarget is null ? null : FindSelectable(_pressTarget);
        if (_pressSelectable is not null && _pressSelectable.IsInteractable()) _pressSelectable._pressed = true;
        _tabFrom = _pressSelectable is { TakesKeyboardFocus: true } ? _pressSelectable : null;
        _dragCandidate = FindInParents<ScrollRect>(hit);
        _dragging = null;
        _eligibleForClick = true;
        _focusVisible = false;
        _selectingField = null;
        _selecting = false;

        // A press moves keyboard focus: onto an input field, or away from the one being edited. The press
        // that focuses a field leaves the caret at the end of its text; a press on the field being edited
        // moves the caret to the pressed place (Shift extends the selection to it), and a second press
        // there soon after selects the word. Dragging from the press selects text instead of scrolling.
        var selectable = FindInParents<Selectable>(hit);
        if (selectable is InputField field && field.IsInteractable())
        {
            bool doubleClick = ReferenceEquals(_lastPressField, field) && ReferenceEquals(_focused, field)
                               && Time.unscaledTime - _lastPressTime <= DoubleClickSeconds
                               && Vector2.Distance(pos, _lastPressPosition) <= DoubleClickDistance;
            field.NotePress(pos);
            if (doubleClick) field.SelectWordAt(pos);
            else if (ReferenceEquals(_focused, field))
            {
                if (shift) field.ExtendSelectionTo(pos);
                else field.PlaceCaretAt(pos);
            }
            else SetFocus(field);
            _selectingField = doubleClick ? null : field;
            _dragCandidate = null;
            _lastPressField = doubleClick ? null : field;
            _lastPressTime = Time.unscaledTime;
            _lastPressPosition = pos;
        }
        else
        {
            _lastPressField = null;
            SetFocus(null);
        }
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
            if (ReferenceEquals(releaseTarget, target))
            {
                _lastClickTarget = target;
                _lastClickTime = Time.unscaledTime;
                _lastClickPosition = pos;
                Click(target, pos);
            }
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

    /// <summary>Tab: ends editing of the current field and focuses the next (or previous) widget that takes
    /// keyboard focus and the pointer could reach now, in reading order (rows top to bottom, left to right in a
    /// row); from the last it wraps to the first. With nothing focused, Tab starts at the first (Shift+Tab at the last).</summary>
    public void FocusNext(Selectable? current, bool backwards)
    {
        _focusScratch.Clear();
        _ui.CollectFocusable(_focusScratch);
        int count = _focusScratch.Count;
        Selectable? next = null;
        if (count > 0)
        {
            int index = current is null ? -1 : _focusScratch.IndexOf(current);
            if (index < 0) next = _focusScratch[backwards ? count - 1 : 0];
            else next = _focusScratch[(index + (backwards ? count - 1 : 1)) % count];
        }
        _focusScratch.Clear();
        _focusVisible = true;
        if (ReferenceEquals(next, current) && current is InputField same)
        {
            // The only stop: editing ends as Tab always ends it, and starts again.
            SetFocus(null);
            SetFocus(same);
            return;
        }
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
