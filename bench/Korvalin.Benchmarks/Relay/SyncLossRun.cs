using System.Diagnostics;

namespace Korvalin.Benchmarks.Relay;

/// <summary>
/// What the game server does to vehicle motion at scale: many full rooms of pilots sending motions at 25 Hz
/// (with their channel tables, block states and chat), through the game server and through the raw relay
/// with the same library settings, each server in its own process. Every motion is matched to its send, so
/// the table shows per-motion loss and latency (p50, p95) of each pass, the server's CPU, and the ratios of
/// the game server to the raw relay over all passes.
/// Run: <c>dotnet run -c Release --project bench/Korvalin.Benchmarks -- relay-sync [--rooms 64] [--players 16] [--hz 25] [--seconds 10] [--passes 2]</c>.
/// Measured at 64 x 16 on a 15-core machine that other work kept at a load of 80 to 95, two passes of 8 s each:
/// before (every motion read whole and copied into a new message, two library threads per world) the game server lost
/// 2.6 % of motions at p50 1118 ms against the raw relay's 5.3 % at 732 ms, while both choked on collections
/// (0.3 to 0.5 s paused a second). After (motions checked without being built, one write for all recipients, the
/// worlds' ports on a few pumps) 0.20 % at p50 13.7 ms, p95 190 ms, against the raw relay's 7.3 % at 54 ms, 226 ms,
/// with half its CPU. At 32 x 16: 0.00 % at 5.0 ms against 0.94 % at 13.6 ms. With eight pumps a pass could still
/// fall behind on that machine (a pump gets only its share of a busy core); with a pump a core (load 50): 0.00 % at
/// p50 8.0 ms, p95 19 ms, against 11.7 % at 139 ms, 3.3 s. Such a machine moves every figure a lot from one run to
/// the next; the ratios within a run are what to compare.
/// </summary>
internal static class SyncLossRun
{
    public const string Command = "relay-sync";

    private const int WarmupSeconds = 4;

    public static int Execute(string[] args)
    {
        var rooms = Options.Int(args, "--rooms", 64);
        var players = Options.Int(args, "--players", 16);
        var hz = Options.Int(args, "--hz", 25);
        var seconds = Options.Int(args, "--seconds", 10);
        var passes = Options.Int(args, "--passes", 2);
        Console.WriteLine($"Relay sync: {rooms} room(s) x {players} players, motions at {hz} Hz, {seconds} s per pass after {WarmupSeconds} s of warm-up, {Environment.ProcessorCount} cores");
        Console.WriteLine("server | motions expected | delivered | loss     | p50 ms | p95 ms | p99 ms | CPU s per s | clients' CPU | MB/s    | GCs/s  | GC ms per s");
        var totals = new Dictionary<string, Totals> { ["raw"] = new(), ["game"] = new() };
        for (var pass = 0; pass < passes; pass++)
        {
            foreach (var kind in new[] { "raw", "game" })
            {
                Measure(kind, rooms, players, hz, seconds, totals[kind]);
            }
        }

        var raw = totals["raw"];
        var game = totals["game"];
        Console.WriteLine();
        Console.WriteLine("over all passes | loss     | p50 ms | p95 ms | CPU s per s");
        Console.WriteLine($"raw relay       | {raw.Loss,6:P2} | {raw.P50,6:F2} | {raw.P95,6:F2} | {raw.Cpu,11:F3}");
        Console.WriteLine($"game server     | {game.Loss,6:P2} | {game.P50,6:F2} | {game.P95,6:F2} | {game.Cpu,11:F3}");
        Console.WriteLine($"game / raw      | {Ratio(game.Loss, raw.Loss),8} | {Ratio(game.P50, raw.P50),6} | {Ratio(game.P95, raw.P95),6} | {Ratio(game.Cpu, raw.Cpu),11}");
        return 0;
    }

    private static void Measure(string kind, int rooms, int players, int hz, int seconds, Totals totals)
    {
        using var server = RelayServerProcess.Start(kind, rooms, players);
        var warmTicks = WarmupSeconds * hz;
        var ticks = seconds * hz;
        using var traffic = new SyncTraffic(server.Ports, players, hz, warmTicks + ticks);

        // Joins, the library's first probes and the compiler's work on the hot paths are not relaying.
        traffic.Run(0, warmTicks);
        traffic.Count(warmTicks, warmTicks + ticks);
        var sentBefore = traffic.SyncsSent;
        var cpuBefore = server.CpuTime;
        var memoryBefore = server.Memory();
        var clientsBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        traffic.Run(warmTicks, ticks);
        var cpu = (server.CpuTime - cpuBefore).TotalSeconds / clock.Elapsed.TotalSeconds;
        var memory = server.Memory() - memoryBefore;
        var clients = (Process.GetCurrentProcess().TotalProcessorTime - clientsBefore).TotalSeconds / clock.Elapsed.TotalSeconds;
        traffic.Drain();
        var expected = (traffic.SyncsSent - sentBefore) * (players - 1);
        var delivered = traffic.Received();
        var latencies = traffic.Latencies();
        var loss = 1 - ((double)delivered / Math.Max(1, expected));
        var (p50, p95, p99) = (At(latencies, 0.50), At(latencies, 0.95), At(latencies, 0.99));
        Console.WriteLine($"{kind,-6} | {expected,16} | {delivered,9} | {loss,8:P3} | {p50,6:F2} | {p95,6:F2} | {p99,6:F2} | {cpu,11:F3} | {clients,12:F3} | {memory.Allocated / clock.Elapsed.TotalSeconds / 1e6,7:F1} | {memory.Collections / clock.Elapsed.TotalSeconds,6:F1} | {memory.Paused.TotalMilliseconds / clock.Elapsed.TotalSeconds,10:F1}{(traffic.Foreign > 0 ? $"  ({traffic.Foreign} unmatched)" : "")}");
        totals.Add(expected, delivered, latencies, cpu);
    }

    private static double At(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static string Ratio(double game, double raw) => raw > 0 ? (game / raw).ToString("F2", System.Globalization.CultureInfo.InvariantCulture) : "n/a";

    private sealed class Totals
    {
        private readonly List<double> _latencies = [];
        private long _expected;
        private long _delivered;
        private double _cpu;
        private int _passes;

        public double Loss => 1 - ((double)_delivered / Math.Max(1, _expected));

        public double P50 => Percentile(0.50);

        public double P95 => Percentile(0.95);

        public double Cpu => _cpu / Math.Max(1, _passes);

        public void Add(long expected, long delivered, double[] latencies, double cpu)
        {
            _expected += expected;
            _delivered += delivered;
            _latencies.AddRange(latencies);
            _latencies.Sort();
            _cpu += cpu;
            _passes++;
        }

        private double Percentile(double p) => At([.. _latencies], p);
    }
}
