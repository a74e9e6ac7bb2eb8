using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Korvanta.Server.Api;

/// <summary>
/// Liveness and readiness on the framework's health checks. /health/live answers while the process serves HTTP;
/// /health/ready asks the database and Redis (where configured) for an answer within a short time-out and answers 503
/// when one of them does not, so that a balancer takes the node out of its rotation until they answer again.
/// </summary>
internal static class Health
{
    public const string ReadyTag = "ready";

    /// <summary>Registers one check per dependency; <paramref name="outages"/> is read when a check runs (after start).</summary>
    public static void AddTo(IServiceCollection services, IEnumerable<string> dependencies, Func<Outages> outages)
    {
        var checks = services.AddHealthChecks();
        foreach (var name in dependencies)
            checks.Add(new HealthCheckRegistration(name, _ => new DependencyCheck(name, outages()), HealthStatus.Unhealthy, [ReadyTag]));
    }

    public static void Map(WebApplication app)
    {
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteAsync })
            .WithSummary("Liveness: the process serves HTTP.").WithTags("service");
        app.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = c => c.Tags.Contains(ReadyTag), ResponseWriter = WriteAsync })
            .WithSummary("Readiness: the database and Redis answer; 503 while one does not.").WithTags("service");
    }

    private static Task WriteAsync(HttpContext ctx, HealthReport report)
    {
        ctx.Response.ContentType = "application/json";
        ctx.Response.Headers.CacheControl = "no-store";
        var body = new Dictionary<string, object>
        {
            ["status"] = report.Status.ToString(),
            ["checks"] = report.Entries.ToDictionary(e => e.Key, e => new Dictionary<string, object?>
            {
                ["status"] = e.Value.Status.ToString(),
                ["description"] = e.Value.Description,
                ["milliseconds"] = Math.Round(e.Value.Duration.TotalMilliseconds, 1),
            }),
        };
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(body, Json.Options));
    }

    /// <summary>One dependency: a read within the time-out; degraded while writes to it fail (the node still serves reads).</summary>
    private sealed class DependencyCheck(string name, Outages outages) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
        {
            var d = outages.Dependencies.First(x => x.Name == name);
            try
            {
                await d.Probe(false).WaitAsync(outages.ProbeTimeout, ct);
            }
            catch (TimeoutException)
            {
                outages.Report(d, "no answer");
                return HealthCheckResult.Unhealthy($"no answer within {outages.ProbeTimeout.TotalSeconds:0.#} s");
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                if (outages.Classify(e) is var (dependency, reason))
                {
                    outages.Report(dependency, reason);
                    return HealthCheckResult.Unhealthy(reason);
                }
                return HealthCheckResult.Unhealthy(e.Message);
            }
            return outages.DownReason(d) is { } why ? HealthCheckResult.Degraded($"answers reads; writes fail ({why})") : HealthCheckResult.Healthy();
        }
    }
}
