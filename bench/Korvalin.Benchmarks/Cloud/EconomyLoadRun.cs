/*
 * Drives realm operations over loopback HTTP against a cloud server in this same process, first on
 * SQLite and then, when a connection string is given, on PostgreSQL. Execute parses the arguments
 * and calls RunOn per database; RunOn starts the server, signs the pilots in, stocks them with ore
 * and calls Load twice, first for the baseline query and then for the economy steps. Load runs one
 * loop per pilot token and condenses the latencies into a LoadResult. The trip counter and the
 * group commit snapshot start between the two loads, so the baseline stays out of both.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Korvalin.Engine.Hosting;
using Korvalin.Server.Cloud;
using Korvalin.Server.Cloud.Realm;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korvalin.Benchmarks.Cloud;

/// <summary>
/// The realm economy under load: one cloud process on loopback HTTP, many pilots each running buy, sell and two
/// cargo moves in a loop as fast as answers come, with operations per second and latency percentiles. The
/// baseline in the same run is the signed-in player query (token check, no transaction), to show what an
/// operation's transaction costs on top of the HTTP path. Processor time per operation and, on PostgreSQL, the
/// database round trips per operation are reported too: on a shared machine they move far less than the rates.
/// Run: <c>dotnet run -c Release --project bench/Korvalin.Benchmarks -- economy [--pilots 64] [--seconds 10] [--postgres CONNECTION]</c>
/// (without --postgres, KORVALIN_TEST_POSTGRES is used for the PostgreSQL half when set).
/// </summary>
internal static class EconomyLoadRun
{
    public const string Command = "economy";
    private const string Station = "Bhol Station";
    /// <summary>
    /// Shared by every pilot and by both database runs, so at most three refusals are printed per
    /// process, not per database.
    /// </summary>
    private static int _shownFailures;

    public static int Execute(string[] args)
    {
        var pilots = Relay.Options.Int(args, "--pilots", 64);
        var seconds = Relay.Options.Int(args, "--seconds", 10);
        var postgres = Relay.Options.Text(args, "--postgres", Environment.GetEnvironmentVariable("KORVALIN_TEST_POSTGRES") ?? "");
        var assets = AssetsLocator.Find(typeof(EconomyLoadRun).Assembly) ?? throw new InvalidOperationException("The content folder was not found.");
        var economy = EconomyContent.Load(assets);

        // A fresh directory makes the SQLite run start without data from earlier runs.
        var directory = Directory.CreateTempSubdirectory("korvalin-economy-load-").FullName;
        try
        {
            // The store is made inside RunOn, which also disposes it, so the database is closed
            // before the finally block deletes its directory.
            RunOn("SQLite", () => CloudStore.Sqlite(Path.Combine(directory, "cloud.db")), economy, pilots, seconds).GetAwaiter().GetResult();
            if (postgres.Length > 0) RunOn("PostgreSQL", () => CloudStore.Postgres(WithPool(postgres, pilots)), economy, pilots, seconds).GetAwaiter().GetResult();
            else Console.WriteLine("PostgreSQL: skipped (give --postgres or set KORVALIN_TEST_POSTGRES).");
        }
        finally
        {
            Directory.Delete(directory, true);
        }

        return 0;
    }

    /// <summary>
    /// Disposal runs in reverse order of declaration: the HTTP client and the server go before the
    /// store they use.
    /// </summary>
    private static async Task RunOn(string name, Func<CloudStore> makeStore, EconomyContent economy, int pilots, int seconds)
    {
        await using var store = makeStore();
        // Port 0 lets the system pick a free port, and the request and sign-in limits are lifted
        // so that throttling does not shape the measured rates.
        var options = new CloudOptions
        {
            BindAddress = IPAddress.Loopback,
            Port = 0,
            Economy = economy,
            StartingBalance = 500_000,
            RequestsPerWindow = int.MaxValue,
            SignInsPerWindow = int.MaxValue,
            SignInsPerDay = int.MaxValue,
        };
        options.Realm.StartingCredits = 500_000;
        await using var app = await CloudApp.StartAsync(options, store, CancellationToken.None, b => b.Logging.ClearProviders());
        // The port is known only once the server has started, so the address is read back from it.
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Each pilot has one request in flight at a time, so twice as many connections as pilots
        // keeps requests from queueing in the client.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = pilots * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(url) };

        var tokens = new List<string>();
        for (var i = 0; i < pilots; i++)
        {
            using var signIn = await http.PostAsync(CloudApp.SignInPath, null);
            using var reply = JsonDocument.Parse(await signIn.Content.ReadAsStringAsync());
            var playerId = reply.RootElement.GetProperty("playerId").GetString()!;
            tokens.Add(reply.RootElement.GetProperty("token").GetString()!);

            // Ore to sell for the whole run, put in place past the API as a fixture.
            await store.SaveAsync(playerId, [new("STATION_STORAGE_BHOL_STATION", "{\"Iron Ore\":900000}")], long.MaxValue, int.MaxValue, CancellationToken.None);
        }

        // Runs a third of the time but at least two seconds: 10 seconds give 3, and 3 seconds give
        // 2 rather than 1.
        var baseline = await Load(http, tokens, TimeSpan.FromSeconds(Math.Max(2, seconds / 3)), (token, _) => Send(http, HttpMethod.Get, CloudApp.PlayerPath, token, null));
        var groupsBefore = store.GroupCommits;
        using var trips = new DatabaseTrips();
        // Four steps make a cycle that sells one ore and moves one unit of rations out and back,
        // so the moves cancel out. At one ore per cycle, 900000 ore last a pilot 3.6 million
        // steps.
        var operations = await Load(http, tokens, TimeSpan.FromSeconds(seconds), (token, step) => (step % 4) switch
        {
            0 => Realm(http, token, "buy", $"\"item\":\"Rations\",\"quantity\":1"),
            1 => Realm(http, token, "sell", $"\"item\":\"Iron Ore\",\"quantity\":1"),
            2 => Realm(http, token, "move", $"\"item\":\"Rations\",\"quantity\":1,\"to\":\"vehicle\""),
            _ => Realm(http, token, "move", $"\"item\":\"Rations\",\"quantity\":1,\"to\":\"station\""),
        });
        Console.WriteLine($"{name}, {pilots} pilots: baseline (player query) {baseline}");
        Console.WriteLine($"{name}, {pilots} pilots: buy/sell/move {operations}");
        Console.WriteLine($"{name}: operations reach {operations.PerSecond / baseline.PerSecond:P0} of the baseline's rate.");
        // Stays zero on SQLite, because the listener hears only the Npgsql source.
        if (trips.Count > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {(double)trips.Count / operations.Count:F1} database round trips per operation before its commit (token check included)."));
        }
        if (store.GroupCommits > groupsBefore)
        {
            var groups = store.GroupCommits - groupsBefore;
            // The requested seconds stand in for the measured time, hence "about": 2000
            // operations/s over 10 seconds in 500 groups gives 40 each.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {groups} group commits, about {operations.PerSecond * seconds / groups:F1} operations each."));
        }
    }

    /// <summary>
    /// Each pilot waits for an answer before its next step, so the load adapts to the server's
    /// speed. Refused steps count as failures but keep their latency and their place in the rate;
    /// an exception from a step ends the whole run.
    /// </summary>
    private static async Task<LoadResult> Load(HttpClient http, List<string> tokens, TimeSpan duration, Func<string, int, Task<bool>> step)
    {
        var latencies = new List<double>[tokens.Count];
        var failures = 0;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(tokens.Select((token, pilot) => Task.Run(async () =>
        {
            // Each task writes only its own list and array slot, so recording latencies needs no
            // lock.
            var mine = latencies[pilot] = [];
            for (var i = 0; clock.Elapsed < duration; i++)
            {
                var start = Stopwatch.GetTimestamp();
                if (!await step(token, i)) Interlocked.Increment(ref failures);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        })));
        // Pilots check the clock only before a step, so the last requests end after the requested
        // duration; the rate divides by the time really taken.
        var elapsed = clock.Elapsed.TotalSeconds;
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Max(1, ...) avoids a division by zero when no step completed.
        return new LoadResult(all.Length / elapsed, Percentile(all, 0.5), Percentile(all, 0.99), failures, all.Length, used.TotalMicroseconds / Math.Max(1, all.Length));
    }

    /// <summary>
    /// The members text is pasted in as raw JSON, so callers pass it already quoted and without a
    /// leading comma. Every call gets a new request id.
    /// </summary>
    private static async Task<bool> Realm(HttpClient http, string token, string operation, string members) =>
        await Send(http, HttpMethod.Post, CloudApp.RealmPath + "/" + operation, token, "{\"requestId\":\"" + Guid.NewGuid().ToString("N") + "\",\"station\":\"" + Station + "\"," + members + "}");

    /// <summary>
    /// Reads the whole body even on success, so the latency covers the complete answer.
    /// </summary>
    private static async Task<bool> Send(HttpClient http, HttpMethod method, string path, string token, string? body)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var reply = await http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        if (!reply.IsSuccessStatusCode && Interlocked.Increment(ref _shownFailures) <= 3) Console.WriteLine($"  refused ({(int)reply.StatusCode}): {text}");
        return reply.IsSuccessStatusCode;
    }

    /// <summary>
    /// Expects ascending input. With ten values, p 0.5 takes index 5 and p 0.99 index 9; the Min
    /// keeps p = 1 inside the array.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// Replaces any pool size in the given string: 64 pilots get 128 connections, 40 get 100.
    /// </summary>
    private static string WithPool(string connectionString, int pilots) =>
        new Npgsql.NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = Math.Max(100, pilots * 2) }.ConnectionString;

    /// <summary>
    /// Counts what the PostgreSQL driver sends while it lives, from its tracing: one activity per command or batch
    /// (one round trip each); commits are not traced.
    /// </summary>
    private sealed class DatabaseTrips : IDisposable
    {
        private readonly ActivityListener _listener;
        private long _count;

        public DatabaseTrips()
        {
            // The server shares this process, so the listener sees its driver's activities.
            // Sampling with AllData makes the driver create them with their tags, which the count
            // relies on.
            _listener = new ActivityListener
            {
                ShouldListenTo = source => source.Name == "Npgsql",
                Sample = (ref ActivityCreationOptions<ActivityContext> _) => ActivitySamplingResult.AllData,
                ActivityStopped = activity =>
                {
                    // Activities without query text are ignored. They can stop on several threads
                    // at once, hence the interlocked increment.
                    if (activity.GetTagItem("db.query.text") is not null) Interlocked.Increment(ref _count);
                },
            };
            ActivitySource.AddActivityListener(_listener);
        }

        public long Count => Interlocked.Read(ref _count);

        public void Dispose() => _listener.Dispose();
    }

    /// <param name="CpuMicroseconds">This process's processor time per operation (client and server together; a PostgreSQL server's own is not in it).</param>
    private sealed record LoadResult(double PerSecond, double P50, double P99, int Failures, long Count, double CpuMicroseconds)
    {
        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"{PerSecond:F0} operations/s, p50 {P50:F2} ms, p99 {P99:F2} ms, {CpuMicroseconds:F0} µs CPU each, {Failures} failed");
    }
}
