using System.Numerics;

namespace Pallory.Engine.UI;

public enum ContentType { Standard, IntegerNumber, EmailAddress, Password }

/// <summary>
/// A one-line text entry. The user's edits raise OnValueChanged once per inserted or removed character;
/// editing ends (OnEndEdit) with Enter, Tab, a press elsewhere or DeactivateInputField; Enter then raises
/// OnSubmit, after the end of the edit has been handled. Setting Text from code raises OnValueChanged only.
/// </summary>
public sealed class InputField : Selectable
{
    public const char PasswordBullet = '\u2022';
    /// <summary>Seconds of one caret blink cycle: visible for the first half.</summary>
    public const float CaretBlinkPeriod = 1.0f;
    private const string EmailSpecialCharacters = "!#$%&'*+-/=?^_`{|}~";

    private string _text = "";
    private int _caret;
    private int _anchor = -1; // other end of the selection, or −1 for none
    private bool _focused;
    private float _blinkStart;
    private string _mask = "";
    private int _pressIndex; // the boundary under the press that a drag selects from

    // The user's own edits, to go back (Ctrl+Z) and forth again (Ctrl+Y, Ctrl+Shift+Z). A run of typed characters is
    // one step, as in every desktop editor; a paste, a cut or a deletion is a step of its own. Text set from code
    // (a form emptied on sign-out, a mask rewriting what was typed) starts afresh, so no undo brings back what a form
    // threw away, a password least of all.
    private const int UndoSteps = 100;
    private readonly List<(string Text, int Caret, int Anchor)> _undo = new(), _redo = new();
    private bool _typingRun;
    private int _codeSets;

    /// <summary>Most characters the field holds; 0 = no limit.</summary>
    public int CharacterLimit;
    public ContentType ContentType;
    public Text? TextComponent;
    public Text? Placeholder;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Enter was pressed in the field: raised after OnEndEdit, so a form sees the field's final value.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    internal override bool TakesKeyboardFocus => true;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string t) => SetText(t, notify: false);

    public int CaretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); _anchor = -1; RestartBlink(); }
    }

    public bool HasSelection => _anchor >= 0 && _anchor != _caret;
    public int SelectionStart => HasSelection ? Math.Min(_anchor, _caret) : _caret;
    public int SelectionEnd => HasSelection ? Math.Max(_anchor, _caret) : _caret;
    public string SelectedText => HasSelection ? _text[SelectionStart..SelectionEnd] : "";

    /// <summary>Selects the whole text (Ctrl+A); typing, pasting or deleting then replaces it.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        RestartBlink();
    }

    public bool IsFocused => _focused;

    /// <summary>True in the frames in which a focused field shows its caret.</summary>
    public bool CaretVisible => _focused && ((Time.unscaledTime - _blinkStart) % CaretBlinkPeriod) < CaretBlinkPeriod / 2;

    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (EventSystem.Current is { } events) events.SetFocus(this);
        else BeginEdit();
    }

    /// <summary>Ends editing (raising OnEndEdit) if the field is being edited.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        if (EventSystem.Current is { } events && ReferenceEquals(events.Focused, this)) events.SetFocus(null);
        else EndEdit(raise: true);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (string.Equals(value, _text, StringComparison.Ordinal)) return;
        _undo.Clear();
        _redo.Clear();
        _typingRun = false;
        _codeSets++;
        _text = value;
        if (_caret > _text.Length) _caret = _text.Length;
        _anchor = -1;
        if (notify) OnValueChanged.Invoke(_text);
    }

    internal void BeginEdit()
    {
        _focused = true;
        _caret = _text.Length;
        _anchor = -1;
        RestartBlink();
    }

    internal void EndEdit(bool raise)
    {
        if (!_focused) return;
        _focused = false;
        _anchor = -1;
        if (raise) OnEndEdit.Invoke(_text);
    }

    // Every caret placement or selection restarts the blink; the typing that follows it is a new undo step.
    private void RestartBlink()
    {
        _blinkStart = Time.unscaledTime;
        _typingRun = false;
    }

    /// <summary>Puts the caret at the character boundary nearest to a pointer position.</summary>
    internal void PlaceCaretAt(Vector2 screenPoint)
    {
        _caret = IndexAt(screenPoint);
        _anchor = -1;
        RestartBlink();
    }

    /// <summary>Moves the caret to the pointer and keeps the other end of the selection where it was (Shift+press).</summary>
    internal void ExtendSelectionTo(Vector2 screenPoint) => MoveCaret(IndexAt(screenPoint), extendSelection: true);

    /// <summary>Notes the boundary nearest to a press, as the text is shown at the press: a drag from it selects from
    /// there even when focusing the field or the drag itself scrolls the text.</summary>
    internal void NotePress(Vector2 screenPoint) => _pressIndex = IndexAt(screenPoint);

    /// <summary>Selects from the boundary noted at the press to the one nearest to <paramref name="to"/> (a drag of the
    /// pointer across the text). Dragging past an end of a scrolled text moves the caret onto the hidden characters
    /// there, and so scrolls on, a step a frame.</summary>
    internal void SelectFromPressTo(Vector2 to)
    {
        _anchor = Math.Min(_pressIndex, _text.Length);
        _caret = IndexAt(to);
        RestartBlink();
    }

    /// <summary>Selects the word under the pointer (a double click): letters and digits, or the run of other
    /// characters there. A password has no words to show, so the whole of it is selected.</summary>
    internal void SelectWordAt(Vector2 screenPoint)
    {
        if (_text.Length == 0) return;
        if (ContentType == ContentType.Password) { SelectAll(); return; }
        int at = Math.Min(IndexAt(screenPoint), _text.Length - 1);
        // Clicking just past the end of a word picks that word rather than the space after it.
        if (at > 0 && !IsWordChar(_text[at]) && IsWordChar(_text[at - 1])) at--;
        bool word = IsWordChar(_text[at]);
        int start = at, end = at + 1;
        while (start > 0 && IsWordChar(_text[start - 1]) == word) start--;
        while (end < _text.Length && IsWordChar(_text[end]) == word) end++;
        _anchor = start;
        _caret = end;
        RestartBlink();
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_';

    private int IndexAt(Vector2 screenPoint)
    {
        if (TextComponent is null) return _text.Length;
        var info = TextComponent.TextInfo;
        int n = Math.Min(info.CharacterCount, _text.Length);
        for (int i = 0; i < n; i++)
        {
            var r = info.Characters[i].ScreenRect;
            if (screenPoint.X < r.X + r.Width / 2) return i;
        }
        return n;
    }

    internal override void Click(EventSystem events)
    {
    }

    internal override void SyncForLayout()
    {
        base.SyncForLayout();
        if (TextComponent is not null)
        {
            TextComponent._ownerField = this;
            TextComponent.RichText = false;
            TextComponent.WordWrap = false; // one line, scrolled sideways instead
            TextComponent.Value = ContentType == ContentType.Password ? Mask(_text.Length) : _text;
        }
        if (Placeholder is not null)
        {
            Placeholder._ownerField = this;
            Placeholder._hiddenByWidget = _text.Length > 0;
        }
    }

    /// <summary>Moves the shown text sideways, as little as needed, so that the caret stays inside the text's rect while
    /// the field is edited (typing at the end shows the end, going back to the start shows the start); a text that got
    /// shorter does not leave an empty stretch at its end. A field not being edited shows the start of its text.</summary>
    internal void KeepCaretInView(Text text)
    {
        int n = text.TextInfo.CharacterCount;
        float view = text.LayoutWidth;
        float start = text.BoundaryX(0), end = text.BoundaryX(n);
        float min = MathF.Min(0, start), max = MathF.Max(0, end - view);
        float scroll = min;
        if (_focused)
        {
            scroll = text.Scroll;
            float caret = text.BoundaryX(Math.Min(_caret, n));
            if (caret - scroll > view) scroll = caret - view;
            if (caret - scroll < 0) scroll = caret;
        }
        text.ScrollTo(Math.Clamp(scroll, min, max));
    }

    private string Mask(int length)
    {
        if (_mask.Length != length) _mask = new string(PasswordBullet, length);
        return _mask;
    }

    /// <summary>Typing and editing keys of this frame, for the focused field. Returns after Enter or Tab, which end editing.</summary>
    internal void ProcessKeyboard(InputFrame input, EventSystem events)
    {
        if (!input.Ctrl)
        {
            var typed = input.TypedText;
            for (int i = 0; i < typed.Length && _focused; i++)
            {
                var before = BeginStep();
                Insert(typed[i]);
                EndStep(before, typing: true);
            }
        }
        var keys = input.KeysDown;
        for (int i = 0; i < keys.Count && _focused; i++)
        {
            var step = BeginStep();
            switch (keys[i])
            {
                case Key.Backspace:
                    if (HasSelection) RemoveRange(SelectionStart, SelectionEnd);
                    else if (_caret > 0) RemoveRange(_caret - 1, _caret);
                    break;
                case Key.Delete:
                    if (HasSelection) RemoveRange(SelectionStart, SelectionEnd);
                    else if (_caret < _text.Length) RemoveRange(_caret, _caret + 1);
                    break;
                case Key.Z when input.Ctrl && input.Shift:
                case Key.Y when input.Ctrl:
                    StepThrough(_redo, _undo);
                    continue;
                case Key.Z when input.Ctrl:
                    StepThrough(_undo, _redo);
                    continue;
                case Key.Left:
                    MoveCaret(input.Shift ? _caret - 1 : HasSelection ? SelectionStart : _caret - 1, input.Shift);
                    break;
                case Key.Right:
                    MoveCaret(input.Shift ? _caret + 1 : HasSelection ? SelectionEnd : _caret + 1, input.Shift);
                    break;
                case Key.Home: MoveCaret(0, input.Shift); break;
                case Key.End: MoveCaret(_text.Length, input.Shift); break;
                case Key.A when input.Ctrl: SelectAll(); break;
                case Key.V when input.Ctrl:
                    Paste(Platform.Platform.Clipboard.GetText());
                    break;
                case Key.C when input.Ctrl:
                    // A password never leaves the field.
                    if (ContentType != ContentType.Password) Platform.Platform.Clipboard.SetText(HasSelection ? SelectedText : _text);
                    break;
                case Key.X when input.Ctrl:
                    if (ContentType != ContentType.Password && HasSelection)
                    {
                        Platform.Platform.Clipboard.SetText(SelectedText);
                        RemoveRange(SelectionStart, SelectionEnd);
                    }
                    break;
                case Key.Enter:
                    events.SetFocus(null);
                    OnSubmit.Invoke(_text);
                    return;
                case Key.Tab:
                    events.FocusNext(this, backwards: input.Shift);
                    return;
            }
            EndStep(step, typing: false);
        }
    }

    private (string Text, int Caret, int Anchor, int CodeSets) BeginStep() => (_text, _caret, _anchor, _codeSets);

    // Keeps the state before an edit that changed the text, unless it only went on with the typing run before it.
    private void EndStep((string Text, int Caret, int Anchor, int CodeSets) before, bool typing)
    {
        if (string.Equals(before.Text, _text, StringComparison.Ordinal) || before.CodeSets != _codeSets)
        {
            if (!typing) _typingRun = false; // a caret move ends the run; the next letter starts a new step
            return;
        }
        if (!(typing && _typingRun))
        {
            if (_undo.Count == UndoSteps) _undo.RemoveAt(0);
            _undo.Add((before.Text, before.Caret, before.Anchor));
        }
        _redo.Clear();
        _typingRun = typing;
    }

    private void StepThrough(List<(string Text, int Caret, int Anchor)> from, List<(string Text, int Caret, int Anchor)> to)
    {
        _typingRun = false;
        if (from.Count == 0) return;
        var state = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add((_text, _caret, _anchor));
        _text = state.Text;
        _caret = Math.Min(state.Caret, _text.Length);
        _anchor = state.Anchor <= _text.Length ? state.Anchor : -1;
        RestartBlink();
        OnValueChanged.Invoke(_text);
    }

    private void Paste(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        for (int i = 0; i < text.Length && _focused; i++)
        {
            char c = text[i];
            if (c is '\r' or '\n' or '\t') continue;
            Insert(c);
        }
    }

    private void MoveCaret(int to, bool extendSelection)
    {
        if (extendSelection) { if (_anchor < 0) _anchor = _caret; }
        else _anchor = -1;
        _caret = Math.Clamp(to, 0, _text.Length);
        RestartBlink();
    }

    /// <summary>Inserts one typed character at the caret (replacing the selection) if the content type and the limit allow it.</summary>
    internal bool Insert(char c)
    {
        if (char.IsControl(c)) return false;
        string text = _text;
        int caret = _caret;
        if (HasSelection)
        {
            text = _text.Remove(SelectionStart, SelectionEnd - SelectionStart);
            caret = SelectionStart;
        }
        if (CharacterLimit > 0 && text.Length >= CharacterLimit) return false;
        if (!Accepts(c, text, caret)) return false;
        _text = text.Insert(caret, c.ToString());
        _caret = caret + 1;
        _anchor = -1;
        _blinkStart = Time.unscaledTime; // an edit goes on with the typing run
        OnValueChanged.Invoke(_text);
        return true;
    }

    private void RemoveRange(int start, int end)
    {
        _text = _text.Remove(start, end - start);
        _caret = start;
        _anchor = -1;
        _blinkStart = Time.unscaledTime; // an edit goes on with the typing run
        OnValueChanged.Invoke(_text);
    }

    private bool Accepts(char c, string text, int caret)
    {
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                bool hasSign = text.Length > 0 && text[0] is '-' or '+';
                if (c is >= '0' and <= '9') return !(hasSign && caret == 0);
                return c is '-' or '+' && caret == 0 && !hasSign;
            case ContentType.EmailAddress:
                if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9') return true;
                if (c == '@') return !text.Contains('@');
                if (EmailSpecialCharacters.Contains(c)) return true;
                if (c == '.')
                {
                    char before = caret > 0 ? text[caret - 1] : ' ';
                    char after = caret < text.Length ? text[caret] : ' ';
                    return before != '.' && after != '.';
                }
                return false;
            default:
                return true;
        }
    }

    protected internal override void OnDisable()
    {
        // A field that disappears while being edited just stops editing: its form is going away, so there is
        // nobody to confirm the value to.
        if (!_focused) return;
        _focused = false;
        EventSystem.Current?.ForgetFocus(this);
    }
}
