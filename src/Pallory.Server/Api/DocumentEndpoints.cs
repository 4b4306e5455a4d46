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
        v1.MapPost("/batch", BatchAsync).RequireAuthorization();
        v1.MapGet("/time", (HttpContext http, TimeProvider clock) =>
            JsonResponse.WriteAsync(http, 200, w =>
            {
                w.WriteStartObject();
                w.WriteString("utc", clock.GetUtcNow().UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                w.WriteEndObject();
            })); // the time is no secret: also asked before anyone signs in
    }

    private static async Task QueryAsync(HttpContext http, string collection, DocumentStore store)
    {
        var schema = Collection(collection);
        var caller = CallerOf(http);
        DocumentQuery query;
        using (var body = await JsonBody.ReadObjectAsync(http))
            query = DocumentParsing.ParseQuery(body.RootElement, schema);
        var decision = DocumentStore.RulesOf(schema).Query(caller, query);
        if (!decision.Allowed) throw ApiException.Denied(decision.Reason!);
        var json = await store.QueryJsonAsync(schema, query, http.RequestAborted);
        await JsonResponse.WriteRawAsync(http, 200, json);
    }

    private static async Task AddAsync(HttpContext http, string collection, DocumentStore store)
    {
        var schema = Collection(collection);
        var caller = CallerOf(http);
        Dictionary<string, object?> fields;
        using (var body = await JsonBody.ReadObjectAsync(http))
            fields = DocumentParsing.ParseNewDocument(body.RootElement, schema);
        var stored = await store.AddAsync(schema, caller, fields, http.RequestAborted);
        http.Response.Headers.Location = $"/v1/collections/{schema.Name}/documents/{stored.Id}";
        // The stored fields tell the client what the server decided: the post's time, the extra posts granted.
        await JsonResponse.WriteAsync(http, 201, w => WriteResult(w, schema, new WriteResult(stored.Id, stored)));
    }

    private static async Task BatchAsync(HttpContext http, DocumentStore store)
    {
        var caller = CallerOf(http);
        List<WriteStep> steps;
        using (var body = await JsonBody.ReadObjectAsync(http))
            steps = DocumentParsing.ParseBatch(body.RootElement);
        var results = await store.WriteAsync(caller, steps, batch: true, http.RequestAborted);
        await JsonResponse.WriteAsync(http, 200, w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("results");
            for (var i = 0; i < results.Count; i++) WriteResult(w, steps[i].Schema, results[i]);
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    private static void WriteResult(System.Text.Json.Utf8JsonWriter w, CollectionSchema schema, WriteResult result)
    {
        w.WriteStartObject();
        w.WriteString("id", result.Id);
        if (result.Stored is { } doc)
        {
            w.WriteStartObject("fields");
            foreach (var f in schema.Fields)
            {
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
        List<FieldChange> changes;
        using (var body = await JsonBody.ReadObjectAsync(http))
            changes = DocumentParsing.ParseChanges(body.RootElement, schema);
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
        List<FieldChange> changes;
        using (var body = await JsonBody.ReadObjectAsync(http))
            changes = DocumentParsing.ParseChanges(body.RootElement, schema);
        await store.UpdateAsync(schema, caller, CheckId(id), changes, http.RequestAborted);
        await JsonResponse.NoContent(http);
    }

    private static async Task DeleteAsync(HttpContext http, string collection, string id, DocumentStore store)
    {
        var schema = Collection(collection);
        await store.DeleteAsync(schema, CallerOf(http), id, http.RequestAborted);
        await JsonResponse.NoContent(http);
    }

    private static CollectionSchema Collection(string name) =>
        CollectionSchema.ByName(name) ?? throw ApiException.NotFound($"No collection '{JsonBody.Clip(name)}'.");

    private static string CheckId(string id) => DocumentParsing.DocumentId(id);

    private static Caller CallerOf(HttpContext http) => new(
        http.User.FindFirst(TokenService.SubjectClaim)?.Value ?? throw ApiException.Unauthenticated("A valid access token is required."),
        http.User.FindFirst(TokenService.EmailClaim)?.Value ?? "",
        DeviceKeyMiddleware.DeviceId(http));
}
