namespace Pallory.Engine;

/// <summary>
/// Frame-driven waits: they complete in step 6 of the first frame at or after their deadline on the
/// engine's unscaled clock, so a virtual clock controls them exactly.
/// </summary>
public static class Wait
{
    public static Task Milliseconds(double ms)
    {
        if (!(ms > 0)) return Task.CompletedTask;
        return EngineLoop.RequireCurrent().Waits.Add(Time.UnscaledTimeAsDouble + ms / 1000.0, frame: -1);
    }

    /// <summary>Completes in step 6 of the next frame.</summary>
    public static Task NextFrame() => EngineLoop.RequireCurrent().Waits.Add(double.NaN, frame: Time.frameCount + 1);
}

internal sealed class WaitList
{
    // Floating error in the accumulated clock must not push a wait one frame late.
    private const double Tolerance = 1e-7;

    private struct Pending
    {
        public TaskCompletionSource Source;
        public double Deadline;
        public int Frame;
    }

    private readonly List<Pending> _pending = new();
    private readonly object _lock = new();

    public int Count { get { lock (_lock) return _pending.Count; } }

    public Task Add(double deadline, int frame)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lock) _pending.Add(new Pending { Source = tcs, Deadline = deadline, Frame = frame });
        return tcs.Task;
    }

    /// <summary>Completes every due wait in the order they were made.</summary>
    public void CompleteDue(double now, int frame)
    {
        lock (_lock)
        {
            if (_pending.Count == 0) return;
            int w = 0;
            for (int r = 0; r < _pending.Count; r++)
            {
                var p = _pending[r];
                bool due = p.Frame >= 0 ? frame >= p.Frame : now + Tolerance >= p.Deadline;
                if (due) p.Source.TrySetResult();
                else _pending[w++] = p;
            }
            _pending.RemoveRange(w, _pending.Count - w);
        }
    }

    public void CancelAll()
    {
        lock (_lock)
        {
            foreach (var p in _pending) p.Source.TrySetCanceled();
            _pending.Clear();
        }
    }
}
