using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Korvalin.Benchmarks.Physics;

/// <summary>
/// The engine's physics step for 50 compound bodies of 40 unit blocks each against the physics library
/// stepping the same bodies and fixtures directly. The bodies drift and spin apart, so every step moves
/// every fixture but makes no contacts between bodies. The raw side uses the library's stock broad phase, the
/// engine its own (well under the raw step's time here: it never pairs fixtures of one body). ContactPhysicsBenchmarks
/// measures the same kind of bodies touching.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const int Bodies = 50;
    private const int Columns = 8;
    private const int Rows = 5;
    private const float Step = 0.02f;
    private const int StepsPerInvoke = 10;

    private HeadlessHost _host = null!;
    private PhysicsWorld _engine = null!;
    private AWorld _raw = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Run(() =>
        {
            _engine = PhysicsWorld.Of(_host);
            for (var i = 0; i < Bodies; i++)
            {
                var go = new GameObject($"segment {i}");
                go.Transform.Position = Origin(i);
                var rb = go.AddComponent<Rigidbody2D>();
                rb.Drag = 0;
                rb.AngularDrag = 0;
                for (var x = 0; x < Columns; x++)
                {
                    for (var y = 0; y < Rows; y++)
                    {
                        var block = new GameObject("block");
                        block.Transform.SetParent(go.Transform, false);
                        block.Transform.LocalPosition = new Vector2(x, y);
                        block.AddComponent<BoxCollider2D>().Mass = 1f;
                    }
                }
                rb.Velocity = Velocity(i);
                rb.AngularVelocity = AngularVelocity(i) * (180f / MathF.PI);
            }
        });

        _raw = new AWorld(AVector2.Zero);
        for (var i = 0; i < Bodies; i++)
        {
            var o = Origin(i);
            var body = _raw.CreateBody(new AVector2(o.X, o.Y), 0f, BodyType.Dynamic);
            body.AngularDamping = 0;
            for (var x = 0; x < Columns; x++)
                for (var y = 0; y < Rows; y++)
                    body.CreateRectangle(1f, 1f, 1f, new AVector2(x, y));
            var v = Velocity(i);
            body.LinearVelocity = new AVector2(v.X, v.Y);
            body.AngularVelocity = AngularVelocity(i);
        }

        // Both worlds start from the same first step.
        _engine.Step(Step);
        _raw.Step(Step);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private static Vector2 Origin(int i) => new((i % 10) * 30f, (i / 10) * 30f);

    private static Vector2 Velocity(int i) => new(1f + (i % 3 * 0.1f), 0.5f);

    private static float AngularVelocity(int i) => 0.2f + (i % 5 * 0.05f);

    [Benchmark(Baseline = true, OperationsPerInvoke = StepsPerInvoke)]
    public void RawLibraryStep()
    {
        for (var i = 0; i < StepsPerInvoke; i++) _raw.Step(Step);
    }

    [Benchmark(OperationsPerInvoke = StepsPerInvoke)]
    public void EngineStep()
    {
        for (var i = 0; i < StepsPerInvoke; i++) _engine.Step(Step);
    }
}
