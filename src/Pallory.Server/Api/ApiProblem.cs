using System.Text.Json;

namespace Pallory.Server.Api;

/// <summary>The stable error codes of the wire format.</summary>
internal static class ErrorCodes
{
    public const string InvalidCredentials = "invalid-credentials";
    public const string EmailTaken = "email-taken";
    public const string WeakPassword = "weak-password";
    public const string InvalidEmail = "invalid-email";
    public const string LockedOut = "locked-out";
    public const string Unauthenticated = "unauthenticated";
    public const string RuleDenied = "rule-denied";
    public const string NotFound = "not-found";
    public const string RateLimited = "rate-limited";
    public const string InvalidRequest = "invalid-request";
    public const string PayloadTooLarge = "payload-too-large";
    public const string MethodNotAllowed = "method-not-allowed";
    public const string Internal = "internal-error";
}

/// <summary>A refusal that ends the request with a problem-details answer.</summary>
internal sealed class ApiException(int status, string code, string detail) : Exception(detail)
{
    public int Status { get; } = status;
    public string Code { get; } = code;

    /// <summary>The position of the refused write in a batch, so the client knows which step failed.</summary>
    public int? Index { get; private init; }

    public ApiException At(int index) => new(Status, Code, Message) { Index = index };

    public static ApiException BadRequest(string detail) => new(400, ErrorCodes.InvalidRequest, detail);
    public static ApiException NotFound(string detail) => new(404, ErrorCodes.NotFound, detail);
    public static ApiException Denied(string reason) => new(403, ErrorCodes.RuleDenied, reason);
    public static ApiException Unauthenticated(string detail) => new(401, ErrorCodes.Unauthenticated, detail);
}

internal static class Problem
{
    public static string Title(int status) => status switch
    {
        400 => "Bad request",
        401 => "Unauthenticated",
        403 => "Forbidden",
        404 => "Not found",
        405 => "Method not allowed",
        409 => "Conflict",
        413 => "Payload too large",
        423 => "Locked",
        429 => "Too many requests",
        _ => status >= 500 ? "Server error" : "Error",
    };

    public static string CodeFor(int status) => status switch
    {
        400 => ErrorCodes.InvalidRequest,
        401 => ErrorCodes.Unauthenticated,
        404 => ErrorCodes.NotFound,
        405 => ErrorCodes.MethodNotAllowed,
        413 => ErrorCodes.PayloadTooLarge,
        429 => ErrorCodes.RateLimited,
        _ => status >= 500 ? ErrorCodes.Internal : ErrorCodes.InvalidRequest,
    };

    public static async Task WriteAsync(HttpContext context, int status, string code, string detail, int? retryAfterSeconds = null, int? index = null)
    {
        var response = context.Response;
        if (response.HasStarted) return;
        response.Clear();
        if (retryAfterSeconds is { } retry) response.Headers.RetryAfter = retry.ToString(System.Globalization.CultureInfo.InvariantCulture);
        response.StatusCode = status;
        response.ContentType = "application/problem+json";
        response.Headers.CacheControl = "no-store";
        using var buffer = new MemoryStream();
        await using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("type", "urn:pallory:problem:" + code);
            w.WriteString("title", Title(status));
            w.WriteNumber("status", status);
            w.WriteString("detail", detail);
            w.WriteString("code", code);
            if (index is { } i) w.WriteNumber("index", i);
            w.WriteEndObject();
        }
        response.ContentLength = buffer.Length;
        await response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), context.RequestAborted);
    }
}
