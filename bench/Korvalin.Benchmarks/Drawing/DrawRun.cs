/*
 * Times how long the engine and two plain raylib loops take to submit and show the same scene.
 * Execute reads the options, opens the window and calls Measure for each view. Measure builds a
 * rig, warms up, then fills three samples by passing each way of drawing to Frame, which does the
 * timing. Report then sets the engine's sample against each plain one. The window must be open
 * before a rig is built and must outlive it.
 */
using System.Diagnostics;
using System.Globalization;

namespace Korvalin.Benchmarks.Drawing;

/// <summary>
/// "draw": the engine's drawing of the flight scene against the plain raylib loop of the same quads, in one window,
/// frames interleaved in blocks so that both see the same machine. Prints per view the quads, the submission time
/// of a frame up to the swap (wall and this thread's CPU time, median and mean), the whole-frame rate with the
/// swap, and the engine / plain ratios. Options: --frames N (per side, default 600), --view room|follow|all, --screenshots DIR (a picture of each way's frame).
/// </summary>
public static class DrawRun
{
    public const string Command = "draw";

    /// <summary>
    /// Frames drawn one way before the next takes its turn. Samples grow by whole blocks, so
    /// --frames 50 records 60 frames per side.
    /// </summary>
    private const int Block = 20;

    /// <summary>
    /// Returns 0 after a full run and 2 for an unknown option. Options are parsed before the window
    /// opens, so a bad number or view name throws with nothing to close.
    /// </summary>
    public static int Execute(string[] args)
    {
        var frames = 600;
        string? shots = null;
        var views = new List<DrawView> { DrawView.Room, DrawView.Follow };
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames":
                    frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--screenshots":
                    shots = args[i + 1];
                    break;
                case "--view":
                    views = args[i + 1] == "all" ? views : [Enum.Parse<DrawView>(args[i + 1], ignoreCase: true)];
                    break;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]}.");
                    return 2;
            }
        }
        // One window for every view: a virtual display may not take a second one at once.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(DrawRig.Width, DrawRig.Height, "Korvalin drawing benchmark");
        // Zero lifts raylib's frame cap; with one, the whole-frame times would include its
        // waiting.
        Raylib_cs.Raylib.SetTargetFPS(0);
        // Measure disposes its rig before returning or throwing, so the rig is gone when the
        // finally block closes the window.
        try
        {
            foreach (var view in views) Measure(view, frames, shots);
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
        return 0;
    }

    private static void Measure(DrawView view, int frames, string? shots)
    {
        using var rig = new DrawRig(view);
        // Pictures are taken ahead of the samples, so their cost stays out of the figures.
        if (shots is not null)
        {
            Directory.CreateDirectory(shots);
            rig.Screenshot(rig.SubmitEngine, Path.Combine(shots, $"{view} engine.png"));
            rig.Screenshot(() => DrawRig.SubmitPlain(rig.PlainOwn), Path.Combine(shots, $"{view} plain.png"));
        }
        var engine = new Sample(frames);
        var own = new Sample(frames);
        var shared = new Sample(frames);
        void PlainOwn() => DrawRig.SubmitPlain(rig.PlainOwn);
        void PlainShared() => DrawRig.SubmitPlain(rig.PlainShared);
        // 180 unrecorded frames, 60 each way, so that first-use costs such as JIT compilation stay
        // out of the samples.
        for (var i = 0; i < 60; i++)
        {
            Frame(rig, rig.SubmitEngine, null);
            Frame(rig, PlainOwn, null);
            Frame(rig, PlainShared, null);
        }
        // Checking the engine's count is enough: each pass adds one block to all three samples, so
        // they stay equally long. 600 frames take 30 passes.
        while (engine.Count < frames)
        {
            for (var i = 0; i < Block; i++) Frame(rig, rig.SubmitEngine, engine);
            for (var i = 0; i < Block; i++) Frame(rig, PlainOwn, own);
            for (var i = 0; i < Block; i++) Frame(rig, PlainShared, shared);
        }
        // Two triangles count as one quad, so loose triangles are included at half their number.
        Console.WriteLine($"view {view}: engine {rig.EngineTriangles / 2} quads in {rig.EngineCommands} commands, {rig.Renderers.Visible} of {rig.Renderers.Live} renderers shown");
        if (Environment.GetEnvironmentVariable("KORVALIN_DRAW_BREAKDOWN") == "1")
            foreach (var (texture, commands, triangles) in rig.Breakdown()) Console.WriteLine($"    {texture}: {commands} commands, {triangles} triangles");
        // Runs after the samples are complete, so these extra measurements cannot disturb them.
        if (Environment.GetEnvironmentVariable("KORVALIN_DRAW_PHASES") == "1")
        {
            var (collect, build, draw, bytes) = rig.Phases(frames);
            Console.WriteLine($"  engine phases ms: cull and sort {collect:F3}, draw list {build:F3} (with the culling), submission {draw:F3}; {bytes} bytes allocated a frame");
            Console.WriteLine($"  culling: {rig.Grouping()}");
        }
        if (Environment.GetEnvironmentVariable("KORVALIN_DRAW_BREAKDOWN") == "2")
            foreach (var c in rig.Commands) Console.WriteLine($"    {c.Texture?.Name} {c.Blend} {c.First} {c.Count} {c.Repeat}");
        Report("plain, own textures", rig.PlainOwn, engine, own);
        Report("plain, engine's textures", rig.PlainShared, engine, shared);
    }

    /// <summary>
    /// Ratios are engine over plain: below 1 the engine took less time.
    /// </summary>
    private static void Report(string name, PlainQuads plain, Sample engine, Sample baseline)
    {
        Console.WriteLine($"  against the {name}: {plain.QuadCount} quads + {plain.TriangleCount} triangles, {plain.TextureSwitches} texture switches");
        Console.WriteLine($"    submit wall ms  median engine {engine.Median(engine.Wall):F3}  plain {baseline.Median(baseline.Wall):F3}  ratio {engine.Median(engine.Wall) / baseline.Median(baseline.Wall):F2}   mean engine {engine.Mean(engine.Wall):F3}  plain {baseline.Mean(baseline.Wall):F3}  ratio {engine.Mean(engine.Wall) / baseline.Mean(baseline.Wall):F2}");
        // Without a thread clock every CPU reading is 0 and the ratios would be 0 / 0.
        if (ThreadClock.Available)
            Console.WriteLine($"    submit cpu ms   median engine {engine.Median(engine.Cpu):F3}  plain {baseline.Median(baseline.Cpu):F3}  ratio {engine.Median(engine.Cpu) / baseline.Median(baseline.Cpu):F2}   mean engine {engine.Mean(engine.Cpu):F3}  plain {baseline.Mean(baseline.Cpu):F3}  ratio {engine.Mean(engine.Cpu) / baseline.Mean(baseline.Cpu):F2}");
        // Rates come from the mean frame time, so 2 ms gives 500 fps. The ratio compares times,
        // not rates.
        Console.WriteLine($"    whole frame     engine {1000 / engine.Mean(engine.Whole):F1} fps  plain {1000 / baseline.Mean(baseline.Whole):F1} fps  time ratio {engine.Mean(engine.Whole) / baseline.Mean(baseline.Whole):F2}");
    }

    /// <summary>
    /// The CPU readings sit inside the wall readings, and Present comes after both, so the swap
    /// counts only towards the whole frame. A null sample discards the result.
    /// </summary>
    private static void Frame(DrawRig rig, Action submit, Sample? into)
    {
        var start = Stopwatch.GetTimestamp();
        var cpu = ThreadClock.Now();
        submit();
        var cpuEnd = ThreadClock.Now();
        var submitted = Stopwatch.GetTimestamp();
        rig.Present();
        var end = Stopwatch.GetTimestamp();
        // The thread clock counts nanoseconds; dividing by 1e6 gives milliseconds like the other
        // two.
        into?.Add(Stopwatch.GetElapsedTime(start, submitted).TotalMilliseconds, (cpuEnd - cpu) / 1e6, Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
    }

    private sealed class Sample(int capacity)
    {
        public List<double> Wall { get; } = new(capacity);

        public List<double> Cpu { get; } = new(capacity);

        public List<double> Whole { get; } = new(capacity);

        /// <summary>
        /// Add appends to all three lists together, so the length of one stands for all.
        /// </summary>
        public int Count => Wall.Count;

        public void Add(double wall, double cpu, double whole)
        {
            Wall.Add(wall);
            Cpu.Add(cpu);
            Whole.Add(whole);
        }

        public double Mean(List<double> values) => values.Average();

        /// <summary>
        /// Sorts a copy, leaving the frame order intact. An even count gives the upper middle
        /// value: 1, 2, 3, 4 yields 3. Needs at least one value.
        /// </summary>
        public double Median(List<double> values)
        {
            var sorted = values.Order().ToList();
            return sorted[sorted.Count / 2];
        }
    }
}
