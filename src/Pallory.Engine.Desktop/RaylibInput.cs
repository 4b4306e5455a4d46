using Pallory.Engine.Hosting;
using Raylib_cs;

namespace Pallory.Engine.Desktop;

/// <summary>Reads raylib's keyboard and mouse state after every poll and hands it to the frames in order.</summary>
public sealed class RaylibInput : IDisposable
{
    // Keys whose held-down repeat matters while editing text or scrolling a list.
    private static readonly (KeyboardKey Raylib, Key Engine)[] RepeatingKeys =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
    ];

    private static readonly (KeyboardKey Raylib, Key Engine)[] PlainKeys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.F5, Key.F5), (KeyboardKey.F12, Key.F12), (KeyboardKey.Space, Key.Space),
    ];

    // Letters only count as key presses together with Ctrl (shortcuts); on their own they are typed text.
    private static readonly (KeyboardKey Raylib, Key Engine)[] LetterKeys = BuildLetterKeys();

    private static (KeyboardKey, Key)[] BuildLetterKeys()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++)
            if (Enum.TryParse<Key>(k.ToString(), out var engineKey)) list.Add((k, engineKey));
        return list.ToArray();
    }

    private static readonly Dictionary<KeyboardKey, (Key Key, bool Repeats, bool Letter)> KnownKeys = BuildKnownKeys();

    private static Dictionary<KeyboardKey, (Key, bool, bool)> BuildKnownKeys()
    {
        var keys = new Dictionary<KeyboardKey, (Key, bool, bool)>();
        foreach (var (raylibKey, key) in RepeatingKeys) keys[raylibKey] = (key, true, false);
        foreach (var (raylibKey, key) in PlainKeys) keys[raylibKey] = (key, false, false);
        foreach (var (raylibKey, key) in LetterKeys) keys[raylibKey] = (key, false, true);
        return keys;
    }

    private readonly InputFrame _poll = new();
    private readonly InputAccumulator _pending = new();
    private readonly List<KeyboardKey> _queued = new();
    private readonly List<int> _chars = new();
    private bool _ctrlHeldLastPoll;

    private bool TypedAsText(KeyboardKey letter)
    {
        int lower = 'a' + (letter - KeyboardKey.A), upper = 'A' + (letter - KeyboardKey.A);
        return _chars.Contains(lower) || _chars.Contains(upper);
    }

    /// <summary>Polls the window system and latches what the poll saw. raylib's state only tells what changed in the
    /// last poll, and its key and character queues are emptied by the next one, so each poll is read at once.</summary>
    public void Poll()
    {
        Raylib.PollInputEvents();
        // raylib tells of the window's close button (the window manager's close request) only until its next poll,
        // which clears it again: the host polls several times a tick, so the requests are counted here.
        if (Raylib.WindowShouldClose()) CloseRequests++;
        if (!_rawTried)
        {
            _rawTried = true;
            _raw = X11RawButtons.TryOpen();
        }
        _rawEvents.Clear();
        if (_raw?.Drain(_rawEvents) == true) WindowsChanged = true;
        Latch();
    }

    public void Dispose()
    {
        _raw?.Dispose();
        _raw = null;
        _rawTried = true;
    }

    /// <summary>How many of the window's close requests the polls heard.</summary>
    public int CloseRequests { get; private set; }

    /// <summary>Set when a poll heard that a top-level window was mapped, unmapped, moved or restacked; the host clears
    /// it once it has drawn the whole window again.</summary>
    public bool WindowsChanged { get; set; }

    private X11RawButtons? _raw;
    private bool _rawTried;
    private readonly List<(int Button, bool Pressed)> _rawEvents = new();
    private readonly List<bool> _buttonEvents = new();
    private readonly LostClickFinder _lostPrimary = new(), _lostSecondary = new();
    private readonly LostWheelFinder _lostWheel = new();
    private readonly List<int> _wheelSteps = new();

    // Clicks raylib missed (press and release within one poll) reach the frames as clicks where the pointer is.
    private void AddLostClicks(InputFrame poll)
    {
        bool onWindow = Raylib.IsCursorOnScreen();
        int primary = _lostPrimary.Step(poll.PointerDown, ButtonEvents(1), onWindow);
        int secondary = _lostSecondary.Step(poll.SecondaryDown, ButtonEvents(3), onWindow);
        if (primary + secondary == 0) return;
        var position = Raylib.GetMousePosition();
        for (int i = 0; i < primary + secondary; i++)
        {
            poll.Clear();
            poll.PointerPosition = position;
            if (i < primary) poll.PointerDown = poll.PointerUp = true;
            else poll.SecondaryDown = true;
            _pending.Add(poll);
        }
    }

    // X's wheel is buttons 4 (up) and 5 (down): one press a step.
    private List<int> WheelSteps()
    {
        _wheelSteps.Clear();
        foreach (var (b, pressed) in _rawEvents)
            if (pressed && b is (4 or 5)) _wheelSteps.Add(b == 4 ? 1 : -1);
        return _wheelSteps;
    }

    private List<bool> ButtonEvents(int button)
    {
        _buttonEvents.Clear();
        foreach (var (b, pressed) in _rawEvents)
            if (b == button) _buttonEvents.Add(pressed);
        return _buttonEvents;
    }

    /// <summary>Fills <paramref name="frame"/> (cleared first) with what the polls since the last frame saw.</summary>
    public void Read(InputFrame frame) => _pending.Take(frame);

    private void Latch()
    {
        var poll = _poll;
        poll.Clear();
        poll.PointerDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
        poll.PointerUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        poll.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        // raylib keeps the last position inside the window once the pointer has left it, which would leave a hover
        // veil and a hand pointer on whatever it last crossed. A drag that goes on outside keeps its position.
        poll.PointerPosition = Raylib.IsCursorOnScreen() || poll.PointerHeld || poll.PointerDown || poll.PointerUp
            ? Raylib.GetMousePosition() : InputFrame.Outside;
        poll.SecondaryDown = Raylib.IsMouseButtonPressed(MouseButton.Right);
        poll.Wheel = Raylib.GetMouseWheelMove();
        if (_raw is not null) poll.Wheel += _lostWheel.Step(poll.Wheel, WheelSteps(), Raylib.IsCursorOnScreen());

        // The text typed since the last poll, read first: it tells a letter typed as text from one of a shortcut.
        _chars.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) _chars.Add(c);

        // A press and its release that both arrive within one poll leave no trace in the key state; raylib's queue of
        // pressed keys still has them. So can a quick Ctrl+A: the letter is queued but Ctrl is up again by the time
        // the poll is read. Ctrl held at the last poll or pressed in this one still makes a queued letter a shortcut,
        // unless that letter also arrived as text (with Ctrl down X sends letters as control characters, so a letter
        // as text was typed after Ctrl was let go).
        _queued.Clear();
        bool ctrlRecently = _ctrlHeldLastPoll;
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (k is KeyboardKey.LeftControl or KeyboardKey.RightControl) ctrlRecently = true;
            else _queued.Add(k);
        }
        poll.Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        poll.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        _ctrlHeldLastPoll = poll.Ctrl;

        // The keys reach the frame in the order they were pressed, which the queue keeps: a quick Ctrl+A then Backspace
        // selects before it deletes, and a paste ended with Tab pastes before the caret moves on. A press that only
        // the key state shows (a repeat, or one the queue lost) comes after them.
        foreach (var queued in _queued)
            if (KnownKeys.TryGetValue(queued, out var known)) LatchKey(queued, known, ctrlRecently);
        foreach (var (raylibKey, known) in KnownKeys)
        {
            if (_queued.Contains(raylibKey)) continue;
            if (Raylib.IsKeyPressed(raylibKey) || (known.Repeats && Raylib.IsKeyPressedRepeat(raylibKey))) LatchKey(raylibKey, known, ctrlRecently);
        }
        foreach (var (raylibKey, known) in KnownKeys)
            if (Raylib.IsKeyDown(raylibKey) && (!known.Letter || IsShortcut(raylibKey, ctrlRecently))) poll.KeysHeld.Add(known.Key);

        foreach (int c in _chars)
        {
            if (poll.Ctrl || c < 0x20 || c == 0x7F) continue; // shortcuts and control characters are not text
            if (c <= 0xFFFF) poll.TypedText.Append((char)c);
            else poll.TypedText.Append(char.ConvertFromUtf32(c));
        }
        _pending.Add(poll);
        AddLostClicks(poll);
    }

    // One press of a key; a letter only as a shortcut (typed letters are text), which makes the poll a Ctrl one.
    private void LatchKey(KeyboardKey raylibKey, (Key Key, bool Repeats, bool Letter) known, bool ctrlRecently)
    {
        if (known.Letter)
        {
            if (!IsShortcut(raylibKey, ctrlRecently)) return;
            _poll.Ctrl = true;
        }
        _poll.KeysDown.Add(known.Key);
    }

    private bool IsShortcut(KeyboardKey letter, bool ctrlRecently) => _poll.Ctrl || (ctrlRecently && !TypedAsText(letter));
}
