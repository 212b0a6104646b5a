using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvalin.Benchmarks.Flight;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Game.Blocks;
using Korvalin.Game.Network;
using Korvalin.Game.Vehicles;

namespace Korvalin.Benchmarks.Blocks;

/// <summary>
/// The ray work of one network tick (0.04 s) for 100 sensors and 50 firing beam lasers in a dense room: the
/// 16 vehicles of 400 blocks of <see cref="FlightScene"/> next to the planet and its belt. The sensors line one
/// column of vehicles, every other one facing a vehicle a block away (a hit) and the rest facing open space (a
/// miss, which also tests whether the sensor is buried in a block); the beams face the other column and hit it.
/// A sensor casts once per tick in the game; <see cref="CastsPerTick"/> 2 is the bound for casting on every
/// fixed step. Beams cast once per frame, up to three frames a tick at 60 frames a second. The baseline is the
/// same number of bare ray casts through the physics world. Measured on a loaded machine: 0.18 ms a tick casting
/// once (1.16 × the bare casts) and 0.31 ms casting on both fixed steps (1.38 ×).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 12)]
public class SensorTickBenchmarks
{
    private const int Sensors = 100;
    private const int Beams = 50;
    private const int BeamFramesPerTick = 3;
    private const int Side = 20;

    private readonly List<Sensor> _sensors = [];
    private readonly List<BeamLaser> _beams = [];
    private readonly List<(Vector2 Origin, Vector2 Direction, float Range)> _rays = [];
    private HeadlessHost _host = null!;

    /// <summary>Casts of every sensor in one tick.</summary>
    [Params(1, 2)]
    public int CastsPerTick { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_host, var vehicles) = FlightScene.Create(Side, firing: false);
        _host.Run(() =>
        {
            // The beams must not wear the room away between iterations.
            foreach (var block in vehicles.SelectMany(v => v.BlocksByIndex))
            {
                block.MaxIntegrity = float.MaxValue;
                block.Integrity = float.MaxValue;
            }

            var player = NetworkManager.Instance!.LocalPlayer!;
            var catalog = BlockCatalog.Of(_host);
            var right = FlightScene.ColumnX(1);
            var left = FlightScene.ColumnX(0) + Side - 1;
            var sensorRoot = new GameObject("Sensors");
            for (var i = 0; i < Sensors; i++)
            {
                // Facing right, 3.5 units short of the column's first blocks; facing left, nothing within range.
                var facingRight = i % 2 == 0;
                // Thirteen beside each vehicle of the column (8 of them), none facing the gaps between them.
                var y = FlightScene.Bottom + (i / 13 * (Side + FlightScene.Gap)) + (i % 13 * 1.5f);
                Place(catalog, "Sensor", sensorRoot, new Vector2(right - 4, y), facingRight ? -90 : 90);
            }

            VehicleSpawner.SetUp(sensorRoot, player, Vector2.Zero);
            var beamRoot = new GameObject("Beams");
            for (var i = 0; i < Beams; i++) Place(catalog, "Beam Laser", beamRoot, new Vector2(left + 8, FlightScene.Bottom + (i * 4)), 90);
            VehicleSpawner.SetUp(beamRoot, player, Vector2.Zero);

            _sensors.AddRange(sensorRoot.GetComponentsInChildren<Sensor>());
            _beams.AddRange(beamRoot.GetComponentsInChildren<BeamLaser>());
            foreach (var beam in _beams) beam.StartFire();
            Physics2D.SyncTransforms();
        });
        _host.RunFrames(2);
        _host.Run(() =>
        {
            foreach (var sensor in _sensors) _rays.Add((sensor.Hardpoint!.Position, sensor.Hardpoint.Up, sensor.Range));
            foreach (var beam in _beams) _rays.Add((beam.Hardpoint!.Position, beam.Hardpoint.Up, beam.Range));
            var triggered = _sensors.Count(s => s.Sense());
            if (triggered != Sensors / 2) throw new InvalidOperationException($"{triggered} sensors see something, {Sensors / 2} expected.");
        });
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int BareRayCasts() => _host.Run(() =>
    {
        var world = PhysicsWorld.Of(_host);
        var hits = 0;
        for (var c = 0; c < CastsPerTick; c++)
        {
            for (var i = 0; i < Sensors; i++)
            {
                var (origin, direction, range) = _rays[i];
                if (world.Raycast(origin, direction, range) is not null) hits++;
            }
        }

        for (var f = 0; f < BeamFramesPerTick; f++)
        {
            for (var i = Sensors; i < _rays.Count; i++)
            {
                var (origin, direction, range) = _rays[i];
                if (world.Raycast(origin, direction, range) is not null) hits++;
            }
        }

        return hits;
    });

    [Benchmark]
    public int NetworkTick() => _host.Run(() =>
    {
        var triggered = 0;
        for (var c = 0; c < CastsPerTick; c++)
        {
            foreach (var sensor in _sensors)
            {
                if (sensor.Sense()) triggered++;
            }
        }

        for (var f = 0; f < BeamFramesPerTick; f++)
        {
            foreach (var beam in _beams) beam.HoldFire();
        }

        return triggered;
    });

    private static void Place(BlockCatalog catalog, string name, GameObject root, Vector2 position, float rotation)
    {
        var copy = EngineObject.Instantiate(catalog.LoadTemplate(name)!, root.Transform);
        copy.Transform.SetPositionAndRotation(position, rotation);
        copy.Name = name;
    }
}
