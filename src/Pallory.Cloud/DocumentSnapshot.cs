namespace Pallory.Cloud;

/// <summary>A document as a query read it.</summary>
public sealed class DocumentSnapshot
{
    internal DocumentSnapshot(DocumentReference reference, IReadOnlyDictionary<string, object?> fields)
    {
        Reference = reference;
        Fields = fields;
    }

    public string Id => Reference.Id;
    public DocumentReference Reference { get; }

    /// <summary>Always true for documents returned by a query.</summary>
    public bool Exists => true;

    /// <summary>Field values: string, long, bool or null.</summary>
    public IReadOnlyDictionary<string, object?> Fields { get; }

    /// <summary>Fills a new record from the fields by property name (see <see cref="DocumentMapper"/>).</summary>
    public T ConvertTo<T>() where T : new() => DocumentMapper.FromFields<T>(Fields, Reference.Parent.Database.Logger);
}
