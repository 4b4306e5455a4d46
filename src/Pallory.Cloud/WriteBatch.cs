using Pallory.Cloud.Internal;

namespace Pallory.Cloud;

/// <summary>
/// Writes sent together and applied by the server in one transaction: all of them or none. Each write goes through
/// the same access rules as on its own; a refusal throws a <see cref="CloudException"/> whose
/// <see cref="CloudException.WriteIndex"/> names the refused write, and then nothing of the batch was stored.
/// </summary>
public sealed class WriteBatch
{
    /// <summary>The most writes one batch may carry (the server refuses more).</summary>
    public const int MaxWrites = 20;

    private readonly DocumentDatabase _database;
    private readonly List<Write> _writes = [];
    private bool _committed;

    private sealed record Write(string Op, CollectionReference Collection, string? Id, IReadOnlyList<KeyValuePair<string, object?>>? Fields);

    internal WriteBatch(DocumentDatabase database) => _database = database;

    public int Count => _writes.Count;

    public WriteBatch Delete(DocumentReference document)
    {
        ArgumentNullException.ThrowIfNull(document);
        return Queue(new Write("delete", Own(document.Parent), document.Id, null));
    }

    /// <summary>Changes only the named fields; values may be <see cref="FieldValue.Increment"/>.</summary>
    public WriteBatch Update(DocumentReference document, IDictionary<string, object?> fields)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(fields);
        if (fields.Count == 0)
            throw new ArgumentException("An update needs at least one field.", nameof(fields));
        return Queue(new Write("update", Own(document.Parent), document.Id, Snapshot(fields)));
    }

    /// <summary>Adds the record (or field map) as a new document; its id and stored fields come back from <see cref="CommitAsync"/>.</summary>
    public WriteBatch Add(CollectionReference collection, object record)
    {
        ArgumentNullException.ThrowIfNull(collection);
        ArgumentNullException.ThrowIfNull(record);
        return Queue(new Write("add", Own(collection), null, Snapshot(CollectionReference.FieldsOf(record))));
    }

    /// <summary>Sends the batch once; the results are in the order the writes were queued.</summary>
    public async Task<IReadOnlyList<WriteResult>> CommitAsync()
    {
        if (_committed)
            throw new InvalidOperationException("This batch was already committed.");
        if (_writes.Count == 0)
            return [];
        _committed = true;
        var body = CloudJson.Write(
            new BatchRequest(_writes.Select(w => new BatchWriteRequest(w.Op, w.Collection.Name, w.Id, w.Fields)).ToList()),
            CloudJson.Default.BatchRequest);
        var result = await _database.SendAsync(HttpMethod.Post, "v1/batch", body).ConfigureAwait(false);
        var answer = CloudJson.Read(result, CloudJson.Default.BatchAnswer);
        try
        {
            if (answer.Results.Count != _writes.Count)
                throw new FormatException("The answer lists another number of results than writes were sent.");
            var list = new List<WriteResult>(_writes.Count);
            for (var i = 0; i < _writes.Count; i++)
            {
                var item = answer.Results[i];
                var reference = _writes[i].Collection.Document(_writes[i].Id ?? item.Id);
                list.Add(new WriteResult(reference, item.Fields is { } f ? FieldValues.ReadFields(f) : null));
            }
            return list.AsReadOnly();
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            throw CloudTransport.Malformed(result, ex);
        }
    }

    private WriteBatch Queue(Write write)
    {
        if (_committed)
            throw new InvalidOperationException("This batch was already committed.");
        if (_writes.Count >= MaxWrites)
            throw new InvalidOperationException($"A batch holds at most {MaxWrites} writes.");
        _writes.Add(write);
        return this;
    }

    private CollectionReference Own(CollectionReference collection) =>
        ReferenceEquals(collection.Database, _database)
            ? collection
            : throw new ArgumentException("The document belongs to another database than this batch.", nameof(collection));

    // Values are taken when queued: a record changed after Add or Update does not change what is sent.
    private static List<KeyValuePair<string, object?>> Snapshot(IEnumerable<KeyValuePair<string, object?>> fields) =>
        fields.Select(f => new KeyValuePair<string, object?>(f.Key, FieldValues.Normalize(f.Value, f.Key))).ToList();
}

/// <summary>What one write of a committed batch did: its document and, for an add, the fields as the server stored them.</summary>
public sealed class WriteResult
{
    internal WriteResult(DocumentReference reference, IReadOnlyDictionary<string, object?>? fields)
    {
        Reference = reference;
        Fields = fields;
    }

    public DocumentReference Reference { get; }

    /// <summary>The stored fields of an added document (string, long, bool or null); null for updates and deletes.</summary>
    public IReadOnlyDictionary<string, object?>? Fields { get; }
}
