using System.Text.Json;
using Pallory.Cloud.Internal;

namespace Pallory.Cloud;

/// <summary>A collection by name; as a query it returns every document of the collection.</summary>
public sealed class CollectionReference : Query
{
    internal CollectionReference(DocumentDatabase database, string name) : base(database) => Name = name;

    public string Name { get; }

    /// <summary>Stores the record as a new document under an id the server chooses. A field map may be given instead of a record.</summary>
    public async Task<DocumentReference> AddAsync(object record) => (await AddAndGetAsync(record).ConfigureAwait(false)).Reference;

    /// <summary>
    /// Stores the record like <see cref="AddAsync"/> and returns the document as the server stored it, with the
    /// values the server decides itself (a post's <c>PubliShedTime</c>, the extra posts granted at sign-up).
    /// </summary>
    public async Task<DocumentSnapshot> AddAndGetAsync(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var fields = FieldsOf(record);
        var body = JsonBody.Write(w =>
        {
            w.WriteStartObject();
            FieldValues.WriteFields(w, fields);
            w.WriteEndObject();
        });
        var result = await Database.SendAsync(HttpMethod.Post, $"v1/collections/{Name}/documents", body).ConfigureAwait(false);
        try
        {
            using var doc = JsonDocument.Parse(result.Body);
            var reference = Document(doc.RootElement.GetProperty("id").GetString()!);
            // A server from before stored fields were answered sends the id alone.
            var stored = doc.RootElement.TryGetProperty("fields", out var f) ? FieldValues.ReadFields(f) : new Dictionary<string, object?>();
            return new DocumentSnapshot(reference, stored);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or FormatException)
        {
            throw CloudTransport.Malformed(result, ex);
        }
    }

    internal static IEnumerable<KeyValuePair<string, object?>> FieldsOf(object record) =>
        record as IEnumerable<KeyValuePair<string, object?>> ?? DocumentMapper.ToFields(record);

    public DocumentReference Document(string id) =>
        new(this, AddressPolicy.CheckPathSegment(id, "document id"));
}
