/*
 * Turns the server's answer to a query into a read-only list of document snapshots. Parse reads
 * the body, then pairs each document's id with the queried collection and converts its fields; the
 * list members all delegate to the resulting Documents.
 */
using System.Collections;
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
        var answer = CloudJson.Read(result, CloudJson.Default.QueryAnswer);
        // CloudJson.Read reports its own failures as malformed, so only the conversion needs this.
        // One bad document, for example with a field of 1.5, rejects the whole answer.
        try
        {
            var list = new List<DocumentSnapshot>(answer.Documents.Count);
            foreach (var item in answer.Documents)
            {
                list.Add(new DocumentSnapshot(collection.Document(item.Id), FieldValues.ReadFields(item.Fields)));
            }
            return new QuerySnapshot(list.AsReadOnly());
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            throw CloudTransport.Malformed(result, ex);
        }
    }
}
