using BenchmarkDotNet.Attributes;
using Korvalin.Engine.Hosting;
using Korvalin.Game.Vehicles;

namespace Korvalin.Benchmarks.Flight;

/// <summary>
/// Simulation frames (no drawing) of <see cref="FlightScene"/>: a full room of 16 vehicles with every thruster
/// firing next to a planet and its belt. Side 11 is the largest vehicle the editor allows (121 blocks), side 20
/// the stress case of 400 blocks. The per-frame time is the mean of <see cref="Frames"/> frames (two seconds) from
/// a freshly built room; the baseline is the same room with its players' channels off, so the difference is
/// the cost of the firing thrusters (force, drain, exhaust particles). Measured on a heavily loaded machine (min /
/// median per frame, runs a few minutes apart, the same runs of the build before for comparison): at side 20,
/// 0.41-0.49 / 0.56-0.59 ms firing and 0.33-0.35 / 0.38-0.44 ms coasting, so 0.06-0.09 µs per firing thruster from
/// the minimums and 0.09-0.12 µs from the medians (before: 0.89-1.22 / 1.05-1.95 ms firing, 0.33-0.52 µs and
/// 0.39-0.91 µs per thruster); at side 11 0.23-0.32 / 0.36-0.64 ms firing, per thruster within the noise. One run
/// in a busier minute gave 1.25 / 2.02 ms firing at side 20 (0.47 µs per thruster), like the build before then.
/// Firing used to cost mostly the box updates of the awake vehicles' hundreds of fixtures (now skipped while a
/// lone vehicle stays inside its fat boxes) and making exhaust particles (now made only when someone draws them).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class FlightBenchmarks
{
    private const int Frames = 120;

    private HeadlessHost? _host;
    private List<Vehicle> _vehicles = [];

    /// <summary>Blocks along each side of every vehicle.</summary>
    [Params(11, 20)]
    public int Side { get; set; }

    [IterationSetup(Targets = [nameof(FrameAllFiring)])]
    public void BuildFiring() => Build(firing: true);

    [IterationSetup(Targets = [nameof(FrameCoasting)])]
    public void BuildCoasting() => Build(firing: false);

    [IterationCleanup]
    public void Check()
    {
        // Every thruster must still be firing at the end, or the figure would flatter the engine.
        var expected = _firing ? FlightScene.Vehicles * FlightScene.Thrusters(Side) : 0;
        var firing = FlightScene.Firing(_host!, _vehicles);
        if (firing != expected) throw new InvalidOperationException($"{firing} thrusters fire, {expected} expected.");
        _host!.Dispose();
        _host = null;
    }

    private bool _firing;

    private void Build(bool firing)
    {
        _firing = firing;
        (_host, _vehicles) = FlightScene.Create(Side, firing);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void FrameCoasting() => _host!.RunFrames(Frames);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FrameAllFiring() => _host!.RunFrames(Frames);
}
