using Pallory.Engine.Desktop;

namespace Pallory.Desktop.Tests;

/// <summary>Raw button events beside raylib's view of the button, poll by poll: only the clicks raylib missed count.</summary>
public sealed class LostClickFinderTests
{
    // One poll a step: "s" raylib saw a press, "d"/"u" a raw press/release in that order, "o" the pointer off the
    // window; "." an empty poll.
    [Theory]
    [InlineData("du .", 1)] // press and release in one poll, raylib saw nothing: lost
    [InlineData("du du .", 2)]
    [InlineData("sd u .", 0)] // a held click raylib saw
    [InlineData("d su .", 0)] // raylib a poll behind the raw press
    [InlineData("s du .", 0)] // the raw press a poll behind raylib
    [InlineData("du s .", 0)] // raylib saw it in the next poll after all
    [InlineData("odu .", 0)] // off the window
    [InlineData("d . . . . u .", 0)] // held for long and never seen: meant for another client
    [InlineData("s . . . du .", 1)] // a press no raw event came for does not pair with a later lost click
    [InlineData("du", 0)] // not decided before a poll has passed
    public void Only_unmatched_quick_clicks_on_the_window_count(string polls, int lost)
    {
        var finder = new LostClickFinder();
        var raw = new List<bool>();
        int found = 0;
        foreach (var poll in polls.Split(' '))
        {
            raw.Clear();
            foreach (char c in poll)
                if (c is 'd' or 'u') raw.Add(c == 'd');
            found += finder.Step(poll.Contains('s'), raw, onWindow: !poll.Contains('o'));
        }
        Assert.Equal(lost, found);
    }
}
