using System.Diagnostics.Metrics;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Korvalin.Server.Diagnostics;

/// <summary>
/// What every HTTP service offers operators: "/healthz" answers while the process runs, "/readyz" only while the
/// checks tagged <see cref="ReadyTag"/> pass (503 otherwise, with each check's reason), and "/metrics" in the
/// Prometheus text format for the service's own meters.
/// </summary>
public static class OperationsEndpoints
{
    public const string HealthPath = "/healthz";
    public const string ReadyPath = "/readyz";
    public const string MetricsPath = "/metrics";
    public const string ReadyTag = "ready";

    /// <summary>Registers the service's metrics (a <see cref="KorvalinMetrics"/> on meter <paramref name="meterName"/>), the exporter and the health checks.</summary>
    public static IHealthChecksBuilder AddOperations(this WebApplicationBuilder builder, string meterName, params string[] otherMeters)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.Services.AddMetrics();
        builder.Services.AddSingleton(services => new KorvalinMetrics(services.GetRequiredService<IMeterFactory>(), meterName));
        // /readyz already says why it fails; a line per probe would drown the log while a dependency is away.
        builder.Logging.AddFilter("Microsoft.Extensions.Diagnostics.HealthChecks", LogLevel.Critical);
        builder.Services.AddOpenTelemetry()
            .ConfigureResource(resource => resource.AddService(ServiceNameOf(meterName), serviceVersion: Master.ServerVersion.Current))
            .WithMetrics(provider =>
        {
            provider.AddMeter(meterName);
            foreach (var meter in otherMeters)
            {
                provider.AddMeter(meter);
            }

            provider.AddPrometheusExporter();
        });
        return builder.Services.AddHealthChecks();
    }

    /// <summary>"Korvalin.Master" → "korvalin-master", the service name the exported figures carry.</summary>
    public static string ServiceNameOf(string meterName) => meterName.ToLowerInvariant().Replace('.', '-');

    public static void MapOperations(this WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        // Probes and scrapes come every few seconds from one address: no request limit applies to them.
        app.MapHealthChecks(HealthPath, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteAsync }).DisableRateLimiting();
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = check => check.Tags.Contains(ReadyTag), ResponseWriter = WriteAsync }).DisableRateLimiting();
        app.MapPrometheusScrapingEndpoint(MetricsPath).DisableRateLimiting();
    }

    /// <summary>A check that passes while <paramref name="probe"/> returns null and fails with its text otherwise.</summary>
    public static IHealthChecksBuilder AddReadyCheck(this IHealthChecksBuilder checks, string name, Func<CancellationToken, Task<string?>> probe)
    {
        ArgumentNullException.ThrowIfNull(checks);
        return checks.Add(new HealthCheckRegistration(name, new ProbeCheck(probe), HealthStatus.Unhealthy, [ReadyTag], TimeSpan.FromSeconds(5)));
    }

    /// <summary>As the other overload, for a probe that needs the service's own objects.</summary>
    public static IHealthChecksBuilder AddReadyCheck(this IHealthChecksBuilder checks, string name, Func<IServiceProvider, CancellationToken, Task<string?>> probe)
    {
        ArgumentNullException.ThrowIfNull(checks);
        return checks.Add(new HealthCheckRegistration(name, services => new ProbeCheck(cancellationToken => probe(services, cancellationToken)), HealthStatus.Unhealthy, [ReadyTag], TimeSpan.FromSeconds(5)));
    }

    private static async Task WriteAsync(HttpContext context, HealthReport report)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        var buffer = new MemoryStream();
        await using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("status", report.Status.ToString());
            json.WriteStartObject("checks");
            foreach (var (name, entry) in report.Entries)
            {
                json.WriteStartObject(name);
                json.WriteString("status", entry.Status.ToString());
                if (entry.Description is { } description)
                {
                    json.WriteString("reason", description);
                }

                json.WriteEndObject();
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        buffer.Position = 0;
        await buffer.CopyToAsync(context.Response.Body, context.RequestAborted).ConfigureAwait(false);
    }

    private sealed class ProbeCheck(Func<CancellationToken, Task<string?>> probe) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            try
            {
                return await probe(cancellationToken).ConfigureAwait(false) is { } problem
                    ? HealthCheckResult.Unhealthy(problem)
                    : HealthCheckResult.Healthy();
            }
            catch (Exception e) when (e is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
            {
                return HealthCheckResult.Unhealthy(e.GetType().Name + ": " + e.Message);
            }
        }
    }
}
