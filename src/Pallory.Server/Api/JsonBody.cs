using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Pallory.Server.Api;

/// <summary>Reads a request body as one JSON object, strictly: bounded size, no duplicate or unknown members.</summary>
internal static class JsonBody
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16, CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false };

    public static async Task<JsonDocument> ReadObjectAsync(HttpContext context)
    {
        var request = context.Request;
        var limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize ?? 64 * 1024;
        if (request.ContentLength > limit)
            throw new ApiException(413, ErrorCodes.PayloadTooLarge, "The request body is too large.");

        var writer = new ArrayBufferWriter<byte>(256);
        var buffer = ArrayPool<byte>.Shared.Rent(8192);
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(buffer, context.RequestAborted)) > 0)
            {
                if (writer.WrittenCount + read > limit)
                    throw new ApiException(413, ErrorCodes.PayloadTooLarge, "The request body is too large.");
                writer.Write(buffer.AsSpan(0, read));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        if (writer.WrittenCount == 0) throw ApiException.BadRequest("A JSON body is required.");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(writer.WrittenMemory, Options);
        }
        catch (JsonException)
        {
            throw ApiException.BadRequest("The body is not valid JSON.");
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw ApiException.BadRequest("The body must be a JSON object.");
        }
        return doc;
    }

    /// <summary>Members of an object, refusing duplicates and names outside <paramref name="allowed"/>.</summary>
    public static Dictionary<string, JsonElement> Members(JsonElement obj, string what, params string[] allowed)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw ApiException.BadRequest($"{what} must be a JSON object.");
        var result = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (allowed.Length > 0 && Array.IndexOf(allowed, p.Name) < 0)
                throw ApiException.BadRequest($"Unknown member '{Clip(p.Name)}' in {what}.");
            if (!result.TryAdd(p.Name, p.Value))
                throw ApiException.BadRequest($"Member '{Clip(p.Name)}' appears twice in {what}.");
        }
        return result;
    }

    public static string RequiredString(Dictionary<string, JsonElement> members, string name)
    {
        if (!members.TryGetValue(name, out var v) || v.ValueKind != JsonValueKind.String)
            throw ApiException.BadRequest($"'{name}' must be a string.");
        return v.GetString()!;
    }

    /// <summary>Names echoed in errors are shortened so a hostile body cannot blow up the answer.</summary>
    public static string Clip(string s) => s.Length <= 64 ? s : s[..64] + "…";
}
