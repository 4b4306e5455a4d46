/*
 * Builds a filtered, ordered and limited query on one collection and runs it. Each builder method
 * checks its arguments and copies the current state into a new Query, so a partly built query can
 * be reused as the base of several others. GetSnapshotAsync turns the state into a JSON body,
 * posts it to the collection's query address and hands the answer to QuerySnapshot.
 */
using System.Collections.Immutable;
using Pallory.Cloud.Internal;

namespace Pallory.Cloud;

/// <summary>An immutable query: every builder call returns a new query and leaves this one as it was.</summary>
public class Query
{
    internal sealed record Filter(string Field, string Op, object? Value);

    private readonly CollectionReference? _collection;
    private readonly ImmutableArray<Filter> _filters;
    private readonly string? _orderByDescending;
    private readonly int? _limit;

    private protected Query(DocumentDatabase database)
    {
        Database = database;
        _filters = ImmutableArray<Filter>.Empty;
    }

    private Query(Query source, ImmutableArray<Filter> filters, string? orderBy, int? limit)
    {
        Database = source.Database;
        _collection = source.Collection;
        _filters = filters;
        _orderByDescending = orderBy;
        _limit = limit;
    }

    internal DocumentDatabase Database { get; }

    /// <summary>
    /// The starting query is the collection itself and keeps no _collection; queries derived from
    /// it carry the reference along. A subclass using the protected constructor must therefore be a
    /// CollectionReference, or this cast fails.
    /// </summary>
    internal CollectionReference Collection => _collection ?? (CollectionReference)this;

    public Query WhereEqualTo(string field, object? value) =>
        AddFilter(field, "==", value);

    public Query WhereGreaterThanOrEqualTo(string field, object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return AddFilter(field, ">=", value);
    }

    public Query OrderByDescending(string field)
    {
        CheckField(field);
        // A second order throws, even on the same field, whereas a later Limit simply replaces the
        // earlier one.
        if (_orderByDescending is not null)
            throw new InvalidOperationException($"The query is already ordered by '{_orderByDescending}'; only one order field is supported.");
        return new Query(this, _filters, field, _limit);
    }

    public Query Limit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        return new Query(this, _filters, _orderByDescending, count);
    }

    public async Task<QuerySnapshot> GetSnapshotAsync()
    {
        var collection = Collection;
        var result = await Database.SendAsync(HttpMethod.Post, $"v1/collections/{collection.Name}/query", BuildRequestBody()).ConfigureAwait(false);
        return QuerySnapshot.Parse(collection, result);
    }

    /// <summary>
    /// An order or limit that was not set is sent as a JSON null, since QueryRequest does not leave
    /// out null members.
    /// </summary>
    internal byte[] BuildRequestBody() => CloudJson.Write(
        new QueryRequest(
            _filters.Select(f => new FilterRequest(f.Field, f.Op, f.Value)).ToList(),
            _orderByDescending is null ? null : new OrderByRequest(_orderByDescending, "desc"),
            _limit),
        CloudJson.Default.QueryRequest);

    private Query AddFilter(string field, string op, object? value)
    {
        CheckField(field);
        // Normalizing here makes an unsupported value fail at the builder call rather than on
        // sending, and lets the next check recognise an increment, which Normalize passes through
        // unchanged.
        var normalized = FieldValues.Normalize(value, field);
        if (normalized is FieldValue)
            throw new ArgumentException("An increment cannot be a filter value.", nameof(value));
        return new Query(this, _filters.Add(new Filter(field, op, normalized)), _orderByDescending, _limit);
    }

    private static void CheckField(string field)
    {
        if (string.IsNullOrEmpty(field))
            throw new ArgumentException("A field name must not be empty.", nameof(field));
    }
}
