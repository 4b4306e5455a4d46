using Pallory.Cloud.Internal;

namespace Pallory.Cloud;

/// <summary>A collection by name; as a query it returns every document of the collection.</summary>
public sealed class CollectionReference : Query
{
    internal CollectionReference(DocumentDatabase database, string name) : base(database) => Name = name;

    public string Name { get; }

    /// <summary>Stores the record as a new document under an id the server chooses. A field map may be given instead of a record.</summary>
    public async Task<DocumentReference> AddAsync(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        IEnumerable<KeyValuePair<string, object?>> fields = record as IEnumerable<KeyValuePair<string, object?>> ?? DocumentMapper.ToFields(record);
        var body = CloudJson.Write(new FieldsRequest(fields), CloudJson.Default.FieldsRequest);
        var result = await Database.SendAsync(HttpMethod.Post, $"v1/collections/{Name}/documents", body).ConfigureAwait(false);
        var answer = CloudJson.Read(result, CloudJson.Default.AddedAnswer);
        try
        {
            return Document(answer.Id);
        }
        catch (ArgumentException ex)
        {
            throw CloudTransport.Malformed(result, ex);
        }
    }

    public DocumentReference Document(string id) =>
        new(this, AddressPolicy.CheckPathSegment(id, "document id"));
}
