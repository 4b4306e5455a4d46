namespace Pallory.App.Tests.TestSupport;

/// <summary>The server's clock: real time plus an offset that a test moves forward (the 55-second posting rule).</summary>
public sealed class TestClock : TimeProvider
{
    private long _offsetTicks;

    public TimeSpan Offset => TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(by), "The server clock only moves forward.");
        Interlocked.Add(ref _offsetTicks, by.Ticks);
    }
}
