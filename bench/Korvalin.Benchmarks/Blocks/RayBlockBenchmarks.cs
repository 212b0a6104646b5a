using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvalin.Benchmarks.Vehicles;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Game.Blocks;
using Korvalin.Game.Network;
using Korvalin.Game.Vehicles;

namespace Korvalin.Benchmarks.Blocks;

/// <summary>
/// The ray work of one network tick (0.04 s) in a scene with 100 sensors and 50 firing beam lasers: every
/// sensor casts once per tick, every beam once per frame, so at 60 frames a second a tick holds up to three
/// beam frames. Measured against the same number of bare ray casts through the physics world.
/// </summary>
[MemoryDiagnoser]
public class RayBlockBenchmarks
{
    private const int Sensors = 100;
    private const int Beams = 50;
    private const int BeamFramesPerTick = 3;

    private readonly List<Sensor> _sensors = [];
    private readonly List<BeamLaser> _beams = [];
    private readonly List<(Vector2 Origin, Vector2 Direction, float Range)> _rays = [];
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchmarkWorld.Create();
        _host.Run(() =>
        {
            var player = NetworkManager.Instance!.LocalPlayer!;
            var catalog = BlockCatalog.Of(_host);

            // Sensors in a row of pairs: half see a wall ahead, half see nothing.
            var sensorRoot = new GameObject("Sensors");
            for (var i = 0; i < Sensors; i++) Place(catalog, "Sensor", sensorRoot, new Vector2((i % 50) * 2, (i / 50) * 20));
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector2(50, 3);
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(110, 1);
            VehicleSpawner.SetUp(sensorRoot, player, Vector2.Zero);

            // Beam lasers below a long target they all hit.
            var beamRoot = new GameObject("Beams");
            for (var i = 0; i < Beams; i++) Place(catalog, "Beam Laser", beamRoot, new Vector2(i * 2, -20));
            VehicleSpawner.SetUp(beamRoot, player, Vector2.Zero);
            var targetRoot = new GameObject("Target");
            for (var x = 0; x < Beams * 2; x++) Place(catalog, "Hull 1x1", targetRoot, new Vector2(x, -12));
            var target = VehicleSpawner.SetUp(targetRoot, new Korvalin.Game.Gameplay.Player(9, "Target", false, false), Vector2.Zero);
            foreach (var block in target.BlocksByIndex)
            {
                block.MaxIntegrity = float.MaxValue;
                block.Integrity = float.MaxValue;
            }

            _sensors.AddRange(sensorRoot.GetComponentsInChildren<Sensor>());
            _beams.AddRange(beamRoot.GetComponentsInChildren<BeamLaser>());
            foreach (var beam in _beams) beam.StartFire();
            Physics2D.SyncTransforms();
            foreach (var sensor in _sensors) _rays.Add((sensor.Hardpoint!.Position, sensor.Hardpoint.Up, sensor.Range));
            for (var f = 0; f < BeamFramesPerTick; f++)
            {
                foreach (var beam in _beams) _rays.Add((beam.Hardpoint!.Position, beam.Hardpoint.Up, beam.Range));
            }
        });
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int BareRayCasts() => _host.Run(() =>
    {
        var world = PhysicsWorld.Of(_host);
        var hits = 0;
        foreach (var (origin, direction, range) in _rays)
        {
            if (world.Raycast(origin, direction, range) is not null) hits++;
        }

        return hits;
    });

    [Benchmark]
    public int NetworkTick() => _host.Run(() =>
    {
        var triggered = 0;
        foreach (var sensor in _sensors)
        {
            if (sensor.Sense()) triggered++;
        }

        for (var f = 0; f < BeamFramesPerTick; f++)
        {
            foreach (var beam in _beams) beam.HoldFire();
        }

        return triggered;
    });

    private static void Place(BlockCatalog catalog, string name, GameObject root, Vector2 position)
    {
        var copy = EngineObject.Instantiate(catalog.LoadTemplate(name)!, root.Transform);
        copy.Transform.SetPositionAndRotation(position, 0);
        copy.Name = name;
    }
}
