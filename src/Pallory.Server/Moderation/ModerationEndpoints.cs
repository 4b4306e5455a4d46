/*
 * Maps the HTTP routes for reports, blocks and moderation, and translates between the wire and
 * ModerationStore, which makes the decisions. Map registers the user routes behind sign-in and,
 * when a key is configured, the admin routes behind RequireAdminKey. A handler checks any id it
 * was given with CheckId, awaits the store with the request's cancellation token and writes the
 * answer through JsonResponse. Refusals travel as ApiException rather than as return values.
 * ModerateCommand reaches the same store operations without HTTP and shares Time.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Pallory.Server.Accounts;
using Pallory.Server.Api;
using Pallory.Server.Hosting;

namespace Pallory.Server.Moderation;

/// <summary>Reports and blocks for signed-in users, and the moderator's endpoints behind the admin key.</summary>
internal static class ModerationEndpoints
{
    public const string AdminKeyHeader = "X-Admin-Key";

    /// <summary>
    /// The rate limiter needs a policy registered under exactly this name; a request to an endpoint
    /// that names an unknown policy fails.
    /// </summary>
    public const string AdminRateLimitPolicy = "admin";

    public static void Map(RouteGroupBuilder v1, ServerSettings settings)
    {
        v1.MapPost("/reports", ReportAsync).RequireAuthorization();
        var blocks = v1.MapGroup("/blocks").RequireAuthorization();
        blocks.MapPost("", BlockAsync);
        blocks.MapGet("", ListBlocksAsync);
        blocks.MapDelete("/{id}", UnblockAsync);

        // Without a key the admin endpoints do not exist at all.
        if (settings.AdminKey is null) return;
        // Filter and limit sit on the group, so a route added to it gets both. Rate limiting is
        // middleware and acts before endpoint filters, so requests with a wrong key use up the
        // limit as well.
        var admin = v1.MapGroup("/admin").AddEndpointFilter(RequireAdminKey).RequireRateLimiting(AdminRateLimitPolicy);
        admin.MapGet("/reports", AdminReportsAsync);
        admin.MapPost("/posts/{id}/hide", AdminHideAsync);
        admin.MapPost("/posts/{id}/restore", AdminRestoreAsync);
        admin.MapPost("/users/{id}/ban", AdminBanAsync);
        admin.MapPost("/users/{id}/unban", AdminUnbanAsync);
    }

    // ---- users -------------------------------------------------------------------------------------------

    private static async Task ReportAsync(HttpContext http, ModerationStore store)
    {
        var request = await JsonBody.ReadAsync(http, WireJson.Default.ReportRequest);
        // The id is checked before the store is called, so a malformed one ends as not found
        // without a query.
        var outcome = await store.ReportAsync(DocumentEndpoints.CallerOf(http), CheckId(request.PostId, "post"), request.Reason, http.RequestAborted);
        await JsonResponse.WriteAsync(http, 200, new ReportAnswer(request.PostId, outcome.Hidden), WireJson.Default.ReportAnswer);
    }

    private static async Task BlockAsync(HttpContext http, ModerationStore store)
    {
        var request = await JsonBody.ReadAsync(http, WireJson.Default.BlockRequest);
        // The caller names a post, not a user, and the answer carries no user id, only the block's
        // own id, name and time.
        var block = await store.BlockAsync(DocumentEndpoints.CallerOf(http), CheckId(request.PostId, "post"), http.RequestAborted);
        await JsonResponse.WriteAsync(http, 200, Answer(block), WireJson.Default.BlockAnswer);
    }

    private static async Task ListBlocksAsync(HttpContext http, ModerationStore store)
    {
        var list = await store.BlocksOfAsync(DocumentEndpoints.CallerOf(http).UserId, http.RequestAborted);
        await JsonResponse.WriteAsync(http, 200, new BlockListAnswer([.. list.Select(Answer)]), WireJson.Default.BlockListAnswer);
    }

    private static async Task UnblockAsync(HttpContext http, string id, ModerationStore store)
    {
        await store.UnblockAsync(DocumentEndpoints.CallerOf(http), CheckId(id, "block"), http.RequestAborted);
        await JsonResponse.NoContent(http);
    }

    // ---- moderator ---------------------------------------------------------------------------------------

    private static async ValueTask<object?> RequireAdminKey(EndpointFilterInvocationContext ctx, EndpointFilterDelegate next)
    {
        var http = ctx.HttpContext;
        // Not null here, because Map attaches this filter only when a key is set.
        var expected = http.RequestServices.GetRequiredService<ServerSettings>().AdminKey!;
        // A missing header counts zero values and a repeated one two or more; both are refused, so
        // exactly one value is ever compared.
        var given = http.Request.Headers[AdminKeyHeader];
        if (given.Count != 1 || !KeyMatches(given[0] ?? "", expected))
            throw new ApiException(401, ErrorCodes.Unauthenticated, $"The {AdminKeyHeader} header must carry the server's admin key.");
        return await next(ctx);
    }

    /// <summary>Compares hashes in constant time, so neither the key's characters nor its length leak through timing.</summary>
    public static bool KeyMatches(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    private static async Task AdminReportsAsync(HttpContext http, ModerationStore store)
    {
        var posts = await store.OpenReportsAsync(http.RequestAborted);
        await JsonResponse.WriteAsync(http, 200, new ReportListAnswer([.. posts.Select(p => new ReportedPostAnswer(p.PostId, p.SnapchatName, p.UserId, p.DeviceId,
            p.PostExists, p.Hidden, p.Reports, p.Reasons, Time(p.LastReportedUnixMs)))]), WireJson.Default.ReportListAnswer);
    }

    private static async Task AdminHideAsync(HttpContext http, string id, ModerationStore store)
    {
        var hidNow = await store.HideAsync(CheckId(id, "post"), http.RequestAborted);
        // The last value tells that the post was hidden before this call: a first hide answers
        // false, a second true, both with status 200.
        await JsonResponse.WriteAsync(http, 200, new HideAnswer(id, true, !hidNow), WireJson.Default.HideAnswer);
    }

    private static async Task AdminRestoreAsync(HttpContext http, string id, ModerationStore store)
    {
        var closed = await store.RestoreAsync(CheckId(id, "post"), http.RequestAborted);
        await JsonResponse.WriteAsync(http, 200, new RestoreAnswer(id, closed), WireJson.Default.RestoreAnswer);
    }

    private static async Task AdminBanAsync(HttpContext http, string id, ModerationStore store)
    {
        // The answer takes the user id, devices and counts from the store's result, the same one
        // the command line prints.
        var ban = await store.BanAsync(CheckId(id, "user"), http.RequestAborted);
        await JsonResponse.WriteAsync(http, 200, new BanAnswer(ban.UserId, ban.Devices, ban.PostsHidden, ban.RefreshTokensRevoked), WireJson.Default.BanAnswer);
    }

    private static async Task AdminUnbanAsync(HttpContext http, string id, ModerationStore store)
    {
        var shown = await store.UnbanAsync(CheckId(id, "user"), http.RequestAborted);
        await JsonResponse.WriteAsync(http, 200, new UnbanAnswer(id, shown), WireJson.Default.UnbanAnswer);
    }

    // ---- helpers -----------------------------------------------------------------------------------------

    /// <summary>Ids are URL-safe and short; anything else names nothing that exists.</summary>
    public static string CheckId(string id, string what)
    {
        // "aZ-9_" passes; an empty id, "a b", "é" or 65 characters do not. The answer is not found
        // rather than bad request, so a malformed id looks like an unknown one.
        if (id.Length is 0 or > 64 || !id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_'))
            throw ApiException.NotFound($"No such {what}.");
        return id;
    }

    /// <summary>
    /// 1500 gives "1970-01-01T00:00:01.500Z". The invariant culture keeps the calendar and the
    /// colons the same on every machine, and the quoted T and Z are literal text, which is right
    /// only because the value is UTC.
    /// </summary>
    public static string Time(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Shared by BlockAsync and ListBlocksAsync, so a block looks the same when made and when
    /// listed.
    /// </summary>
    private static BlockAnswer Answer(BlockInfo b) => new(b.Id, b.Name, Time(b.CreatedUnixMs));

}
