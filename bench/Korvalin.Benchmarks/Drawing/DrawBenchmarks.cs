using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Korvalin.Benchmarks.Drawing;

/// <summary>
/// One frame of the flight scene (<see cref="DrawRig"/>) drawn through the engine's renderer against the plain raylib
/// loop of the same quads. "Submit" times a frame up to, not including, the buffer swap, which is done between
/// iterations; "Frame" includes the swap (whole-frame rate; under a virtual display the read-back dominates it).
/// Needs a display: run under a virtual one where there is none.
/// Measured with "draw" under a virtual display on a shared, loaded machine (submission medians of three interleaved
/// runs, engine / plain with the engine's packed textures): room view 1.21 (engine 9.3–9.9 ms, plain 7.7–8.2 ms),
/// follow view 1.21–1.27 (1.5–1.7 against 1.2–1.4 ms); against plain with each sprite's own texture 0.23–0.24 and
/// 0.58–0.64. The engine allocates nothing a frame. Before culling by body, quads of four corners mapped as they
/// are added and meshes as quads, the same runs gave 1.35–1.47 (room) and 2.00–2.08 (follow), 40 bytes a frame;
/// before the packed textures, culled particles and the one-buffer drawer, the engine took about 1.4 times the
/// plain loop with own textures ("draw" figures: room 59 against 44 ms, follow 28 against 20 ms).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[SimpleJob(launchCount: 1, warmupCount: 30, iterationCount: 120, invocationCount: 1)]
public class DrawBenchmarks
{
    private DrawRig? _rig;

    [Params(DrawView.Room, DrawView.Follow)]
    public DrawView View { get; set; }

    [GlobalSetup]
    public void Open() => _rig = new DrawRig(View);

    [GlobalCleanup]
    public void Close() => _rig?.Dispose();

    [IterationCleanup(Targets = [nameof(PlainSubmit), nameof(PlainSharedSubmit), nameof(EngineSubmit)])]
    public void Swap() => _rig!.Present();

    /// <summary>Every sprite from its own texture, as a hand-written loop draws them.</summary>
    [BenchmarkCategory("Submit"), Benchmark(Baseline = true)]
    public void PlainSubmit() => DrawRig.SubmitPlain(_rig!.PlainOwn);

    /// <summary>The engine's very output (packed textures) through the plain loop.</summary>
    [BenchmarkCategory("Submit"), Benchmark]
    public void PlainSharedSubmit() => DrawRig.SubmitPlain(_rig!.PlainShared);

    [BenchmarkCategory("Submit"), Benchmark]
    public void EngineSubmit() => _rig!.SubmitEngine();

    [BenchmarkCategory("Frame"), Benchmark(Baseline = true)]
    public void PlainFrame()
    {
        DrawRig.SubmitPlain(_rig!.PlainOwn);
        _rig.Present();
    }

    [BenchmarkCategory("Frame"), Benchmark]
    public void EngineFrame()
    {
        _rig!.SubmitEngine();
        _rig.Present();
    }
}
