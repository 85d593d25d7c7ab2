/*
 * Answers liveness and readiness probes with a small JSON report. AddServerHealth registers the
 * checks before the app is built, and MapServerHealth then maps both paths onto them. A readiness
 * request runs the tagged checks, each yielding healthy or unhealthy with a reason, and Write
 * turns the combined report into the body. The checks keep no state of their own: they ask the
 * database, the replay players and the host's lifetime at each request.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using TowerTide.Server.Api;
using TowerTide.Server.Storage;

namespace TowerTide.Server;

/// <summary>
/// /healthz answers while the process serves at all (liveness: restart it when this fails); /readyz
/// while it can do its work (the database answers, the best-time judge can take a check, the server is
/// not stopping), so a load balancer sends players elsewhere meanwhile.
/// </summary>
public static class Health
{
    public const string LivePath = "/healthz";
    public const string ReadyPath = "/readyz";
    /// <summary>
    /// Ties the registrations to the readiness filter: a check added without this tag would run for
    /// neither path.
    /// </summary>
    const string Ready = "ready";

    public static void AddServerHealth(this IServiceCollection services) =>
        services.AddHealthChecks()
            .AddCheck<DatabaseCheck>("database", tags: [Ready])
            .AddCheck<JudgeCheck>("judge", tags: [Ready])
            .AddCheck<StoppingCheck>("stopping", tags: [Ready]);

    public static void MapServerHealth(this WebApplication app)
    {
        // The predicate selects no check, so the report is empty and counts as healthy: a database
        // outage does not fail liveness.
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = Write }).DisableRateLimiting();
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = c => c.Tags.Contains(Ready), ResponseWriter = Write }).DisableRateLimiting();
    }

    /// <summary>{"status":"Unhealthy","checks":{"database":"Unhealthy: ..."}}: enough to tell which part is down.</summary>
    static Task Write(HttpContext ctx, HealthReport report)
    {
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        // With a description the value reads "Unhealthy: stopping", without one just "Healthy".
        var checks = report.Entries.ToDictionary(e => e.Key,
            e => e.Value.Status.ToString() + (e.Value.Description is { Length: > 0 } d ? ": " + d : ""));
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(new { status = report.Status.ToString(), checks }));
    }

    sealed class DatabaseCheck(Database db) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
        {
            // Cancelled by the caller or after three seconds, whichever comes first, so a hanging
            // database cannot hold the probe.
            using var soon = CancellationTokenSource.CreateLinkedTokenSource(ct);
            soon.CancelAfter(TimeSpan.FromSeconds(3));
            try
            {
                int version = await db.ReadAsync(async c =>
                {
                    // An empty table gives a NULL maximum, which the conversion rejects with
                    // InvalidCastException; the catch below reports that as unreachable.
                    await using var cmd = Database.Command(c, null, "SELECT MAX(version) FROM schema_version");
                    return Convert.ToInt32(await cmd.ExecuteScalarAsync(soon.Token), System.Globalization.CultureInfo.InvariantCulture);
                }, soon.Token);
                // The match is exact: a schema newer than this server's is unhealthy too.
                return version == Migrations.Latest
                    ? HealthCheckResult.Healthy()
                    : HealthCheckResult.Unhealthy($"schema at version {version}, this server needs {Migrations.Latest}");
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or OperationCanceledException
                                          or TimeoutException or IOException or InvalidCastException)
            {
                // The caller's token is tested first because its cancellation also cancels the
                // linked one, which would otherwise read as a timeout.
                return HealthCheckResult.Unhealthy(ct.IsCancellationRequested ? "cancelled" : soon.IsCancellationRequested ? "no answer in 3 s" : "unreachable");
            }
        }
    }

    sealed class JudgeCheck(ReplayPlayers players) : IHealthCheck
    {
        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default) =>
            Task.FromResult(players.Saturated
                ? HealthCheckResult.Unhealthy($"best-time queue full ({players.Waiting} waiting)")
                : HealthCheckResult.Healthy());
    }

    /// <summary>
    /// ApplicationStopping is signalled as shutdown begins, so readiness fails while running
    /// requests may still finish.
    /// </summary>
    sealed class StoppingCheck(IHostApplicationLifetime lifetime) : IHealthCheck
    {
        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default) =>
            Task.FromResult(lifetime.ApplicationStopping.IsCancellationRequested
                ? HealthCheckResult.Unhealthy("stopping")
                : HealthCheckResult.Healthy());
    }
}
