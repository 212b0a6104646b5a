using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Korvalin.Server.Diagnostics;

/// <summary>
/// Counts what an HTTP service refuses, by reason, and, for the cloud backend, each operation with its outcome and
/// duration. An endpoint may name a more precise refusal reason with <see cref="SetRefusalReason"/>; otherwise the
/// reason follows the status code. The operations endpoints themselves are not counted.
/// </summary>
public static class RequestMetrics
{
    private const string ReasonItem = "Korvalin.RefusalReason";

    /// <summary>Names why the current request is refused, for the refusal counter (a short fixed word, never user text).</summary>
    public static void SetRefusalReason(HttpContext context, string reason)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Items[ReasonItem] = reason;
    }

    /// <summary>Put before the rate limiter so its refusals are counted too.</summary>
    public static IApplicationBuilder UseRequestMetrics(this IApplicationBuilder app, KorvalinMetrics metrics, bool countOperations)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(metrics);
        return app.Use(async (context, next) =>
        {
            if (IsOperationsPath(context.Request.Path))
            {
                await next(context).ConfigureAwait(false);
                return;
            }

            var started = Stopwatch.GetTimestamp();
            var failed = false;
            try
            {
                await next(context).ConfigureAwait(false);
            }
            catch
            {
                failed = true;
                throw;
            }
            finally
            {
                var status = failed ? StatusCodes.Status500InternalServerError : context.Response.StatusCode;
                if (status >= 400 && status < 500 || status == StatusCodes.Status503ServiceUnavailable)
                {
                    metrics.Refused(context.Items.TryGetValue(ReasonItem, out var reason) && reason is string text ? text : ReasonOf(status));
                }

                if (countOperations)
                {
                    metrics.CloudOperation(OperationOf(context), OutcomeOf(status), Stopwatch.GetElapsedTime(started));
                }
            }
        });
    }

    public static string ReasonOf(int status) => status switch
    {
        StatusCodes.Status400BadRequest => "invalid",
        StatusCodes.Status401Unauthorized or StatusCodes.Status403Forbidden => "unauthorized",
        StatusCodes.Status404NotFound => "not_found",
        StatusCodes.Status405MethodNotAllowed => "method",
        StatusCodes.Status409Conflict => "conflict",
        StatusCodes.Status413PayloadTooLarge => "too_large",
        StatusCodes.Status429TooManyRequests => "rate_limited",
        StatusCodes.Status503ServiceUnavailable => "unavailable",
        _ => "other",
    };

    private static string OutcomeOf(int status) => status switch
    {
        < 400 => "ok",
        < 500 => "refused",
        _ => "error",
    };

    // The route pattern, not the path: a bounded set of names, whatever keys or currencies the requests carry.
    private static string OperationOf(HttpContext context) =>
        context.GetEndpoint() is RouteEndpoint endpoint
            ? context.Request.Method + " " + endpoint.RoutePattern.RawText
            : "unmatched";

    private static bool IsOperationsPath(PathString path) =>
        path.Equals(OperationsEndpoints.HealthPath, StringComparison.OrdinalIgnoreCase)
        || path.Equals(OperationsEndpoints.ReadyPath, StringComparison.OrdinalIgnoreCase)
        || path.Equals(OperationsEndpoints.MetricsPath, StringComparison.OrdinalIgnoreCase);
}
