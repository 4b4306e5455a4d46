using System.Collections;

namespace Pallory.Engine;

/// <summary>A wait object for step routines, polled once per frame; true means go on waiting.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits for <c>seconds</c> of scaled time (Time.time), counted from its creation.</summary>
public sealed class WaitForSeconds : CustomYieldInstruction
{
    private readonly double _until;
    public WaitForSeconds(float seconds) => _until = Time.TimeAsDouble + seconds;
    public override bool KeepWaiting => Time.TimeAsDouble < _until;
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public override bool KeepWaiting => !_condition();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public override bool KeepWaiting => _condition();
}

/// <summary>
/// One step routine run by the engine's task host, which is part of the loop and so always active.
/// A task started in frame N takes its first step in step 5 of frame N+1, then one step per frame.
/// Yielding null waits a frame; yielding a <see cref="CustomYieldInstruction"/> polls it once per
/// frame from the next frame on; yielding an <see cref="IEnumerator"/> runs it nested at once;
/// yielding a <see cref="Task"/> waits until it has finished.
/// </summary>
public sealed class ResumableTask
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private bool _ended;

    public ResumableTask(IEnumerator routine, bool startAtOnce = true)
    {
        ArgumentNullException.ThrowIfNull(routine);
        _stack.Push(routine);
        if (startAtOnce) Start();
    }

    public bool IsRunning { get; private set; }

    /// <summary>Raised once when the task ends: true if the routine ended by itself, false if stopped or failed.</summary>
    public event Action<bool>? Finished;

    internal int StartFrame { get; private set; }
    internal bool InHost { get; set; }

    /// <summary>Starts (or resumes after <see cref="Stop"/>) stepping the routine from the next frame on.</summary>
    public void Start()
    {
        if (IsRunning || _ended) return;
        var loop = EngineLoop.RequireCurrent();
        IsRunning = true;
        StartFrame = Time.frameCount;
        loop.Tasks.Add(this);
    }

    /// <summary>Not running at once; no further step runs.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        RaiseFinished(false);
    }

    /// <summary>One step; returns false once the task is no longer running.</summary>
    internal void Step()
    {
        if (!IsRunning) return;
        try
        {
            if (_waitingOn != null)
            {
                if (StillWaiting(_waitingOn)) return;
                _waitingOn = null;
            }
            while (IsRunning)
            {
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    if (_stack.Count == 0)
                    {
                        End(byItself: true);
                        return;
                    }
                    continue;
                }
                var yielded = top.Current;
                if (yielded is IEnumerator nested && yielded is not CustomYieldInstruction)
                {
                    _stack.Push(nested);
                    continue;
                }
                if (yielded is CustomYieldInstruction or Task) _waitingOn = yielded;
                return;
            }
        }
        catch (Exception ex)
        {
            End(byItself: false);
            EngineLoop.Current?.ReportException(ex);
            if (EngineLoop.Current == null) Debug.LogException(ex);
        }
    }

    private static bool StillWaiting(object wait) => wait switch
    {
        CustomYieldInstruction c => c.KeepWaiting,
        Task t => !t.IsCompleted,
        _ => false,
    };

    private void End(bool byItself)
    {
        _ended = true;
        if (!IsRunning) return;
        IsRunning = false;
        RaiseFinished(byItself);
    }

    private void RaiseFinished(bool byItself)
    {
        var handler = Finished;
        if (handler == null) return;
        try { handler(byItself); }
        catch (Exception ex)
        {
            if (EngineLoop.Current != null) EngineLoop.Current.ReportException(ex);
            else Debug.LogException(ex);
        }
    }
}

/// <summary>The always-active host that steps resumable tasks in step 5.</summary>
internal sealed class TaskHost
{
    private readonly List<ResumableTask> _tasks = new();

    public int Count => _tasks.Count;

    public void Add(ResumableTask task)
    {
        if (task.InHost) return; // stopped and restarted before it was swept out
        task.InHost = true;
        _tasks.Add(task);
    }

    public void StepAll(int frame)
    {
        int count = _tasks.Count; // tasks started during this step begin next frame
        for (int i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (t.IsRunning && t.StartFrame < frame) t.Step();
        }
        int w = 0;
        for (int r = 0; r < _tasks.Count; r++)
        {
            var t = _tasks[r];
            if (t.IsRunning) _tasks[w++] = t;
            else t.InHost = false;
        }
        _tasks.RemoveRange(w, _tasks.Count - w);
    }

    public void Clear()
    {
        foreach (var t in _tasks) t.InHost = false;
        _tasks.Clear();
    }
}
