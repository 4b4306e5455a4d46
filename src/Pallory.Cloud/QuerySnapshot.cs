using System.Collections;
using System.Text.Json;
using Pallory.Cloud.Internal;

namespace Pallory.Cloud;

/// <summary>The documents a query returned, in the server's order.</summary>
public sealed class QuerySnapshot : IReadOnlyList<DocumentSnapshot>
{
    private QuerySnapshot(IReadOnlyList<DocumentSnapshot> documents) => Documents = documents;

    public IReadOnlyList<DocumentSnapshot> Documents { get; }

    public int Count => Documents.Count;

    public DocumentSnapshot this[int index] => Documents[index];

    public IEnumerator<DocumentSnapshot> GetEnumerator() => Documents.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal static QuerySnapshot Parse(CollectionReference collection, ApiResult result)
    {
        try
        {
            using var doc = JsonDocument.Parse(result.Body);
            var list = new List<DocumentSnapshot>();
            foreach (var item in doc.RootElement.GetProperty("documents").EnumerateArray())
            {
                var id = item.GetProperty("id").GetString()!;
                list.Add(new DocumentSnapshot(collection.Document(id), FieldValues.ReadFields(item.GetProperty("fields"))));
            }
            return new QuerySnapshot(list.AsReadOnly());
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw CloudTransport.Malformed(result, ex);
        }
    }
}
