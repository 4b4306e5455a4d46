using Raylib_cs;

namespace Pallory.Engine.Desktop;

/// <summary>
/// Where the characters of one poll were typed among its key presses. raylib queues pressed keys and typed characters
/// apart, so a Tab and the letter typed just after it, read in one poll, reached one frame together, the letter first:
/// it went into the field that Tab was leaving. Every key that types pressed in the poll is in the key queue too, so
/// when those presses account for the characters one for one, each character belongs after the press before it.
/// </summary>
public static class TypedTextOrder
{
    /// <summary>Fills <paramref name="typedThrough"/> with, for each pressed key in order, how many of the poll's
    /// <paramref name="characters"/> were typed up to it and by it. False (and nothing filled) when the typing presses
    /// do not match the characters one for one (a key held to repeat, a dead key, an input method): then the order is
    /// not known.</summary>
    public static bool TryMatch(IReadOnlyList<KeyboardKey> pressed, int characters, List<int> typedThrough)
    {
        typedThrough.Clear();
        int typing = 0;
        foreach (var key in pressed)
            if (Types(key)) typing++;
        if (typing != characters) return false;
        int typed = 0;
        foreach (var key in pressed)
        {
            if (Types(key)) typed++;
            typedThrough.Add(typed);
        }
        return true;
    }

    /// <summary>Keys that type one character: space, the punctuation, digit and letter keys (which are named by
    /// their place, whatever the layout puts on them), the two keys some layouts add beside them, and the keypad's
    /// digits and signs (Enter aside).</summary>
    public static bool Types(KeyboardKey key) => (int)key is 32 or 39 or (>= 44 and <= 57) or 59 or 61 or (>= 65 and <= 93)
        or 96 or 161 or 162 or (>= 320 and <= 334) or 336;
}
