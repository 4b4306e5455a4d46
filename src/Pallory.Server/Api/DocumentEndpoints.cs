/*
 * Serves the document calls under a collection, the batch call and the server time. A handler
 * resolves the collection's schema and the caller, has DocumentParsing turn the body into checked
 * values, passes them to DocumentStore and writes the answer. Refusals are thrown as ApiException
 * from any of these steps, so the handlers hold no error answers of their own. The caller combines
 * token claims with the device id that DeviceKeyMiddleware leaves in the request's items, so that
 * middleware must run first.
 */
using System.Buffers;
using System.Text.Json;
using Pallory.Server.Accounts;
using Pallory.Server.Documents;
using Pallory.Server.Rules;

namespace Pallory.Server.Api;

/// <summary>The document API: thin handlers that parse, ask the collection's rules through the store, and answer.</summary>
internal static class DocumentEndpoints
{
    public static void Map(RouteGroupBuilder v1)
    {
        var docs = v1.MapGroup("/collections/{collection}").RequireAuthorization();
        docs.MapPost("/query", QueryAsync);
        docs.MapPost("/documents", AddAsync);
        docs.MapPatch("/documents/{id}", UpdateAsync);
        docs.MapPut("/documents/{id}", SetAsync);
        docs.MapDelete("/documents/{id}", DeleteAsync);
        // Mapped outside the collection group because each write brings its own schema, so it has
        // to ask for authorization itself.
        v1.MapPost("/batch", BatchAsync).RequireAuthorization();
        // The time is no secret: also asked before anyone signs in.
        v1.MapGet("/time", (HttpContext http, TimeProvider clock) => JsonResponse.WriteAsync(http, 200,
            new TimeBody(clock.GetUtcNow().UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture)), WireJson.Default.TimeBody));
    }

    private static async Task QueryAsync(HttpContext http, string collection, DocumentStore store)
    {
        // Resolved before the body is read, so an unknown collection answers 404 whatever the body
        // holds.
        var schema = Collection(collection);
        var caller = CallerOf(http);
        var query = DocumentParsing.ParseQuery(await JsonBody.ReadAsync(http, WireJson.Default.QueryBody), schema);
        // The rules judge the query itself before any document is read; a refusal ends here as 403
        // with the rule's reason as its detail.
        var decision = DocumentStore.RulesOf(schema).Query(caller, query);
        if (!decision.Allowed) throw ApiException.Denied(decision.Reason!);
        var json = await store.QueryJsonAsync(schema, query, caller, http.RequestAborted);
        // The store returns finished JSON bytes, which go out without being parsed or serialised
        // again.
        await JsonResponse.WriteRawAsync(http, 200, json);
    }

    private static async Task AddAsync(HttpContext http, string collection, DocumentStore store)
    {
        var schema = Collection(collection);
        var caller = CallerOf(http);
        var fields = DocumentParsing.ParseNewDocument(await JsonBody.ReadAsync(http, WireJson.Default.FieldsBody), schema);
        var stored = await store.AddAsync(schema, caller, fields, http.RequestAborted);
        http.Response.Headers.Location = $"/v1/collections/{schema.Name}/documents/{stored.Id}";
        // The stored fields tell the client what the server decided: the post's time, the extra posts granted.
        await JsonResponse.WriteRawAsync(http, 201, Answer(w => WriteResult(w, schema, new WriteResult(stored.Id, stored))));
    }

    private static async Task BatchAsync(HttpContext http, DocumentStore store)
    {
        var caller = CallerOf(http);
        var steps = DocumentParsing.ParseBatch(await JsonBody.ReadAsync(http, WireJson.Default.BatchBody));
        var results = await store.WriteAsync(caller, steps, batch: true, http.RequestAborted);
        await JsonResponse.WriteRawAsync(http, 200, Answer(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("results");
            // Results are paired with steps by position, so the store must return them in the
            // order of the writes; the step supplies the schema that names the fields.
            for (var i = 0; i < results.Count; i++) WriteResult(w, steps[i].Schema, results[i]);
            w.WriteEndArray();
            w.WriteEndObject();
        }));
    }

    // Hand-written like the query answer: the fields of a document follow its collection's schema.
    private static ReadOnlyMemory<byte> Answer(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        // The writer must be disposed before the buffer is read: disposing flushes its last bytes,
        // and without that the JSON would be cut short.
        using (var w = new Utf8JsonWriter(buffer)) write(w);
        return buffer.WrittenMemory;
    }

    private static void WriteResult(Utf8JsonWriter w, CollectionSchema schema, WriteResult result)
    {
        w.WriteStartObject();
        w.WriteString("id", result.Id);
        // A result without a stored document is written as its id alone, as in {"id":"..."}.
        if (result.Stored is { } doc)
        {
            w.WriteStartObject("fields");
            foreach (var f in schema.Fields)
            {
                // Fields go out in schema order, and one the document lacks is written as null.
                // Only string, bool and long have a case; a value of another type would leave its
                // name out.
                switch (doc.Fields.GetValueOrDefault(f.Name))
                {
                    case null: w.WriteNull(f.Name); break;
                    case string s: w.WriteString(f.Name, s); break;
                    case bool b: w.WriteBoolean(f.Name, b); break;
                    case long l: w.WriteNumber(f.Name, l); break;
                }
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private static async Task UpdateAsync(HttpContext http, string collection, string id, DocumentStore store)
    {
        var schema = Collection(collection);
        var caller = CallerOf(http);
        var changes = DocumentParsing.ParseChanges(await JsonBody.ReadAsync(http, WireJson.Default.FieldsBody), schema);
        // The id is checked after the body is parsed, so when both are bad the client hears about
        // the body.
        await store.UpdateAsync(schema, caller, CheckId(id), changes, http.RequestAborted);
        await JsonResponse.NoContent(http);
    }

    private static async Task SetAsync(HttpContext http, string collection, string id, DocumentStore store)
    {
        var schema = Collection(collection);
        var caller = CallerOf(http);
        // Only merging sets exist: a set that replaces the whole document would need every field.
        if (!string.Equals(http.Request.Query["merge"], "true", StringComparison.OrdinalIgnoreCase))
            throw ApiException.BadRequest("Only ?merge=true is supported for PUT.");
        // From here a merging PUT takes the same path as PATCH, with the same parsing and the same
        // store call.
        var changes = DocumentParsing.ParseChanges(await JsonBody.ReadAsync(http, WireJson.Default.FieldsBody), schema);
        await store.UpdateAsync(schema, caller, CheckId(id), changes, http.RequestAborted);
        await JsonResponse.NoContent(http);
    }

    /// <summary>
    /// An unknown collection is still 404, but a malformed id gets the same 204 as a delete that
    /// ran, without a call to the store.
    /// </summary>
    private static async Task DeleteAsync(HttpContext http, string collection, string id, DocumentStore store)
    {
        var schema = Collection(collection);
        // An id no document can have is already gone.
        if (Ids.IsWellFormed(id)) await store.DeleteAsync(schema, CallerOf(http), id, http.RequestAborted);
        await JsonResponse.NoContent(http);
    }

    private static CollectionSchema Collection(string name) =>
        CollectionSchema.ByName(name) ?? throw ApiException.NotFound($"No collection '{JsonBody.Clip(name)}'.");

    private static string CheckId(string id) => DocumentParsing.DocumentId(id);

    /// <summary>
    /// A token without a subject is 401, one without an email gives an empty string, and a request
    /// without a derived device id is 400.
    /// </summary>
    internal static Caller CallerOf(HttpContext http) => new(
        http.User.FindFirst(TokenService.SubjectClaim)?.Value ?? throw ApiException.Unauthenticated("A valid access token is required."),
        http.User.FindFirst(TokenService.EmailClaim)?.Value ?? "",
        DeviceKeyMiddleware.DeviceId(http));
}
