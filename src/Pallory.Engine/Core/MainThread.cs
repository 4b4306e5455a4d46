using System.Collections.Concurrent;

namespace Pallory.Engine;

/// <summary>The engine's main thread: the one that runs frames.</summary>
public static class MainThread
{
    private static EngineSynchronizationContext s_context = new();

    public static SynchronizationContext Context => s_context;
    public static bool IsMainThread => s_context.IsOwnerThread;

    internal static void Install(EngineSynchronizationContext context) => s_context = context;
}

/// <summary>
/// Post queues work for step 6 of a frame, in order; Send runs inline on the main thread and is
/// refused elsewhere, because app state may only be touched from the frame loop.
/// </summary>
public sealed class EngineSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private volatile int _ownerThreadId = Environment.CurrentManagedThreadId;

    internal Action<Exception>? OnError { get; set; }

    /// <summary>Called after each post, on the posting thread: a host sleeping between frames wakes up for it.</summary>
    internal Action? OnPosted { get; set; }

    internal bool IsOwnerThread => Environment.CurrentManagedThreadId == _ownerThreadId;
    internal void SetOwnerThread() => _ownerThreadId = Environment.CurrentManagedThreadId;
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
        OnPosted?.Invoke();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (!IsOwnerThread) throw new InvalidOperationException("Send is only allowed on the engine's main thread; use Post from other threads.");
        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; items queued while it runs wait for the next frame.</summary>
    internal void Drain()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception ex) { Report(ex); }
        }
    }

    private void Report(Exception ex)
    {
        if (OnError != null) OnError(ex);
        else Debug.LogException(ex);
    }
}
