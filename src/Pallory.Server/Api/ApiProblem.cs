/*
 * Turns refusals into problem-details answers. Code that refuses a request throws an ApiException
 * with a status, a stable code and a detail; ApiExceptionHandler passes these to
 * Problem.WriteAsync, which resets the response and gives the framework's service a
 * ProblemDetails. WireProblemWriter serialises it and fills in from the status whatever the
 * problem lacks. The code and the index travel between the two as Extensions entries, so both
 * sides must use the same member constants as keys.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Mvc;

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

    /// <summary>
    /// Index can only be set at construction, so this builds a new exception with the same status,
    /// code and message instead of changing the one caught.
    /// </summary>
    public ApiException At(int index) => new(Status, Code, Message) { Index = index };

    public static ApiException BadRequest(string detail) => new(400, ErrorCodes.InvalidRequest, detail);
    public static ApiException NotFound(string detail) => new(404, ErrorCodes.NotFound, detail);
    public static ApiException Denied(string reason) => new(403, ErrorCodes.RuleDenied, reason);
    public static ApiException Unauthenticated(string detail) => new(401, ErrorCodes.Unauthenticated, detail);
}

internal static class Problem
{
    public const string TypePrefix = "urn:pallory:problem:";
    public const string CodeMember = "code";
    public const string IndexMember = "index";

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

    /// <summary>
    /// The fallback for answers that bring no code of their own. Statuses without an arm split at
    /// 500: 503 gives internal-error, 409 gives invalid-request.
    /// </summary>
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

    /// <summary>Ends the request with a refusal, through the framework's problem-details service.</summary>
    public static async Task WriteAsync(HttpContext context, int status, string code, string detail, int? retryAfterSeconds = null, int? index = null)
    {
        var response = context.Response;
        // Once the headers are sent the status can't change and Clear would throw, so a late
        // failure leaves the partial answer as it is.
        if (response.HasStarted) return;
        // Clear drops the headers and status set so far, so Retry-After and the status must be set
        // after it.
        response.Clear();
        if (retryAfterSeconds is { } retry) response.Headers.RetryAfter = retry.ToString(System.Globalization.CultureInfo.InvariantCulture);
        response.StatusCode = status;
        var problem = new ProblemDetails { Type = TypePrefix + code, Title = Title(status), Status = status, Detail = detail };
        problem.Extensions[CodeMember] = code;
        if (index is { } i) problem.Extensions[IndexMember] = i;
        // The service picks a registered writer by asking its CanWrite.
        await context.RequestServices.GetRequiredService<IProblemDetailsService>()
            .WriteAsync(new ProblemDetailsContext { HttpContext = context, ProblemDetails = problem });
    }
}

/// <summary>
/// Writes every problem in the one shape of the wire format (type, title, status, detail, code), whatever the
/// client accepts, so that refusals look the same from every part of the pipeline.
/// </summary>
internal sealed class WireProblemWriter : IProblemDetailsWriter
{
    /// <summary>
    /// Accepts even a request whose Accept header rules out JSON problems.
    /// </summary>
    public bool CanWrite(ProblemDetailsContext context) => true;

    public async ValueTask WriteAsync(ProblemDetailsContext context)
    {
        var http = context.HttpContext;
        var p = context.ProblemDetails;
        // A problem built elsewhere may lack a status; the one already on the response then
        // counts.
        var status = p.Status ?? http.Response.StatusCode;
        // An entry of another type than string counts as missing. A 404 without a code thus
        // becomes not-found, with the type urn:pallory:problem:not-found when none is given.
        var code = p.Extensions.TryGetValue(Problem.CodeMember, out var c) && c is string s ? s : Problem.CodeFor(status);
        // Only a boxed int matches. With null, the serialiser leaves the member out of the body.
        var index = p.Extensions.TryGetValue(Problem.IndexMember, out var i) && i is int n ? n : (int?)null;
        var body = new ProblemBody(p.Type ?? Problem.TypePrefix + code, p.Title ?? Problem.Title(status), status, p.Detail ?? Problem.Title(status), code, index);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(body, WireJson.Default.ProblemBody);
        var response = http.Response;
        response.StatusCode = status;
        response.ContentType = "application/problem+json";
        response.Headers.CacheControl = "no-store";
        // Counted on the encoded bytes, as non-ASCII text takes more bytes than characters.
        response.ContentLength = bytes.Length;
        await response.Body.WriteAsync(bytes, http.RequestAborted);
    }
}
