namespace Pallory.Engine.Desktop;

/// <summary>
/// Tells, poll by poll, how many wheel steps raylib missed. raylib keeps only the last scroll of a poll, so steps that
/// come faster than the polls (a wheel spun quickly, or steps made while a frame was drawn) reached the app as one.
/// Each step raylib sees is matched with a raw wheel press of the X server (button 4 up, 5 down) of its direction; the
/// two sources can be a poll apart either way, as with clicks. A raw step made while the pointer was on the window and
/// still unmatched a whole poll later is one raylib merged into another. A step raylib saw that no raw step comes for
/// (raw events missing) is forgotten after a while, so it cannot swallow a later one.
/// </summary>
internal sealed class LostWheelFinder
{
    // Polls a step may wait for its match from the other source.
    private const int MatchPolls = 2;

    private readonly List<(int Sign, long Poll)> _raw = new(), _seen = new();
    private long _poll;

    /// <summary>One poll: raylib's wheel move, the raw wheel steps (+1 up, −1 down) in order, and whether the pointer
    /// is on the window. Returns the steps raylib missed, signed as its wheel move.</summary>
    public int Step(float seenWheel, IReadOnlyList<int> rawSteps, bool onWindow)
    {
        _poll++;
        if (seenWheel != 0) _seen.Add((Math.Sign(seenWheel), _poll));
        if (onWindow)
            foreach (int step in rawSteps) _raw.Add((step, _poll));

        for (int i = 0; i < _seen.Count;)
        {
            int sign = _seen[i].Sign;
            int match = _raw.FindIndex(r => r.Sign == sign);
            if (match < 0)
            {
                i++;
                continue;
            }
            _raw.RemoveAt(match);
            _seen.RemoveAt(i);
        }
        _seen.RemoveAll(s => _poll - s.Poll > MatchPolls);

        int lost = 0;
        for (int i = _raw.Count - 1; i >= 0; i--)
        {
            if (_poll - _raw[i].Poll < 1) continue;
            lost += _raw[i].Sign;
            _raw.RemoveAt(i);
        }
        return lost;
    }
}
