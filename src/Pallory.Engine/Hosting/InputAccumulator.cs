using System.Numerics;
using System.Text;

namespace Pallory.Engine.Hosting;

/// <summary>
/// Keeps what the window system's polls saw until a frame takes it, so that the host may poll many times per frame
/// and a frame that runs long loses nothing. Each frame gets the input in the order it came, cut where one frame could
/// not tell the order apart: a press or release of a button starts a frame of its own (a press and its release seen
/// before one frame reach two frames, down then up, each at its own position), and a frame ends after the keys of one
/// poll (a widget may act on the first of two keys and drop the second: Tab then Enter). Typing and wheel steps before
/// those merge into one frame.
/// </summary>
public sealed class InputAccumulator
{
    /// <summary>Polls with something in them that may wait for frames; past this, new presses (with their releases),
    /// keys and typing are dropped rather than replayed long after a stall.</summary>
    public const int MaxPending = 64;

    private enum Edge { None, Down, Up, Secondary }

    private sealed class Record
    {
        public Edge Edge;
        public Vector2 Position;
        public float Wheel;
        public bool Ctrl, Shift;
        public readonly List<Key> Keys = new();
        public readonly StringBuilder Text = new();

        public bool HasKeyboard => Keys.Count > 0 || Text.Length > 0;
    }

    private readonly Queue<Record> _pending = new();
    private readonly Stack<Record> _spare = new();
    private readonly InputFrame _latest = new() { PointerPosition = InputFrame.Outside };
    private bool _held, _dropRelease;
    private int _pendingEdges;

    /// <summary>Nothing is waiting for a frame.</summary>
    public bool IsEmpty => _pending.Count == 0;

    /// <summary>Latches one poll, given as a frame of what that poll alone saw: its edges (down, up, secondary down),
    /// wheel, keys and typing, and the state after it (position, held button and keys, modifiers).</summary>
    public void Add(InputFrame poll)
    {
        _latest.PointerPosition = poll.PointerPosition;
        _latest.PointerHeld = poll.PointerHeld;
        _latest.Ctrl = poll.Ctrl;
        _latest.Shift = poll.Shift;
        _latest.KeysHeld.Clear();
        _latest.KeysHeld.UnionWith(poll.KeysHeld);

        Record? last = null;
        // Both edges in one poll: the button's state after it tells which came first.
        if (poll.PointerDown && poll.PointerUp && poll.PointerHeld)
        {
            last = AddEdge(Edge.Up, poll) ?? last;
            last = AddEdge(Edge.Down, poll) ?? last;
        }
        else
        {
            if (poll.PointerDown) last = AddEdge(Edge.Down, poll) ?? last;
            if (poll.PointerUp) last = AddEdge(Edge.Up, poll) ?? last;
        }
        if (poll.SecondaryDown) last = AddEdge(Edge.Secondary, poll) ?? last;

        if (poll.Wheel == 0 && poll.KeysDown.Count == 0 && poll.TypedText.Length == 0) return;
        if (last is null)
        {
            if (_pending.Count >= MaxPending) return;
            last = Enqueue(Edge.None, poll);
        }
        last.Wheel += poll.Wheel;
        last.Keys.AddRange(poll.KeysDown);
        last.Text.Append(poll.TypedText);
    }

    private Record? AddEdge(Edge edge, InputFrame poll)
    {
        if (edge == Edge.Up && _dropRelease)
        {
            _dropRelease = false;
            return null;
        }
        // A release is always kept when its press was: a button must not stay held in the app.
        if (edge != Edge.Up && _pending.Count >= MaxPending)
        {
            if (edge == Edge.Down) _dropRelease = true;
            return null;
        }
        return Enqueue(edge, poll);
    }

    private Record Enqueue(Edge edge, InputFrame poll)
    {
        var r = _spare.Count > 0 ? _spare.Pop() : new Record();
        r.Edge = edge;
        r.Position = poll.PointerPosition;
        r.Ctrl = poll.Ctrl;
        r.Shift = poll.Shift;
        r.Wheel = 0;
        r.Keys.Clear();
        r.Text.Clear();
        _pending.Enqueue(r);
        if (edge is Edge.Down or Edge.Up) _pendingEdges++;
        return r;
    }

    /// <summary>Fills <paramref name="frame"/> (cleared first) with the input the next frame is to see, and forgets it.</summary>
    public void Take(InputFrame frame)
    {
        frame.Clear();
        Record? edgeRecord = null, lastMerged = null;
        while (_pending.TryPeek(out var r))
        {
            if (lastMerged is not null)
            {
                if (r.Edge != Edge.None) break; // a button edge starts a frame of its own
                if (r.Ctrl && r.Keys.Count > 0 && frame.TypedText.Length > 0) break; // Ctrl would void the typing before it
            }
            _pending.Dequeue();
            frame.Wheel += r.Wheel;
            frame.KeysDown.AddRange(r.Keys);
            frame.TypedText.Append(r.Text);
            frame.Ctrl = r.Ctrl;
            frame.Shift = r.Shift;
            if (lastMerged is not null) _spare.Push(lastMerged);
            lastMerged = r;
            if (r.Edge != Edge.None)
            {
                edgeRecord = r;
                break;
            }
            if (r.Keys.Count > 0) break;
        }

        if (edgeRecord is { Edge: Edge.Down or Edge.Up } e)
        {
            _pendingEdges--;
            frame.PointerDown = e.Edge == Edge.Down;
            frame.PointerUp = e.Edge == Edge.Up;
            _held = frame.PointerDown;
        }
        else if (_pendingEdges == 0) _held = _latest.PointerHeld;
        frame.SecondaryDown = edgeRecord is { Edge: Edge.Secondary };
        frame.PointerHeld = _held;

        // The pointer is not shown past input still waiting: at a waiting edge it is where that edge happened.
        if (edgeRecord is not null) frame.PointerPosition = edgeRecord.Position;
        else if (_pendingEdges > 0) frame.PointerPosition = FirstPendingEdge().Position;
        else frame.PointerPosition = _latest.PointerPosition;

        if (lastMerged is null)
        {
            frame.Ctrl = _latest.Ctrl;
            frame.Shift = _latest.Shift;
        }
        else _spare.Push(lastMerged);
        foreach (var k in _latest.KeysHeld) frame.KeysHeld.Add(k);
    }

    private Record FirstPendingEdge()
    {
        foreach (var r in _pending)
            if (r.Edge is Edge.Down or Edge.Up) return r;
        throw new InvalidOperationException("no edge is waiting");
    }
}
