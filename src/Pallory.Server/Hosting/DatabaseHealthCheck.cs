using Microsoft.Extensions.Diagnostics.HealthChecks;
using Pallory.Server.Api;
using Pallory.Server.Data;

namespace Pallory.Server.Hosting;

/// <summary>The server is healthy when its database answers a trivial query.</summary>
internal sealed class DatabaseHealthCheck(Db db) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await using var c = await db.OpenAsync(cancellationToken);
            await using var cmd = Db.Command(c, null, "SELECT 1");
            await cmd.ExecuteScalarAsync(cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            return HealthCheckResult.Unhealthy("The database does not answer.", e);
        }
    }

    /// <summary>200 <c>{"status":"ok"}</c> when healthy; the status code itself comes from the health-check middleware.</summary>
    public static Task WriteAsync(HttpContext http, HealthReport report)
    {
        var body = new HealthBody(report.Status == HealthStatus.Healthy ? "ok" : "unavailable");
        return JsonResponse.WriteAsync(http, http.Response.StatusCode, body, WireJson.Default.HealthBody);
    }
}
