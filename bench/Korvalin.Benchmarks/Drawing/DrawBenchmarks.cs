using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Korvalin.Benchmarks.Drawing;

/// <summary>
/// One frame of the flight scene (<see cref="DrawRig"/>) drawn through the engine's renderer against the plain raylib
/// loop of the same quads. "Submit" times a frame up to, not including, the buffer swap, which is done between
/// iterations; "Frame" includes the swap (whole-frame rate; under a virtual display the read-back dominates it).
/// Needs a display: run under a virtual one where there is none.
/// Measured under a virtual display on a shared, loaded machine (means): submission, room view: plain with each
/// sprite's own texture 32.8 ms, plain with the engine's packed textures 7.6 ms, engine 11.2 ms; follow view: 10.3,
/// 1.0 and 2.2 ms. Whole frames: room 39.8 ms plain, 26.4 ms engine; follow 28.3 and 20.8 ms. The engine allocates
/// 200 bytes a frame. Before the packed textures, culled particles and the one-buffer drawer, the engine took about
/// 1.4 times the plain loop with own textures ("draw" figures: room 59 against 44 ms, follow 28 against 20 ms).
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
