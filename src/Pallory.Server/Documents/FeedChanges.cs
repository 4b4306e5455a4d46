using System.Globalization;

namespace Pallory.Server.Documents;

/// <summary>
/// Read-your-writes across servers on one PostgreSQL database. Every write to the feed or to what feeds filter out
/// (reports, blocks, hides, bans) takes the next number of a database sequence while holding a transaction lock, so
/// numbers follow commit order; the write's answer carries its number in <see cref="HeaderName"/>, and every server
/// learns it from the change notification. A client sends the highest number it was given with its reads; a server
/// that has not yet heard of that change answers from the database instead of its cached feed and filters. The numbers
/// of one request travel with the request's async flow.
/// </summary>
internal sealed class FeedChanges
{
    public const string HeaderName = "X-Pallory-Change";

    private static readonly AsyncLocal<FeedChanges?> CurrentRequest = new();

    /// <summary>The highest change the client says it was told of (0: none).</summary>
    public long Seen { get; private init; }

    /// <summary>The change this request's write made (0: none).</summary>
    public long Made { get; private set; }

    public static FeedChanges? Current => CurrentRequest.Value;

    public static void Record(long change)
    {
        if (CurrentRequest.Value is { } request && change > request.Made) request.Made = change;
    }

    public static long Parse(string? header) =>
        long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 0;

    /// <summary>Gives every /v1 request its numbers: what it has seen, in; what it made, out on the answer.</summary>
    internal sealed class Middleware(RequestDelegate next)
    {
        // Async, so the request's numbers end with the request and never reach the next one on the connection.
        public async Task InvokeAsync(HttpContext context)
        {
            if (!context.Request.Path.StartsWithSegments("/v1"))
            {
                await next(context);
                return;
            }
            var request = new FeedChanges { Seen = Parse(context.Request.Headers[HeaderName]) };
            CurrentRequest.Value = request;
            context.Response.OnStarting(() =>
            {
                if (request.Made > 0) context.Response.Headers[HeaderName] = request.Made.ToString(CultureInfo.InvariantCulture);
                return Task.CompletedTask;
            });
            await next(context);
        }
    }
}
