namespace Pallory.Server.Documents;

/// <summary>A stored or new document: every field of its schema, values string, long, bool or null.</summary>
internal sealed class Document(string id, Dictionary<string, object?> fields)
{
    public string Id { get; } = id;
    public Dictionary<string, object?> Fields { get; } = fields;

    public string? Str(string name) => Fields.GetValueOrDefault(name) as string;
    public long Int(string name) => Fields.GetValueOrDefault(name) is long l ? l : 0;
    public bool Bool(string name) => Fields.GetValueOrDefault(name) is true;
}

internal enum FilterOp { Equal, GreaterOrEqual }

internal sealed record Filter(string Field, FilterOp Op, object? Value);

internal sealed record DocumentQuery(IReadOnlyList<Filter> Filters, string? OrderBy, int? Limit)
{
    public bool HasEqual(string field, string? value) =>
        value is not null && Filters.Any(f => f.Op == FilterOp.Equal && f.Field == field && f.Value is string s && s == value);
}

internal enum ChangeKind { Set, Increment }

internal sealed record FieldChange(string Field, ChangeKind Kind, object? Value, long Delta)
{
    public static FieldChange Set(string field, object? value) => new(field, ChangeKind.Set, value, 0);
    public static FieldChange Increment(string field, long delta) => new(field, ChangeKind.Increment, null, delta);
}

internal enum WriteOp { Add, Update, Delete }

/// <summary>One write of a request: a plain add, update or delete, or one step of a batch.</summary>
internal sealed record WriteStep(WriteOp Op, CollectionSchema Schema, string? Id, Dictionary<string, object?>? Fields, IReadOnlyList<FieldChange>? Changes)
{
    public static WriteStep Add(CollectionSchema schema, Dictionary<string, object?> fields) => new(WriteOp.Add, schema, null, fields, null);
    public static WriteStep Update(CollectionSchema schema, string id, IReadOnlyList<FieldChange> changes) => new(WriteOp.Update, schema, id, null, changes);
    public static WriteStep Delete(CollectionSchema schema, string id) => new(WriteOp.Delete, schema, id, null, null);
}

/// <summary>What one write did: the document's id and, for an add, the document as stored.</summary>
internal sealed record WriteResult(string Id, Document? Stored);
