using System.Numerics;
using System.Text;

namespace Pallory.Engine;

public enum Key
{
    None, Escape, Enter, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End, F5, F12, R, V, C, A,
    B, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, S, T, U, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, PageUp, PageDown, Insert,
    F1, F2, F3, F4, F6, F7, F8, F9, F10, F11,
}

/// <summary>What the host saw since the last frame. Filled once per frame; reusable through <see cref="Clear"/>.</summary>
public sealed class InputFrame
{
    /// <summary>A pointer position no widget is under: the pointer is not over the window.</summary>
    public static readonly Vector2 Outside = new(-100000, -100000);

    /// <summary>Window pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition;
    /// <summary>Pressed this frame / held now / released this frame.</summary>
    public bool PointerDown, PointerHeld, PointerUp;
    /// <summary>The secondary button (right mouse button) was pressed this frame: the desktop's context menu.</summary>
    public bool SecondaryDown;
    /// <summary>Wheel movement this frame; positive is up.</summary>
    public float Wheel;
    public bool Ctrl, Shift;

    public List<Key> KeysDown { get; } = new();
    public HashSet<Key> KeysHeld { get; } = new();
    public StringBuilder TypedText { get; } = new();

    /// <summary>Resets the per-frame parts; the pointer position is kept.</summary>
    public void Clear()
    {
        PointerDown = PointerUp = PointerHeld = SecondaryDown = false;
        Wheel = 0;
        Ctrl = Shift = false;
        KeysDown.Clear();
        KeysHeld.Clear();
        TypedText.Clear();
    }

    internal void CopyFrom(InputFrame other)
    {
        PointerPosition = other.PointerPosition;
        PointerDown = other.PointerDown;
        PointerHeld = other.PointerHeld;
        PointerUp = other.PointerUp;
        SecondaryDown = other.SecondaryDown;
        Wheel = other.Wheel;
        Ctrl = other.Ctrl;
        Shift = other.Shift;
        KeysDown.Clear();
        for (int i = 0; i < other.KeysDown.Count; i++) KeysDown.Add(other.KeysDown[i]);
        KeysHeld.Clear();
        foreach (var k in other.KeysHeld) KeysHeld.Add(k);
        TypedText.Clear();
        TypedText.Append(other.TypedText);
    }
}

/// <summary>The input of the current frame (step 2). Escape is also the phone's back key.</summary>
public static class Input
{
    private static readonly InputFrame s_frame = new();
    private static string? s_typed;

    public static bool GetKeyDown(Key key)
    {
        var keys = s_frame.KeysDown;
        for (int i = 0; i < keys.Count; i++) if (keys[i] == key) return true;
        return false;
    }

    public static bool GetKey(Key key) => s_frame.KeysHeld.Contains(key) || GetKeyDown(key);
    public static Vector2 PointerPosition => s_frame.PointerPosition;
    public static bool PointerDown => s_frame.PointerDown;
    public static bool PointerHeld => s_frame.PointerHeld;
    public static bool PointerUp => s_frame.PointerUp;
    public static bool SecondaryDown => s_frame.SecondaryDown;
    public static float Wheel => s_frame.Wheel;
    public static bool Ctrl => s_frame.Ctrl;
    public static bool Shift => s_frame.Shift;
    public static string TypedText => s_typed ??= s_frame.TypedText.Length == 0 ? string.Empty : s_frame.TypedText.ToString();

    internal static void Set(InputFrame frame)
    {
        s_frame.CopyFrom(frame);
        s_typed = null;
    }

    internal static void Reset()
    {
        s_frame.Clear();
        s_frame.PointerPosition = default;
        s_typed = null;
    }
}
