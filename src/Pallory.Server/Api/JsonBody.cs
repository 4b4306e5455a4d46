using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Features;

namespace Pallory.Server.Api;

/// <summary>Reads a request body as one JSON object, strictly: bounded size, no duplicate or unknown members.</summary>
internal static class JsonBody
{
    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 16, CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false };

    /// <summary>Reads the body into <typeparamref name="T"/>; anything that does not fit is 400 invalid-request.</summary>
    public static async Task<T> ReadAsync<T>(HttpContext context, JsonTypeInfo<T> type) where T : class
    {
        var bytes = await ReadBytesAsync(context);
        CheckText(bytes.Span);
        try
        {
            return JsonSerializer.Deserialize(bytes.Span, type) ?? throw ApiException.BadRequest("The body must be a JSON object.");
        }
        catch (JsonException e)
        {
            throw ApiException.BadRequest(e.Path is { Length: > 1 } path
                ? $"The body does not fit this call at '{Clip(path)}'."
                : "The body does not fit this call.");
        }
    }

    private static async Task<ReadOnlyMemory<byte>> ReadBytesAsync(HttpContext context)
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
        return writer.WrittenMemory;
    }

    /// <summary>
    /// One pass over every member name and string of the body before anything reads it: the JSON must be well
    /// formed, one object, and its text must be valid Unicode without NUL. A lone surrogate (escaped or as broken
    /// UTF-8) cannot be stored or compared, and PostgreSQL refuses NUL in text, so neither gets past this point.
    /// </summary>
    public static void CheckText(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, ReaderOptions);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw ApiException.BadRequest("The body must be a JSON object.");
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName)) continue;
                string text;
                try
                {
                    text = reader.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    throw ApiException.BadRequest("The body holds text that is not valid Unicode (a lone surrogate or broken UTF-8).");
                }
                if (text.Contains('\0'))
                    throw ApiException.BadRequest("The body holds text with a NUL character.");
            }
        }
        catch (JsonException)
        {
            throw ApiException.BadRequest("The body is not valid JSON.");
        }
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

    /// <summary>
    /// Names echoed in errors are shortened so a hostile body cannot blow up the answer; never between the halves of a
    /// surrogate pair, which the answer's writer would turn into U+FFFD, a character the caller never sent.
    /// </summary>
    public static string Clip(string s)
    {
        if (s.Length <= 64) return s;
        var cut = char.IsHighSurrogate(s[63]) ? 63 : 64;
        return s[..cut] + "…";
    }
}
