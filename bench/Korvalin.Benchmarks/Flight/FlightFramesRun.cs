using System.Diagnostics;

namespace Korvalin.Benchmarks.Flight;

/// <summary>
/// A quick read of the flight scene outside BenchmarkDotNet, for profiling runs: builds the room afresh for each
/// round, runs <c>frames</c> frames and prints each round's time per frame and the best. Usage:
/// <c>flight-frames [side] [rounds] [frames] [coast]</c>.
/// </summary>
internal static class FlightFramesRun
{
    public const string Command = "flight-frames";

    public static int Execute(string[] args)
    {
        var side = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20;
        var rounds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10;
        var frames = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 120;
        var firing = !(args.Length > 3 && args[3] == "coast");
        var best = double.MaxValue;
        var bestCpu = double.MaxValue;
        for (var round = 0; round < rounds; round++)
        {
            var (host, vehicles) = FlightScene.Create(side, firing);
            var watch = Stopwatch.StartNew();
            var cpu = ThreadCpu();
            host.RunFrames(frames);
            var perFrame = watch.Elapsed.TotalMilliseconds / frames;
            var cpuPerFrame = (ThreadCpu() - cpu) / frames;
            bestCpu = Math.Min(bestCpu, cpuPerFrame);
            var fired = FlightScene.Firing(host, vehicles);
            host.Dispose();
            best = Math.Min(best, perFrame);
            Console.WriteLine($"round {round}: {perFrame:F3} ms/frame ({cpuPerFrame:F3} ms on the thread), {fired} firing");
        }

        Console.WriteLine($"best: {best:F3} ms/frame, {bestCpu:F3} ms on the thread");
        return 0;
    }

    // The main thread's own processor time, in milliseconds: less disturbed than the wall clock on a busy machine.
    private static double ThreadCpu() =>
        ClockGetTime(3, out var ts) == 0 ? (ts.Seconds * 1000.0) + (ts.Nanoseconds / 1e6) : double.NaN;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
