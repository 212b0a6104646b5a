using BenchmarkDotNet.Attributes;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Physics;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Korvalin.Benchmarks.Physics;

/// <summary>
/// The engine's physics step against the physics library stepping the same 50 bodies of 40 blocks itself, in
/// three scenes of <see cref="ContactScene"/>: spread (spacing 30, no contacts), touching (spacing 9, corners
/// knock as the bodies turn) and dense (spacing 6, the bodies start overlapping and push apart). Every
/// iteration rebuilds the scene and runs the same <see cref="Steps"/> steps from its start, so each side does
/// exactly the same work; the library is measured with its stock broad phase (the baseline) and with the
/// engine's, which separates the broad phase from the engine's own per-step work. Measured on a loaded machine
/// (min / median of the step, two runs): the engine at 0.21-0.22 / 0.24-0.30 × the library spread, 0.58 /
/// 0.61-0.69 × touching and 1.00-1.04 / 0.97-1.05 × dense, its broad phase at 0.93-1.00 / 0.83-0.94 × the stock one
/// in dense contact; the build before, in the same minutes, 1.03-1.14 / 1.07-1.25 × dense. (Under a load twice
/// as heavy both builds went to 1.4-1.5 × dense, the engine's larger working set suffering more.)
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class ContactPhysicsBenchmarks
{
    private const int Steps = 100;

    private HeadlessHost? _host;
    private PhysicsWorld _engine = null!;
    private AWorld _raw = null!;

    /// <summary>Distance between the bodies' origins: 30 spread, 9 touching, 6 dense.</summary>
    [Params(30, 9, 6)]
    public int Spacing { get; set; }

    [IterationSetup(Targets = [nameof(RawLibraryStep)])]
    public void SetupRaw() => _raw = ContactScene.Raw(Spacing);

    [IterationSetup(Targets = [nameof(RawLibraryStepWithEngineBroadPhase)])]
    public void SetupRawWithEngineBroadPhase() => _raw = ContactScene.Raw(Spacing, new BodyPairBroadPhase());

    [IterationSetup(Targets = [nameof(EngineStep)])]
    public void SetupEngine()
    {
        _host?.Dispose();
        (_host, _engine, _) = ContactScene.Engine(Spacing);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void RawLibraryStep()
    {
        for (var i = 0; i < Steps; i++) _raw.Step(ContactScene.Step);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void RawLibraryStepWithEngineBroadPhase()
    {
        for (var i = 0; i < Steps; i++) _raw.Step(ContactScene.Step);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void EngineStep()
    {
        _host!.Run(() =>
        {
            for (var i = 0; i < Steps; i++) _engine.Step(ContactScene.Step);
        });
    }
}
