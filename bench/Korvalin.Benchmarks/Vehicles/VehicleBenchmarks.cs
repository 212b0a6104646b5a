using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Game.Network;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Benchmarks.Vehicles;

/// <summary>
/// Building a 400-block vehicle from its vehicle text (decrypt, parse, build, segment) and the frame in which
/// a 400-block segment splits after losing the block that bridged its two halves. A split frame is short, so
/// each iteration splits <see cref="SplitVehicles"/> vehicles in one frame and reports the time per vehicle, and
/// every iteration checks that each of them really became two segments (and stayed one in the baseline).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 1)]
public class VehicleBenchmarks
{
    private const int SplitVehicles = 8;

    private readonly List<Vehicle> _split = [];
    private HeadlessHost _host = null!;
    private string _gridText = "";
    private Vehicle? _vehicle;
    private int _expectedSegments;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchmarkWorld.Create();
        var grid = new VehicleData { Name = "Grid" };
        for (var i = 0; i < 400; i++)
        {
            grid.VehicleBlocksData.Add(Block(i == 0 ? "Core" : "Battery", i % 20, i / 20));
        }

        _gridText = _host.Run(() => VehicleJson.ToVehicleText(grid, VehicleKeys.Of(_host)!));
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationCleanup(Target = nameof(LoadFromVehicleText))]
    public void RemoveLoaded() => RemoveVehicle();

    [Benchmark]
    public int LoadFromVehicleText() => _host.Run(() =>
    {
        var root = SaveLoad.LoadVehicleFromVehicleKey(_gridText, true)!;
        _vehicle = VehicleSpawner.SetUp(root, NetworkManager.Instance!.LocalPlayer, Vector2.Zero);
        return _vehicle.Segments.Count;
    });

    [IterationSetup(Target = nameof(SplitAfterLosingTheBridge))]
    public void BuildBridgedSegmentsAndLoseTheBridges() => BuildBridgedSegments(loseBridge: true);

    [IterationSetup(Target = nameof(FrameWithTheSegmentWhole))]
    public void BuildBridgedSegmentsWhole() => BuildBridgedSegments(loseBridge: false);

    private void BuildBridgedSegments(bool loseBridge)
    {
        _expectedSegments = loseBridge ? 2 : 1;
        // Side by side with room between them, so the halves touch nothing as they drift apart.
        for (var i = 0; i < SplitVehicles; i++) _split.Add(BuildBridgedSegment(loseBridge, new Vector2(i * 30, 0)));
    }

    private Vehicle BuildBridgedSegment(bool loseBridge, Vector2 position)
    {
        var data = new VehicleData { Name = "Bridged" };
        data.VehicleBlocksData.Add(Block("Core", 0, 0));
        for (var x = 0; x < 10; x++)
        {
            for (var y = 0; y < 20; y++)
            {
                if (x == 0 && y == 0) continue;
                data.VehicleBlocksData.Add(Block("Battery", x, y));
            }
        }

        for (var x = 11; x < 21; x++)
        {
            for (var y = 0; y < 20; y++)
            {
                if (x == 20 && y == 19) continue;
                data.VehicleBlocksData.Add(Block("Battery", x, y));
            }
        }

        data.VehicleBlocksData.Add(Block("Battery", 10, 10));
        return _host.Run(() =>
        {
            var root = SaveLoad.LoadVehicleFromVehicleData(data, true)!;
            var vehicle = VehicleSpawner.SetUp(root, NetworkManager.Instance!.LocalPlayer, position);
            if (vehicle.Segments.Count != 1) throw new InvalidOperationException("The bridged vehicle must start as one segment.");
            var bridge = position + new Vector2(10, 10);
            if (loseBridge) vehicle.GetBlockOrder().Single(b => Vector2.Distance(b.Transform.Position, bridge) < 0.1f).Destroy();
            return vehicle;
        });
    }

    [IterationCleanup(Targets = [nameof(SplitAfterLosingTheBridge), nameof(FrameWithTheSegmentWhole)])]
    public void CheckAndRemoveSplit()
    {
        // A frame that did not split would be a flattering figure.
        foreach (var vehicle in _split)
        {
            if (vehicle.Segments.Count != _expectedSegments)
                throw new InvalidOperationException($"A bridged vehicle has {vehicle.Segments.Count} segments after the frame, {_expectedSegments} expected.");
        }

        _host.Run(() =>
        {
            foreach (var vehicle in _split) EngineObject.DestroyImmediate(vehicle.GameObject);
        });
        _split.Clear();
        _host.RunFrames(1);
    }

    /// <summary>The frame in which the splits run (physics step included), per vehicle.</summary>
    [Benchmark(OperationsPerInvoke = SplitVehicles)]
    public void SplitAfterLosingTheBridge() => _host.RunFrames(1);

    /// <summary>Baseline: the same frame for the same vehicles when nothing was lost.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = SplitVehicles)]
    public void FrameWithTheSegmentWhole() => _host.RunFrames(1);

    private static VehicleBlockData Block(string name, float x, float y)
    {
        var block = new VehicleBlockData { Name = name, Position = new Vector2(x, y) };
        if (name == "Core") block.Properties.Set(VehiclePropertyKeys.Skin, "white/1x1 Trim");
        return block;
    }

    private void RemoveVehicle()
    {
        if (_vehicle is null) return;
        _host.Run(() => EngineObject.DestroyImmediate(_vehicle.GameObject));
        _vehicle = null;
        _host.RunFrames(1);
    }
}
