/*
 * Writes successful answers, either from a typed body or from JSON bytes that are already
 * finished; the typed path serialises first and then joins the raw one, so both send the same
 * headers.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Pallory.Server.Api;

internal static class JsonResponse
{
    public static Task WriteAsync<T>(HttpContext context, int status, T body, JsonTypeInfo<T> type) =>
        WriteRawAsync(context, status, JsonSerializer.SerializeToUtf8Bytes(body, type));

    public static async Task WriteRawAsync(HttpContext context, int status, ReadOnlyMemory<byte> body)
    {
        var response = context.Response;
        // Status and headers come before the body, as the first write can send them.
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body, context.RequestAborted);
    }

    public static Task NoContent(HttpContext context)
    {
        context.Response.StatusCode = 204;
        return Task.CompletedTask;
    }
}
