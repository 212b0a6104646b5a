/*
 * Checks what an operator sees of the cloud service: the readiness and health endpoints, and the
 * operation and refusal counters. Each test creates a database, opens a store on it and starts the
 * whole app on an in-memory test server through StartAsync, then sends plain HTTP requests through
 * StatusAsync. The figures are read twice, from the app's meter through a recorder and from the
 * text of the metrics endpoint.
 */
using System.Net;
using System.Text.Json;
using Korvalin.Server.Cloud;
using Korvalin.Server.Diagnostics;
using Korvalin.Server.Storage;
using Korvalin.Server.Tests.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Korvalin.Server.Tests.Diagnostics;

public sealed class CloudOperationsTests
{
    public static TheoryData<SqlDialect> Dialects => [SqlDialect.Sqlite, SqlDialect.Postgres];

    [Theory]
    [MemberData(nameof(Dialects))]
    public async Task Readiness_fails_with_a_reason_when_the_database_goes_away_while_health_stays_up(SqlDialect dialect)
    {
        // Disposed by hand further down instead of with a using, since the database has to vanish
        // in the middle of the test.
        var db = await TestDatabases.CreateAsync(dialect);
        var store = dialect == SqlDialect.Sqlite ? CloudStore.Sqlite(db.ConnectionString) : CloudStore.Postgres(db.ConnectionString);
        await using var app = await StartAsync(store);
        var http = app.GetTestClient();

        // Proves the check passes first; without this, a check that fails from the start would
        // satisfy the rest of the test.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(http, OperationsEndpoints.ReadyPath));
        await db.DisposeAsync();
        if (dialect == SqlDialect.Postgres)
        {
            // Clears the pools of the whole process, so the next check must open a new connection
            // to the removed database.
            NpgsqlConnection.ClearAllPools();
        }
        else
        {
            // The file is gone, but idle pooled connections would still reach it.
            store.ReleasePooledConnections();
        }

        using var ready = await http.GetAsync(OperationsEndpoints.ReadyPath, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        using var report = JsonDocument.Parse(await ready.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        var database = report.RootElement.GetProperty("checks").GetProperty("database");
        Assert.Equal("Unhealthy", database.GetProperty("status").GetString());
        Assert.False(string.IsNullOrWhiteSpace(database.GetProperty("reason").GetString()));
        // Health must answer 200 even now: it tells that the process runs, while readiness tells
        // whether it can serve.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(http, OperationsEndpoints.HealthPath));
        await store.DisposeAsync();
    }

    [Fact]
    public async Task Metrics_count_operations_by_route_and_refusals_by_reason()
    {
        await using var db = await TestDatabases.CreateAsync(SqlDialect.Sqlite);
        await using var store = CloudStore.Sqlite(db.ConnectionString);
        // One sign-in per hour makes the second one exceed the limit, and the window is too long
        // to roll over while the test runs.
        await using var app = await StartAsync(store, new CloudOptions { SignInsPerWindow = 1, RateWindow = TimeSpan.FromHours(1) });
        // Has to exist before the first request, because a meter listener gets no measurements
        // that were recorded before it started.
        using var recorded = new MetricsRecorder(app.Services.GetRequiredService<KorvalinMetrics>().Meter);
        var http = app.GetTestClient();

        Assert.Equal(HttpStatusCode.OK, await StatusAsync(http, CloudApp.SignInPath, HttpMethod.Post));
        Assert.Equal(HttpStatusCode.TooManyRequests, await StatusAsync(http, CloudApp.SignInPath, HttpMethod.Post));
        // Sent without credentials, so it is refused with 401 and counted under a different reason
        // than the 429 above.
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(http, CloudApp.CurrenciesPath));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(http, OperationsEndpoints.ReadyPath));
        var text = await http.GetStringAsync(OperationsEndpoints.MetricsPath, TestContext.Current.CancellationToken);

        Assert.Equal(1, recorded.Sum("korvalin_cloud_operations", "operation=POST /api/Cloud/SignIn", "outcome=ok"));
        Assert.Equal(1, recorded.Sum("korvalin_cloud_operations", "operation=POST /api/Cloud/SignIn", "outcome=refused"));
        Assert.Equal(1, recorded.Sum("korvalin_cloud_operations", "operation=GET /api/Cloud/Currencies", "outcome=refused"));
        // Without tags the sum covers every tag set: two sign-ins and one currencies request. The
        // readiness request made above is not counted as an operation.
        Assert.Equal(3, recorded.Sum("korvalin_cloud_operations"));
        Assert.Equal(1, recorded.Sum("korvalin_refusals", "reason=rate_limited"));
        Assert.Equal(1, recorded.Sum("korvalin_refusals", "reason=unauthorized"));
        // The endpoint's text adds a suffix such as _total to the instrument name, and the pattern
        // lets other labels stand before the one looked for.
        Assert.Matches("korvalin_cloud_operations_total\\{[^}]*operation=\"POST /api/Cloud/SignIn\"", text);
        Assert.Matches("korvalin_refusals_total\\{[^}]*reason=\"rate_limited\"", text);
        Assert.Contains("korvalin_cloud_operation_duration_seconds_bucket{", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The test server replaces the network listener, which is what lets GetTestClient reach the
    /// app without a port.
    /// </summary>
    private static async Task<WebApplication> StartAsync(CloudStore store, CloudOptions? options = null) =>
        await CloudApp.StartAsync(options ?? new CloudOptions(), store, TestContext.Current.CancellationToken, builder =>
        {
            builder.WebHost.UseTestServer();
            builder.Logging.ClearProviders();
        });

    private static async Task<HttpStatusCode> StatusAsync(HttpClient http, string path, HttpMethod? method = null)
    {
        using var request = new HttpRequestMessage(method ?? HttpMethod.Get, path);
        using var reply = await http.SendAsync(request, TestContext.Current.CancellationToken);
        return reply.StatusCode;
    }
}
