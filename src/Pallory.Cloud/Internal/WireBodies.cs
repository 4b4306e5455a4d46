using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Pallory.Cloud.Internal;

// The fixed-shape bodies of the wire format, as the client sends and reads them. Document fields are
// written by FieldValues and read as raw JSON values: their shape is the collection's, not the SDK's.

internal sealed record CredentialsRequest(string Email, string Password);

internal sealed record RefreshTokenRequest(string RefreshToken);

internal sealed record FieldsRequest([property: JsonConverter(typeof(FieldMapConverter))] IEnumerable<KeyValuePair<string, object?>> Fields);

internal sealed record FilterRequest(string Field, string Op, [property: JsonConverter(typeof(FieldValueConverter))] object? Value);

internal sealed record OrderByRequest(string Field, string Direction);

internal sealed record QueryRequest(IReadOnlyList<FilterRequest> Filters, OrderByRequest? OrderBy, int? Limit);

internal sealed record SessionUserAnswer(string UserId, string Email, string DisplayName = "");

/// <summary>Without a lifetime (0) the token is trusted for a minute; a 401 renews it earlier if need be.</summary>
internal sealed record SessionBodyAnswer(SessionUserAnswer User, string AccessToken, string RefreshToken, long ExpiresIn = 0);

/// <summary>An add's answer; servers that return the stored fields send them beside the id.</summary>
internal sealed record AddedAnswer(string Id, Dictionary<string, JsonElement>? Fields = null);

internal sealed record DocumentAnswer(string Id, Dictionary<string, JsonElement> Fields);

internal sealed record QueryAnswer(IReadOnlyList<DocumentAnswer> Documents);

internal sealed record TimeAnswer(string Utc);

internal sealed record ReportRequest(string PostId, string Reason);

internal sealed record BlockRequest(string PostId);

internal sealed record ReportAnswer(string PostId, bool Hidden);

internal sealed record BlockAnswer(string Id, string Name, string CreatedAt);

internal sealed record BlockListAnswer(IReadOnlyList<BlockAnswer> Blocks);

/// <summary>A refusal. Problem details may carry members of their own, so unknown ones are passed over here.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Skip)]
internal sealed record ProblemAnswer(string? Type = null, string? Title = null, int? Status = null, string? Detail = null, string? Code = null, int? Index = null);

/// <summary>One write of a batch: <see cref="Id"/> for updates and deletes, <see cref="Fields"/> for adds and updates.</summary>
internal sealed record BatchWriteRequest(
    string Op,
    string Collection,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Id,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull), JsonConverter(typeof(FieldMapConverter))] IEnumerable<KeyValuePair<string, object?>>? Fields);

internal sealed record BatchRequest(IReadOnlyList<BatchWriteRequest> Writes);

/// <summary>Per write, in order: the document's id and, for an add, its stored fields (the shape of an add's answer).</summary>
internal sealed record BatchAnswer(IReadOnlyList<AddedAnswer> Results);

/// <summary>
/// Answers are read strictly: a member the wire format does not have, a member given twice or a missing or
/// null member the record needs makes the answer malformed, never silently half-read.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    AllowDuplicateProperties = false,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    ReadCommentHandling = JsonCommentHandling.Disallow,
    AllowTrailingCommas = false)]
[JsonSerializable(typeof(CredentialsRequest))]
[JsonSerializable(typeof(RefreshTokenRequest))]
[JsonSerializable(typeof(FieldsRequest))]
[JsonSerializable(typeof(QueryRequest))]
[JsonSerializable(typeof(SessionBodyAnswer))]
[JsonSerializable(typeof(AddedAnswer))]
[JsonSerializable(typeof(QueryAnswer))]
[JsonSerializable(typeof(TimeAnswer))]
[JsonSerializable(typeof(ProblemAnswer))]
[JsonSerializable(typeof(BatchRequest))]
[JsonSerializable(typeof(BatchAnswer))]
[JsonSerializable(typeof(ReportRequest))]
[JsonSerializable(typeof(BlockRequest))]
[JsonSerializable(typeof(ReportAnswer))]
[JsonSerializable(typeof(BlockAnswer))]
[JsonSerializable(typeof(BlockListAnswer))]
internal sealed partial class CloudJson : JsonSerializerContext
{
    public static byte[] Write<T>(T body, JsonTypeInfo<T> type) => JsonSerializer.SerializeToUtf8Bytes(body, type);

    /// <summary>Reads a success answer; one that does not match the wire format is <see cref="CloudTransport.Malformed"/>.</summary>
    public static T Read<T>(ApiResult result, JsonTypeInfo<T> type) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(result.Body, type) ?? throw CloudTransport.Malformed(result);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException)
        {
            throw CloudTransport.Malformed(result, ex);
        }
    }
}

internal sealed class FieldValueConverter : JsonConverter<object?>
{
    public override bool HandleNull => true;

    public override object? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("Field values are written only.");

    public override void Write(Utf8JsonWriter writer, object? value, JsonSerializerOptions options) =>
        FieldValues.Write(writer, value, "value");
}

internal sealed class FieldMapConverter : JsonConverter<IEnumerable<KeyValuePair<string, object?>>>
{
    public override IEnumerable<KeyValuePair<string, object?>> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        throw new NotSupportedException("Field maps are written only.");

    public override void Write(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, object?>> fields, JsonSerializerOptions options) =>
        FieldValues.WriteFieldMap(writer, fields);
}
