using System.Threading.Channels;

namespace Pallory.Cloud.Tests.Support;

/// <summary>
/// Stands in for the app's main thread: Post only queues, and queued work runs when the test pumps, with this
/// context current. Anything that runs inline elsewhere shows up as running without this context.
/// </summary>
public sealed class QueueSynchronizationContext : SynchronizationContext
{
    private readonly Channel<(SendOrPostCallback Callback, object? State)> _queue = Channel.CreateUnbounded<(SendOrPostCallback, object?)>();

    public int Posted { get; private set; }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_queue)
            Posted++;
        _queue.Writer.TryWrite((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new InvalidOperationException("Send is not used by the cloud client.");

    /// <summary>Runs queued work, waiting for more, until <paramref name="done"/> holds; fails after a generous bound instead of hanging.</summary>
    public async Task PumpUntilAsync(Func<bool> done)
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (!done())
        {
            var (callback, state) = await _queue.Reader.ReadAsync(bound.Token);
            RunInline(callback, state);
        }
    }

    /// <summary>Runs whatever is queued right now.</summary>
    public void PumpPending()
    {
        while (_queue.Reader.TryRead(out var item))
            RunInline(item.Callback, item.State);
    }

    private void RunInline(SendOrPostCallback callback, object? state)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try { callback(state); }
        finally { SetSynchronizationContext(previous); }
    }

    /// <summary>Makes this context current while <paramref name="action"/> runs, as the app's main thread would.</summary>
    public T RunAsCurrent<T>(Func<T> action)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try { return action(); }
        finally { SetSynchronizationContext(previous); }
    }
}
