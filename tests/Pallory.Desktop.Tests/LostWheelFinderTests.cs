using Pallory.Engine.Desktop;

namespace Pallory.Desktop.Tests;

/// <summary>Raw wheel steps beside raylib's wheel, poll by poll: only the steps raylib merged into others count.</summary>
public sealed class LostWheelFinderTests
{
    // One poll a step: "s"/"S" raylib saw the wheel move down/up, "d"/"u" a raw step down/up, "o" the pointer off the
    // window; "." an empty poll. The result is signed as the wheel: down is negative.
    [Theory]
    [InlineData("sddd .", -2)] // three steps in one poll, raylib saw one
    [InlineData("Suuu .", 2)]
    [InlineData("sd sd sd .", 0)] // each step seen in its own poll
    [InlineData("d s .", 0)] // raylib a poll behind the raw step
    [InlineData("s d .", 0)] // the raw step a poll behind raylib
    [InlineData("sdd s .", 0)] // two in one poll, the second seen by raylib a poll later
    [InlineData("sdu .", 1)] // the step raylib kept was down; the up one was lost
    [InlineData("oddd .", 0)] // off the window
    [InlineData("s . . . dd .", -2)] // a step raylib saw without a raw one does not pair with later ones
    [InlineData("sdd", 0)] // not decided before a poll has passed
    public void Only_raw_steps_raylib_did_not_see_count(string polls, int lost)
    {
        var finder = new LostWheelFinder();
        var raw = new List<int>();
        int found = 0;
        foreach (var poll in polls.Split(' '))
        {
            raw.Clear();
            foreach (char c in poll)
                if (c is 'd' or 'u') raw.Add(c == 'u' ? 1 : -1);
            float seen = poll.Contains('s') ? -1 : poll.Contains('S') ? 1 : 0;
            found += finder.Step(seen, raw, onWindow: !poll.Contains('o'));
        }
        Assert.Equal(lost, found);
    }
}
