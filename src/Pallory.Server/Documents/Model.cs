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
