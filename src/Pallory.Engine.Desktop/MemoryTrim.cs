using System.Runtime.InteropServices;

namespace Pallory.Engine.Desktop;

/// <summary>
/// Hands memory the process holds for nothing back to the system when the user pauses after work.
/// <para>The garbage collector keeps what it committed for young objects until its next collections, and a desktop
/// app that mostly waits for its user collects seldom: tens of MB of dead objects and emptied regions stay resident
/// for minutes. An aggressive collection compacts the heap and decommits every free region (a pause of 15–25 ms on the
/// embedded server's heap, taken while nobody is typing or pointing).</para>
/// <para>The C allocator keeps what the GL driver's shader compiler, the SQLite engine and the sockets freed for
/// reuse, and on glibc it only gives it back from the top of its heap: after a few screens that is 10–15 MB. A trim
/// walks the heap and releases every whole free page.</para>
/// <para>Both run on a worker, never more than one at a time, only after a pause in the input, only when the program
/// has done work since the last one (managed allocation is the cheap sign of that: drawing alone allocates nothing),
/// and not more often than every <see cref="MinGapSeconds"/>.</para>
/// </summary>
internal sealed class MemoryTrim
{
    /// <summary>Seconds without input before a trim: a pause in reading or typing, not a gap between two clicks.</summary>
    public const double QuietSeconds = 1.0;

    public const double MinGapSeconds = 20.0;

    /// <summary>Managed bytes allocated since the last trim that count as work worth trimming after.</summary>
    public const long WorkBytes = 4L << 20;

    private readonly Action _trim;
    private double _lastTrim = double.NegativeInfinity;
    private long _allocatedAtLastTrim;
    private int _running;

    public MemoryTrim(Action? trim = null) => _trim = trim ?? SystemTrim();

    public int Trims { get; private set; }

    /// <summary>Whether a trim is due: <paramref name="now"/> and <paramref name="lastInput"/> in seconds of the host's
    /// clock, <paramref name="allocated"/> the process's managed allocation so far.</summary>
    public bool Due(double now, double lastInput, long allocated) =>
        now - lastInput >= QuietSeconds
        && now - _lastTrim >= MinGapSeconds
        && allocated - _allocatedAtLastTrim >= WorkBytes
        && Volatile.Read(ref _running) == 0;

    /// <summary>Starts a trim when one is due. Cheap enough to ask every frame.</summary>
    public bool TryStart(double now, double lastInput)
    {
        long allocated = GC.GetTotalAllocatedBytes(precise: false);
        if (!Due(now, lastInput, allocated)) return false;
        _lastTrim = now;
        _allocatedAtLastTrim = allocated;
        Trims++;
        Volatile.Write(ref _running, 1);
        ThreadPool.UnsafeQueueUserWorkItem(static self =>
        {
            try { self._trim(); }
            finally { Volatile.Write(ref self._running, 0); }
        }, this, preferLocal: false);
        return true;
    }

    private static Action SystemTrim()
    {
        var native = NativeTrim();
        return () =>
        {
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            native?.Invoke();
        };
    }

    // glibc only: other C libraries (musl) have no such call, or return freed memory on their own.
    private static unsafe Action? NativeTrim()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "malloc_trim", out var address))
            return null;
        var mallocTrim = (delegate* unmanaged<nuint, int>)address;
        return () => mallocTrim(0);
    }
}
