using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pallory.Server.Api;

// The fixed-shape bodies of the wire format. Document fields stay JsonElement: their names and types come
// from the collection's schema, which DocumentParsing applies.

internal sealed record CredentialsBody(string Email, string Password);

internal sealed record RefreshTokenBody(string RefreshToken);

internal sealed record SessionUserBody(string UserId, string Email, string DisplayName);

internal sealed record SessionBody(SessionUserBody User, string AccessToken, string RefreshToken, int ExpiresIn);

internal sealed record FieldsBody(JsonElement Fields);

internal sealed record FilterBody(string Field, string Op, JsonElement Value);

/// <summary><see cref="Direction"/> stays raw so that an explicit null is told apart from a missing member.</summary>
internal sealed record OrderByBody(string Field, JsonElement Direction = default);

internal sealed record QueryBody(IReadOnlyList<FilterBody>? Filters = null, OrderByBody? OrderBy = null, int? Limit = null);

/// <summary>Each write stays raw: its members depend on its op, and a write that does not fit is refused with its index.</summary>
internal sealed record BatchBody(IReadOnlyList<JsonElement> Writes);

internal sealed record TimeBody(string Utc);

internal sealed record HealthBody(string Status);

/// <param name="Index">For a refused batch, the position of the write that was refused.</param>
internal sealed record ProblemBody(string Type, string Title, int Status, string Detail, string Code,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? Index = null);

/// <summary>
/// Reads bodies strictly: a member that is not part of the body, a member given twice, a missing or null
/// member that the record needs, or a value of another JSON type all fail, and the caller answers 400.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    AllowDuplicateProperties = false,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    ReadCommentHandling = JsonCommentHandling.Disallow,
    AllowTrailingCommas = false,
    MaxDepth = 16)]
[JsonSerializable(typeof(CredentialsBody))]
[JsonSerializable(typeof(RefreshTokenBody))]
[JsonSerializable(typeof(SessionBody))]
[JsonSerializable(typeof(FieldsBody))]
[JsonSerializable(typeof(QueryBody))]
[JsonSerializable(typeof(BatchBody))]
[JsonSerializable(typeof(TimeBody))]
[JsonSerializable(typeof(HealthBody))]
[JsonSerializable(typeof(ProblemBody))]
[JsonSerializable(typeof(Moderation.ReportRequest))]
[JsonSerializable(typeof(Moderation.BlockRequest))]
[JsonSerializable(typeof(Moderation.ReportAnswer))]
[JsonSerializable(typeof(Moderation.BlockAnswer))]
[JsonSerializable(typeof(Moderation.BlockListAnswer))]
[JsonSerializable(typeof(Moderation.ReportListAnswer))]
[JsonSerializable(typeof(Moderation.HideAnswer))]
[JsonSerializable(typeof(Moderation.RestoreAnswer))]
[JsonSerializable(typeof(Moderation.BanAnswer))]
[JsonSerializable(typeof(Moderation.UnbanAnswer))]
internal sealed partial class WireJson : JsonSerializerContext;
