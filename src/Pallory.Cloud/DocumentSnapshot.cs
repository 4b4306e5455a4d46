namespace Pallory.Cloud;

/// <summary>A document as a query read it, or as an add stored it.</summary>
public sealed class DocumentSnapshot
{
    internal DocumentSnapshot(DocumentReference reference, IReadOnlyDictionary<string, object?> fields)
    {
        Reference = reference;
        Fields = fields;
    }

    public string Id => Reference.Id;
    public DocumentReference Reference { get; }

    /// <summary>Always true: a snapshot is only made of a stored document.</summary>
    public bool Exists => true;

    /// <summary>Field values: string, long, bool or null.</summary>
    public IReadOnlyDictionary<string, object?> Fields { get; }

    /// <summary>Fills a new record from the fields by property name (see <see cref="DocumentMapper"/>).</summary>
    public T ConvertTo<T>() where T : new() => DocumentMapper.FromFields<T>(Fields, Reference.Parent.Database.Logger);
}
