using System.Numerics;
using Raylib_cs;

namespace Pallory.Engine.Desktop;

/// <summary>Reads raylib's keyboard and mouse state once per frame into the engine's input frame.</summary>
public sealed class RaylibInput
{
    // Keys whose held-down repeat matters while editing text.
    private static readonly (KeyboardKey Raylib, Key Engine)[] RepeatingKeys =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
    ];

    private static readonly (KeyboardKey Raylib, Key Engine)[] PlainKeys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.F5, Key.F5), (KeyboardKey.F12, Key.F12), (KeyboardKey.Space, Key.Space),
    ];

    // Letters only count as key presses together with Ctrl (shortcuts); on their own they are typed text.
    private static readonly (KeyboardKey Raylib, Key Engine)[] LetterKeys = BuildLetterKeys();

    private static readonly Dictionary<KeyboardKey, Key> QueuedKeys = RepeatingKeys.Concat(PlainKeys).ToDictionary(p => p.Raylib, p => p.Engine);
    private static readonly Dictionary<KeyboardKey, Key> QueuedLetters = LetterKeys.ToDictionary(p => p.Raylib, p => p.Engine);

    private static (KeyboardKey, Key)[] BuildLetterKeys()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++)
            if (Enum.TryParse<Key>(k.ToString(), out var engineKey)) list.Add((k, engineKey));
        return list.ToArray();
    }

    private bool _ctrlHeldLastFrame;
    private readonly List<int> _chars = new();

    private bool TypedAsText(KeyboardKey letter)
    {
        int lower = 'a' + (letter - KeyboardKey.A), upper = 'A' + (letter - KeyboardKey.A);
        return _chars.Contains(lower) || _chars.Contains(upper);
    }

    /// <summary>Fills <paramref name="frame"/> (cleared first) from this frame's raylib state.</summary>
    public void Read(InputFrame frame)
    {
        frame.Clear();
        frame.PointerDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
        frame.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        // raylib keeps the last position inside the window once the pointer has left it, which would leave a hover
        // veil and a hand pointer on whatever it last crossed. A drag that goes on outside keeps its position.
        frame.PointerPosition = Raylib.IsCursorOnScreen() || frame.PointerHeld || frame.PointerDown
            ? Raylib.GetMousePosition() : InputFrame.Outside;
        frame.PointerUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        frame.SecondaryDown = Raylib.IsMouseButtonPressed(MouseButton.Right);
        frame.Wheel = Raylib.GetMouseWheelMove();
        frame.Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        frame.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

        foreach (var (raylibKey, key) in RepeatingKeys)
        {
            if (Raylib.IsKeyPressed(raylibKey) || Raylib.IsKeyPressedRepeat(raylibKey)) frame.KeysDown.Add(key);
            if (Raylib.IsKeyDown(raylibKey)) frame.KeysHeld.Add(key);
        }
        foreach (var (raylibKey, key) in PlainKeys)
        {
            if (Raylib.IsKeyPressed(raylibKey) && !frame.KeysDown.Contains(key)) frame.KeysDown.Add(key);
            if (Raylib.IsKeyDown(raylibKey)) frame.KeysHeld.Add(key);
        }
        if (frame.Ctrl)
        {
            foreach (var (raylibKey, key) in LetterKeys)
            {
                if (Raylib.IsKeyPressed(raylibKey)) frame.KeysDown.Add(key);
                if (Raylib.IsKeyDown(raylibKey)) frame.KeysHeld.Add(key);
            }
        }

        // The text typed since the last frame, read first: it tells a letter typed as text from one of a shortcut.
        _chars.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) _chars.Add(c);

        // A press and its release that both arrive while one frame is being drawn (a slow frame) leave no trace in
        // the key state above; raylib's queue of pressed keys still has them. So can a quick Ctrl+A: the letter is
        // queued but Ctrl is up again by the time the frame reads it. Ctrl held at the last frame or pressed in
        // this one still makes a queued letter a shortcut, unless that letter also arrived as text (with Ctrl down
        // X sends letters as control characters, so a letter as text was typed after Ctrl was let go).
        bool ctrlRecently = _ctrlHeldLastFrame;
        _ctrlHeldLastFrame = frame.Ctrl;
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (k is KeyboardKey.LeftControl or KeyboardKey.RightControl)
            {
                ctrlRecently = true;
                continue;
            }
            if (QueuedKeys.TryGetValue(k, out var key))
            {
                if (!frame.KeysDown.Contains(key)) frame.KeysDown.Add(key);
            }
            else if (QueuedLetters.TryGetValue(k, out key) && (frame.Ctrl || (ctrlRecently && !TypedAsText(k))))
            {
                frame.Ctrl = true;
                if (!frame.KeysDown.Contains(key)) frame.KeysDown.Add(key);
            }
        }

        foreach (int c in _chars)
        {
            if (frame.Ctrl || c < 0x20 || c == 0x7F) continue; // shortcuts and control characters are not text
            if (c <= 0xFFFF) frame.TypedText.Append((char)c);
            else frame.TypedText.Append(char.ConvertFromUtf32(c));
        }
    }
}
