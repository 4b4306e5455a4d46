using Microsoft.AspNetCore.Diagnostics;

namespace Pallory.Server.Api;

/// <summary>
/// Maps every failure to a problem answer. Refusals carry their own code; a broken request (Kestrel's 400/413)
/// keeps its status; anything else is logged on the server and answered without detail.
/// </summary>
internal sealed class ApiExceptionHandler(ILogger<ApiExceptionHandler> logger) : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext context, Exception exception, CancellationToken cancellationToken)
    {
        switch (exception)
        {
            case ApiException e:
                await Problem.WriteAsync(context, e.Status, e.Code, e.Message, index: e.Index);
                return true;
            case BadHttpRequestException e:
                var status = e.StatusCode == 413 ? 413 : 400;
                await Problem.WriteAsync(context, status, Problem.CodeFor(status),
                    status == 413 ? "The request body is too large." : "The request could not be read.");
                return true;
            case OperationCanceledException when context.RequestAborted.IsCancellationRequested:
                return true; // the client went away; nothing to answer
            default:
                logger.LogError(exception, "Unhandled error in {Method} {Path}", context.Request.Method, context.Request.Path.Value);
                await Problem.WriteAsync(context, 500, ErrorCodes.Internal, "The server could not complete the request.");
                return true;
        }
    }

    /// <summary>Gives bodiless error answers of the framework (unknown route, wrong method, challenge) a problem body.</summary>
    public static async Task StatusCodePage(StatusCodeContext ctx)
    {
        var http = ctx.HttpContext;
        var status = http.Response.StatusCode;
        if (http.Response.HasStarted || http.Response.ContentLength > 0 || http.Response.ContentType is not null) return;
        var detail = status switch
        {
            404 => "No such resource.",
            405 => "This method is not allowed here.",
            401 => "A valid access token is required.",
            _ => Problem.Title(status),
        };
        await Problem.WriteAsync(http, status, Problem.CodeFor(status), detail);
    }
}
