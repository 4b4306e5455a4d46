using System.Collections.Concurrent;

namespace Pallory.App.Tests.Cloud.Support;

/// <summary>
/// Holds the tasks queued to it until the test lets them go; then each runs on a pool thread, as a completion of
/// the authentication service would. Lets a test decide whether a completion comes before or after the
/// state-change notification.
/// </summary>
internal sealed class HeldScheduler : TaskScheduler
{
    private readonly ConcurrentQueue<Task> _held = new();
    private readonly SemaphoreSlim _queued = new(0);

    public int HeldCount => _held.Count;

    protected override void QueueTask(Task task)
    {
        _held.Enqueue(task);
        _queued.Release();
    }

    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

    protected override IEnumerable<Task> GetScheduledTasks() => _held.ToArray();

    /// <summary>Waits in real time, without frames, until a completion has been queued.</summary>
    public async Task WaitUntilQueuedAsync(TimeSpan? timeout = null)
    {
        if (!await _queued.WaitAsync(timeout ?? TimeSpan.FromSeconds(20)))
            throw new TimeoutException("No completion was queued.");
        _queued.Release();
    }

    /// <summary>Runs every held task on a pool thread and waits until all have run.</summary>
    public Task ReleaseAsync()
    {
        var runs = new List<Task>();
        while (_held.TryDequeue(out var task))
        {
            _queued.Wait(0);
            var held = task;
            runs.Add(Task.Factory.StartNew(() => TryExecuteTask(held), CancellationToken.None,
                TaskCreationOptions.DenyChildAttach, Default));
        }
        return Task.WhenAll(runs);
    }
}
