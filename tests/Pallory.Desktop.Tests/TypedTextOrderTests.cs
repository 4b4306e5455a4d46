using Pallory.Engine.Desktop;
using Raylib_cs;

namespace Pallory.Desktop.Tests;

/// <summary>The characters of one poll placed among its key presses, as the key queue orders them.</summary>
public sealed class TypedTextOrderTests
{
    // Keys of one poll in order; "a".."z", "1", "@", " " are keys that type (the "@" by its key, Two), the rest by name.
    [Theory]
    [InlineData("Tab a", 1, "0 1")] // the letter after Tab is typed after it
    [InlineData("a Tab b", 2, "1 1 2")]
    [InlineData("a b Backspace c", 3, "1 2 2 3")]
    [InlineData("LeftShift @ Enter", 1, "0 1 1")] // a modifier types nothing
    [InlineData("Space Tab", 1, "1 1")] // Space types its own blank
    [InlineData("KpEnter Kp1", 1, "0 1")]
    [InlineData("Tab", 0, "0")]
    public void Each_key_gets_the_characters_typed_up_to_it(string keys, int characters, string typedThrough)
    {
        var through = new List<int>();
        Assert.True(TypedTextOrder.TryMatch(Keys(keys), characters, through));
        Assert.Equal(typedThrough, string.Join(' ', through));
    }

    [Theory]
    [InlineData("Tab", 3)] // a held key's repeats: characters without presses
    [InlineData("Tab a", 0)] // a dead key: a press that typed nothing yet
    [InlineData("F1 Tab a", 3)]
    public void Characters_that_do_not_match_the_presses_one_for_one_have_no_order(string keys, int characters)
    {
        var through = new List<int> { 7 };
        Assert.False(TypedTextOrder.TryMatch(Keys(keys), characters, through));
        Assert.Empty(through);
    }

    private static List<KeyboardKey> Keys(string keys) => keys.Split(' ').Select(k => k switch
    {
        "@" => KeyboardKey.Two,
        "1" => KeyboardKey.One,
        _ when k.Length == 1 => Enum.Parse<KeyboardKey>(k.ToUpperInvariant()),
        _ => Enum.Parse<KeyboardKey>(k),
    }).ToList();
}
