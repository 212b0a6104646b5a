using System.Diagnostics;

namespace Korvalin.Benchmarks.Relay;

/// <summary>
/// What relaying costs the server: the same rooms and the same traffic (vehicle states at 25 Hz, block
/// states and chat) through the game server and through the raw relay, each in its own process, and
/// the server's CPU time per second of traffic side by side. Runs raw, game, raw, game and reports
/// each pass and the ratio of the totals.
/// Run: <c>dotnet run -c Release --project bench/Korvalin.Benchmarks -- relay-cost [--rooms 1] [--players 16] [--hz 25] [--seconds 10]</c>
/// (the room goal: <c>--rooms 64 --players 8</c>).
/// </summary>
internal static class RelayCostRun
{
    public const string Command = "relay-cost";

    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(4);

    public static int Execute(string[] args)
    {
        var rooms = Options.Int(args, "--rooms", 1);
        var players = Options.Int(args, "--players", 16);
        var hz = Options.Int(args, "--hz", 25);
        var seconds = Options.Int(args, "--seconds", 10);
        var passes = Options.Int(args, "--passes", 2);
        Console.WriteLine($"Relay cost: {rooms} room(s) x {players} players, vehicle states at {hz} Hz, {seconds} s per pass, {Environment.ProcessorCount} cores");
        Console.WriteLine("server | CPU s per s | threads | states delivered | reliable delivered");
        var totals = new Dictionary<string, double> { ["raw"] = 0, ["game"] = 0 };
        for (var pass = 0; pass < passes; pass++)
        {
            foreach (var kind in new[] { "raw", "game" })
            {
                totals[kind] += Measure(kind, rooms, players, hz, TimeSpan.FromSeconds(seconds));
            }
        }

        var ratio = totals["game"] / totals["raw"];
        Console.WriteLine($"Game server / raw relay CPU: {ratio:F3}");
        return 0;
    }

    private static double Measure(string kind, int rooms, int players, int hz, TimeSpan duration)
    {
        using var server = RelayServerProcess.Start(kind, rooms, players);
        using var traffic = new RelayTraffic(server.Ports, players, hz);

        // Joins, the library's first probes and the compiler's work on the hot paths are not relaying:
        // they settle under a few seconds of the same traffic before the clock starts.
        traffic.Run(Warmup);
        var syncsBefore = traffic.SyncsSent;
        var receivedBefore = traffic.SyncsReceived;
        var before = server.CpuTime;
        var clock = Stopwatch.StartNew();
        traffic.Run(duration);
        var cpu = (server.CpuTime - before).TotalSeconds / clock.Elapsed.TotalSeconds;
        var expectedSyncs = (traffic.SyncsSent - syncsBefore) * (players - 1);
        var delivered = traffic.SyncsReceived - receivedBefore;
        Console.WriteLine($"{kind,-6} | {cpu,11:F3} | {server.Threads,7} | {100.0 * delivered / Math.Max(1, expectedSyncs),14:F2} % | {traffic.ReliableReceived,18}");
        return cpu;
    }
}
