using System.Diagnostics;
using System.Globalization;

namespace Korvalin.Benchmarks.Drawing;

/// <summary>
/// "draw": the engine's drawing of the flight scene against the plain raylib loop of the same quads, in one window,
/// frames interleaved in blocks so that both see the same machine. Prints per view the quads, the submission time
/// of a frame up to the swap (wall and this thread's CPU time, median and mean), the whole-frame rate with the
/// swap, and the engine / plain ratios. Options: --frames N (per side, default 600), --view room|follow|all.
/// </summary>
public static class DrawRun
{
    public const string Command = "draw";

    private const int Block = 20;

    public static int Execute(string[] args)
    {
        var frames = 600;
        var views = new List<DrawView> { DrawView.Room, DrawView.Follow };
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames":
                    frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--view":
                    views = args[i + 1] == "all" ? views : [Enum.Parse<DrawView>(args[i + 1], ignoreCase: true)];
                    break;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]}.");
                    return 2;
            }
        }
        foreach (var view in views) Measure(view, frames);
        return 0;
    }

    private static void Measure(DrawView view, int frames)
    {
        using var rig = new DrawRig(view);
        var engine = new Sample(frames);
        var plain = new Sample(frames);
        for (var i = 0; i < 60; i++)
        {
            Frame(rig, rig.SubmitEngine, null);
            Frame(rig, rig.SubmitPlain, null);
        }
        while (engine.Count < frames)
        {
            for (var i = 0; i < Block; i++) Frame(rig, rig.SubmitEngine, engine);
            for (var i = 0; i < Block; i++) Frame(rig, rig.SubmitPlain, plain);
        }
        var p = rig.Plain;
        Console.WriteLine($"view {view}: engine {rig.EngineTriangles / 2} quads in {rig.EngineCommands} commands; plain {p.QuadCount} quads + {p.TriangleCount} triangles, {p.TextureSwitches} texture switches");
        if (Environment.GetEnvironmentVariable("KORVALIN_DRAW_BREAKDOWN") == "1")
            foreach (var (texture, commands, triangles) in rig.Breakdown()) Console.WriteLine($"    {texture}: {commands} commands, {triangles} triangles");
        Console.WriteLine($"  submit wall ms  median engine {engine.Median(engine.Wall):F3}  plain {plain.Median(plain.Wall):F3}  ratio {engine.Median(engine.Wall) / plain.Median(plain.Wall):F2}   mean engine {engine.Mean(engine.Wall):F3}  plain {plain.Mean(plain.Wall):F3}  ratio {engine.Mean(engine.Wall) / plain.Mean(plain.Wall):F2}");
        if (ThreadClock.Available)
            Console.WriteLine($"  submit cpu ms   median engine {engine.Median(engine.Cpu):F3}  plain {plain.Median(plain.Cpu):F3}  ratio {engine.Median(engine.Cpu) / plain.Median(plain.Cpu):F2}   mean engine {engine.Mean(engine.Cpu):F3}  plain {plain.Mean(plain.Cpu):F3}  ratio {engine.Mean(engine.Cpu) / plain.Mean(plain.Cpu):F2}");
        Console.WriteLine($"  whole frame     engine {1000 / engine.Mean(engine.Whole):F1} fps  plain {1000 / plain.Mean(plain.Whole):F1} fps  time ratio {engine.Mean(engine.Whole) / plain.Mean(plain.Whole):F2}");
    }

    private static void Frame(DrawRig rig, Action submit, Sample? into)
    {
        var start = Stopwatch.GetTimestamp();
        var cpu = ThreadClock.Now();
        submit();
        var cpuEnd = ThreadClock.Now();
        var submitted = Stopwatch.GetTimestamp();
        rig.Present();
        var end = Stopwatch.GetTimestamp();
        into?.Add(Stopwatch.GetElapsedTime(start, submitted).TotalMilliseconds, (cpuEnd - cpu) / 1e6, Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
    }

    private sealed class Sample(int capacity)
    {
        public List<double> Wall { get; } = new(capacity);

        public List<double> Cpu { get; } = new(capacity);

        public List<double> Whole { get; } = new(capacity);

        public int Count => Wall.Count;

        public void Add(double wall, double cpu, double whole)
        {
            Wall.Add(wall);
            Cpu.Add(cpu);
            Whole.Add(whole);
        }

        public double Mean(List<double> values) => values.Average();

        public double Median(List<double> values)
        {
            var sorted = values.Order().ToList();
            return sorted[sorted.Count / 2];
        }
    }
}
