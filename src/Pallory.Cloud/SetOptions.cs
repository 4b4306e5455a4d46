namespace Pallory.Cloud;

/// <summary>How a set writes a document. Only merging of the given fields is offered.</summary>
public sealed class SetOptions
{
    private SetOptions() { }

    /// <summary>Only the given fields change; the document's other fields stay.</summary>
    public static SetOptions MergeAll { get; } = new();
}
