namespace Pallory.Engine.Desktop;

/// <summary>
/// Tells, poll by poll, which quick clicks of one button raylib missed. Each press raylib sees is matched with a raw
/// press of the X server; the two sources can be a poll apart either way (they come on two connections). A raw press
/// made while the pointer was on the window, released again, and still unmatched a whole poll after its release is a
/// click whose press and release fell into one poll of raylib's. A raw press that stays unmatched and held was not
/// meant for this window (another client held the pointer), and a raylib press no raw press comes for (raw events
/// missing) is forgotten after a while, so neither can pair with a later click.
/// </summary>
internal sealed class LostClickFinder
{
    // Polls a press may wait for its match from the other source.
    private const int MatchPolls = 2;

    private sealed class RawPress
    {
        public long Poll;
        public long Released = -1;
    }

    private readonly List<RawPress> _raw = new();
    private readonly List<long> _seen = new();
    private long _poll;

    /// <summary>One poll: whether raylib saw the button go down, the raw events of the button (true for a press) in
    /// order, and whether the pointer is on the window. Returns how many clicks raylib missed.</summary>
    public int Step(bool seenPress, IReadOnlyList<bool> rawEvents, bool onWindow)
    {
        _poll++;
        if (seenPress) _seen.Add(_poll);
        for (int i = 0; i < rawEvents.Count; i++)
        {
            if (rawEvents[i])
            {
                if (onWindow) _raw.Add(new RawPress { Poll = _poll });
            }
            else
            {
                foreach (var press in _raw)
                {
                    if (press.Released >= 0) continue;
                    press.Released = _poll;
                    break;
                }
            }
        }

        while (_raw.Count > 0 && _seen.Count > 0)
        {
            _raw.RemoveAt(0);
            _seen.RemoveAt(0);
        }
        _seen.RemoveAll(poll => _poll - poll > MatchPolls);

        int lost = 0;
        for (int i = _raw.Count - 1; i >= 0; i--)
        {
            var press = _raw[i];
            if (press.Released >= 0 && _poll - press.Released >= 1)
            {
                lost++;
                _raw.RemoveAt(i);
            }
            else if (press.Released < 0 && _poll - press.Poll > MatchPolls) _raw.RemoveAt(i);
        }
        return lost;
    }
}
