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
        var body = CloudJson.Write(new FieldsRequest(FieldsOf(record)), CloudJson.Default.FieldsRequest);
        var result = await Database.SendAsync(HttpMethod.Post, $"v1/collections/{Name}/documents", body).ConfigureAwait(false);
        var answer = CloudJson.Read(result, CloudJson.Default.AddedAnswer);
        try
        {
            // A server from before stored fields were answered sends the id alone.
            return new DocumentSnapshot(Document(answer.Id), answer.Fields is { } f ? FieldValues.ReadFields(f) : new Dictionary<string, object?>());
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException)
        {
            throw CloudTransport.Malformed(result, ex);
        }
    }

    internal static IEnumerable<KeyValuePair<string, object?>> FieldsOf(object record) =>
        record as IEnumerable<KeyValuePair<string, object?>> ?? DocumentMapper.ToFields(record);

    public DocumentReference Document(string id) =>
        new(this, AddressPolicy.CheckPathSegment(id, "document id"));
}
