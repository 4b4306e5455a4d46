using Pallory.Engine.Desktop;

namespace Pallory.Desktop.Tests;

/// <summary>When the window hands the memory it holds for nothing back: after a pause in the input that follows work,
/// one trim at a time, not too often.</summary>
public sealed class MemoryTrimTests
{
    private const long Work = MemoryTrim.WorkBytes;

    [Theory]
    [InlineData(10.0, 8.9, Work, true)] // a second and more after the last input, work done
    [InlineData(10.0, 9.5, Work, false)] // the user is still at it
    [InlineData(10.0, 8.9, Work - 1, false)] // nothing worth trimming since the last one
    public void A_trim_waits_for_a_pause_after_work(double now, double lastInput, long allocated, bool due)
    {
        var trim = new MemoryTrim(() => { });
        Assert.Equal(due, trim.Due(now, lastInput, allocated));
    }

    [Fact]
    public void Trims_are_spaced_and_never_overlap()
    {
        using var release = new ManualResetEventSlim();
        using var started = new SemaphoreSlim(0);
        var trim = new MemoryTrim(() => { started.Release(); release.Wait(); });

        Assert.True(trim.TryStart(now: 5, lastInput: 0));
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)), "the trim ran on a worker");
        long later = GC.GetTotalAllocatedBytes() + 2 * Work;
        // Still running, and too soon after the last one even when it has ended.
        Assert.False(trim.Due(5 + MemoryTrim.MinGapSeconds, 0, later));
        release.Set();
        Assert.False(trim.Due(5 + MemoryTrim.MinGapSeconds - 0.1, 0, later));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!trim.Due(5 + MemoryTrim.MinGapSeconds, 0, later) && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.True(trim.Due(5 + MemoryTrim.MinGapSeconds, 0, later));
        Assert.Equal(1, trim.Trims);
    }

    [Fact]
    public void The_system_trim_compacts_the_heap_in_a_full_collection()
    {
        var before = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
        var trim = new MemoryTrim();
        Assert.True(trim.Due(100, 0, long.MaxValue / 2));
        Assert.True(trim.TryStart(100, 0));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (GC.GetGCMemoryInfo(GCKind.FullBlocking).Index == before && DateTime.UtcNow < deadline) Thread.Sleep(10);
        var full = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        Assert.True(full.Index > before, "no full blocking collection ran");
        Assert.True(full.Compacted);
    }
}
