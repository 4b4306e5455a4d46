/*
 * Checks the untrusted JSON of document requests against a CollectionSchema and turns it into new
 * documents, field changes, batch steps or queries. Single writes and batch steps go through the
 * same NewDocument and Changes methods, so both obey the same rules. Values all end in ParseValue,
 * which settles their .NET types; those about to be stored pass through ParseStoredValue first for
 * the length check. Input that does not fit is refused with an ApiException, and nothing here
 * touches the database.
 */
using System.Text.Json;
using Pallory.Server.Api;

namespace Pallory.Server.Documents;

/// <summary>Turns the JSON of document requests into typed values of a collection's schema.</summary>
internal static class DocumentParsing
{
    public const int MaxFilters = 16;
    public const int MaxLimit = 10_000;

    public const int MaxBatchWrites = 20;

    public static Dictionary<string, object?> ParseNewDocument(FieldsBody body, CollectionSchema schema) => NewDocument(body.Fields, schema);

    public static List<FieldChange> ParseChanges(FieldsBody body, CollectionSchema schema) => Changes(body.Fields, schema);

    /// <summary>
    /// The steps of a batch: <c>{"writes":[{"op","collection","id"?,"fields"?}]}</c>. A step that cannot be read is
    /// refused with its index, as a refusal by the rules is.
    /// </summary>
    public static List<WriteStep> ParseBatch(BatchBody body)
    {
        // The size is checked before any step is parsed, so an oversized batch costs no parsing;
        // an empty one is refused too.
        if (body.Writes.Count is 0 or > MaxBatchWrites) throw ApiException.BadRequest($"A batch has 1 to {MaxBatchWrites} writes.");
        var steps = new List<WriteStep>(body.Writes.Count);
        for (var i = 0; i < body.Writes.Count; i++)
        {
            try
            {
                steps.Add(ParseStep(body.Writes[i]));
            }
            catch (ApiException e)
            {
                // The first unreadable step ends the whole batch, so the caller never receives a
                // partial list.
                throw e.At(i);
            }
        }
        return steps;
    }

    private static WriteStep ParseStep(JsonElement w)
    {
        var m = JsonBody.Members(w, "a write", "op", "collection", "id", "fields");
        var op = RequiredString(m, "op");
        var name = RequiredString(m, "collection");
        // The collection is resolved before the op is looked at, so a step with both wrong is
        // refused for its collection.
        var schema = CollectionSchema.ByName(name) ?? throw ApiException.NotFound($"No collection '{JsonBody.Clip(name)}'.");
        switch (op)
        {
            case "add":
                if (m.ContainsKey("id")) throw ApiException.BadRequest("An add takes no 'id'; the server chooses it.");
                return WriteStep.Add(schema, NewDocument(FieldsOf(m), schema));
            case "update":
                return WriteStep.Update(schema, DocumentId(RequiredString(m, "id")), Changes(FieldsOf(m), schema));
            case "delete":
                if (m.ContainsKey("fields")) throw ApiException.BadRequest("A delete takes no 'fields'.");
                // The id is passed on as given, without the DocumentId check that an update makes.
                return WriteStep.Delete(schema, RequiredString(m, "id"));
            default:
                throw ApiException.BadRequest($"Unknown op '{JsonBody.Clip(op)}' (use \"add\", \"update\" or \"delete\").");
        }
    }

    /// <summary>A document id to change; one that no document can have names none.</summary>
    public static string DocumentId(string id) =>
        Ids.IsWellFormed(id) ? id : throw ApiException.NotFound("No such document.");

    private static string RequiredString(Dictionary<string, JsonElement> members, string name) =>
        members.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw ApiException.BadRequest($"'{name}' must be a string.");

    private static JsonElement FieldsOf(Dictionary<string, JsonElement> members) =>
        members.TryGetValue("fields", out var fields) ? fields : throw ApiException.BadRequest("'fields' is required.");

    private static Dictionary<string, object?> NewDocument(JsonElement fields, CollectionSchema schema)
    {
        var given = JsonBody.Members(fields, "fields");
        var doc = new Dictionary<string, object?>(StringComparer.Ordinal);
        // Defaults go in first, so the document holds every field of the schema whatever was sent.
        // A "users" document given only SnapchatName gets GenderType 0, IsPro false and a null
        // UserId. Leaving out an integer is allowed, but sending null for it is refused.
        foreach (var f in schema.Fields) doc[f.Name] = f.Default;
        foreach (var (name, value) in given)
        {
            var def = schema.Find(name) ?? throw UnknownField(name, schema);
            doc[name] = ParseStoredValue(def, value);
        }
        return doc;
    }

    private static List<FieldChange> Changes(JsonElement fields, CollectionSchema schema)
    {
        var given = JsonBody.Members(fields, "fields");
        if (given.Count == 0) throw ApiException.BadRequest("'fields' must name at least one field.");
        var changes = new List<FieldChange>(given.Count);
        foreach (var (name, value) in given)
        {
            var def = schema.Find(name) ?? throw UnknownField(name, schema);
            // No field type is stored as a JSON object, so an object can only mean an increment:
            // {"TotalReferrals": {"$increment": 1}} adds, while {"TotalReferrals": 1} sets.
            if (value.ValueKind == JsonValueKind.Object)
            {
                var inc = JsonBody.Members(value, $"the value of '{name}'", "$increment");
                if (!inc.TryGetValue("$increment", out var delta)) throw ApiException.BadRequest($"The value of '{name}' must be a field value or {{\"$increment\": n}}.");
                if (!def.IsInteger) throw ApiException.BadRequest($"'{name}' is not an integer field and cannot be incremented.");
                // The delta is read with the field's own type, so it may be negative but must fit
                // 32 bits on an Int32 field; the resulting sum is not checked here. The cast
                // relies on the IsInteger check above and on ParseValue returning a long for both
                // integer types.
                changes.Add(FieldChange.Increment(name, (long)ParseValue(def, delta)!));
            }
            else
            {
                changes.Add(FieldChange.Set(name, ParseStoredValue(def, value)));
            }
        }
        return changes;
    }

    /// <summary>
    /// Absent filters become an empty list, while an absent order or limit stays null in the query.
    /// </summary>
    public static DocumentQuery ParseQuery(QueryBody body, CollectionSchema schema)
    {
        var filters = new List<Filter>();
        if (body.Filters is { } given)
        {
            if (given.Count > MaxFilters) throw ApiException.BadRequest($"At most {MaxFilters} filters are allowed.");
            foreach (var f in given)
            {
                // The reader checks the members of a filter, not whether the list holds one.
                if (f is null) throw ApiException.BadRequest("Each filter must be an object.");
                var def = schema.Find(f.Field) ?? throw UnknownField(f.Field, schema);
                var op = f.Op switch
                {
                    "==" => FilterOp.Equal,
                    ">=" => FilterOp.GreaterOrEqual,
                    _ => throw ApiException.BadRequest($"Unknown filter op '{JsonBody.Clip(f.Op)}' (use \"==\" or \">=\")."),
                };
                if (op == FilterOp.GreaterOrEqual && !def.IsInteger)
                    throw ApiException.BadRequest($"'>=' works on integer fields only, not on '{f.Field}'.");
                // Uses ParseValue, not ParseStoredValue, because a filter value is only compared:
                // the length limit does not apply, and "==" with null is accepted on a text field.
                var value = ParseValue(def, f.Value);
                if (op == FilterOp.GreaterOrEqual && value is null) throw ApiException.BadRequest("'>=' needs a value.");
                filters.Add(new Filter(f.Field, op, value));
            }
        }

        string? orderBy = null;
        if (body.OrderBy is { } ob)
        {
            orderBy = ob.Field;
            var def = schema.Find(orderBy) ?? throw UnknownField(orderBy, schema);
            if (!def.IsInteger) throw ApiException.BadRequest($"Results can be ordered by integer fields only, not by '{orderBy}'.");
            // Undefined means the member was left out, which is accepted. An explicit null has the
            // kind Null and is refused, as are "asc" and "DESC".
            if (ob.Direction.ValueKind != JsonValueKind.Undefined && !(ob.Direction.ValueKind == JsonValueKind.String && ob.Direction.GetString() == "desc"))
                throw ApiException.BadRequest("'direction' must be \"desc\".");
        }

        // A null limit does not match the pattern and so passes unchecked.
        if (body.Limit is { } limit && (limit < 1 || limit > MaxLimit))
            throw ApiException.BadRequest($"'limit' must be an integer from 1 to {MaxLimit}.");
        return new DocumentQuery(filters, orderBy, body.Limit);
    }

    /// <summary>A value about to be stored: also within its field's length, so no write can park a huge text.</summary>
    private static object? ParseStoredValue(FieldDef def, JsonElement v)
    {
        var value = ParseValue(def, v);
        // A MaxLength of 0 means no limit is set. Length counts UTF-16 units, so an emoji outside
        // the basic plane uses two of a name's characters.
        if (value is string s && def.MaxLength > 0 && s.Length > def.MaxLength)
            throw ApiException.BadRequest($"'{def.Name}' may have at most {def.MaxLength} characters.");
        return value;
    }

    /// <summary>
    /// Returns null, a string, a long or a bool, matching the types of FieldDef.Default. Only text
    /// fields accept null.
    /// </summary>
    private static object? ParseValue(FieldDef def, JsonElement v)
    {
        switch (def.Type)
        {
            case FieldType.String:
                if (v.ValueKind == JsonValueKind.Null) return null;
                if (v.ValueKind == JsonValueKind.String) return v.GetString();
                break;
            case FieldType.Int32:
                // The kind is tested first because TryGetInt32 throws on anything but a number.
                // 2147483648 and 1.5 make it return false and end in the error below. The cast to
                // long keeps both integer types boxed alike; a boxed int would fail the unboxing
                // in Changes.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return (long)i;
                break;
            case FieldType.Int64:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l)) return l;
                break;
            case FieldType.Bool:
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
                break;
        }
        var expected = def.Type switch
        {
            FieldType.String => "a string or null",
            FieldType.Int32 => "a 32-bit integer",
            FieldType.Int64 => "a 64-bit integer",
            _ => "a boolean",
        };
        throw ApiException.BadRequest($"'{def.Name}' must be {expected}.");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw" and the
    /// compiler knows the field was found.
    /// </summary>
    private static ApiException UnknownField(string name, CollectionSchema schema) =>
        ApiException.BadRequest($"Unknown field '{JsonBody.Clip(name)}' in collection '{schema.Name}'.");
}
