namespace Pallory.Cloud;

/// <summary>A value the server computes from the stored one, applied atomically.</summary>
public sealed class FieldValue
{
    private FieldValue(long delta) => IncrementBy = delta;

    internal long IncrementBy { get; }

    /// <summary>Adds <paramref name="delta"/> (may be negative) to an integer field in one atomic step.</summary>
    public static FieldValue Increment(long delta) => new(delta);

    public override string ToString() => $"Increment({IncrementBy})";
}
