using BenchmarkDotNet.Attributes;
using Korvalin.Engine.Hosting;
using Korvalin.Game.Vehicles;

namespace Korvalin.Benchmarks.Flight;

/// <summary>
/// Simulation frames (no drawing) of <see cref="FlightScene"/>: a full room of 16 vehicles with every thruster
/// firing next to a planet and its belt. Side 11 is the largest vehicle the editor allows (121 blocks), side 20
/// the stress case of 400 blocks. The per-frame time is the mean of <see cref="Frames"/> frames (two seconds) from
/// a freshly built room; the baseline is the same room with its players' channels off, so the difference is
/// the cost of the firing thrusters (force, drain, exhaust particles). Measured on a loaded machine (min / median
/// per frame, two runs): 0.26-0.29 / 0.37-0.88 ms firing at side 11, 0.75-1.02 / 0.86-1.35 ms at side 20 (0.35-0.38 /
/// 0.43-0.46 ms coasting); per firing thruster 0.23-0.42 µs at side 20 from the minimums, most of it the physics of
/// vehicles that firing keeps awake (coasting, some sleep) and the exhausts, and at side 11 within the noise (under 0.06 µs).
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
