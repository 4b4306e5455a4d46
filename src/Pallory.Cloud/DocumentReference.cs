using Pallory.Cloud.Internal;

namespace Pallory.Cloud;

/// <summary>One document of a collection, by id. Holds no data of its own.</summary>
public sealed class DocumentReference
{
    internal DocumentReference(CollectionReference parent, string id)
    {
        Parent = parent;
        Id = id;
    }

    public string Id { get; }
    public CollectionReference Parent { get; }

    private string Path => $"v1/collections/{Parent.Name}/documents/{Id}";

    /// <summary>Changes only the named fields; values may be <see cref="FieldValue.Increment"/>. Fails with "not-found" when the document is gone.</summary>
    public Task UpdateAsync(IDictionary<string, object?> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        if (fields.Count == 0)
            throw new ArgumentException("An update needs at least one field.", nameof(fields));
        return Parent.Database.SendAsync(HttpMethod.Patch, Path, FieldsBody(fields));
    }

    public Task UpdateAsync(string field, object? value) =>
        UpdateAsync(new Dictionary<string, object?> { [field] = value });

    /// <summary>Writes the given fields into the existing document, leaving its other fields as they are.</summary>
    public Task SetAsync(IDictionary<string, object?> fields, SetOptions options)
    {
        ArgumentNullException.ThrowIfNull(fields);
        ArgumentNullException.ThrowIfNull(options);
        return Parent.Database.SendAsync(HttpMethod.Put, Path + "?merge=true", FieldsBody(fields));
    }

    /// <summary>Removes the document; removing one that is already gone succeeds.</summary>
    public Task DeleteAsync() => Parent.Database.SendAsync(HttpMethod.Delete, Path, null);

    private static byte[] FieldsBody(IDictionary<string, object?> fields) =>
        CloudJson.Write(new FieldsRequest(fields), CloudJson.Default.FieldsRequest);

    public override string ToString() => $"{Parent.Name}/{Id}";
}
