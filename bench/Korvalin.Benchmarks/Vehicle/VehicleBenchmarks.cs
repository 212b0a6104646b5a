/*
 * Times loading a vehicle from text and running a single frame, on one headless host that lives
 * for the whole run. Global setup makes the host and the text once. The load benchmark builds its
 * vehicle inside the timed call, while the two frame benchmarks get theirs from an iteration
 * setup. All three leave it in one shared field, which the iteration cleanup empties again, so at
 * most one vehicle should exist at a time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvalin.Engine.Core;
using Korvalin.Engine.Hosting;
using Korvalin.Game.Network;
using Korvalin.Game.Vehicle;
using Korvalin.Protocol.Vehicles;
using GameVehicle = Korvalin.Game.Vehicle.Vehicle;

namespace Korvalin.Benchmarks.Vehicle;

/// <summary>
/// Building a 400-block vehicle from its vehicle text (decrypt, parse, build, segment) and the frame in which
/// a 400-block segment splits after losing the block that bridged its two halves.
/// </summary>
[MemoryDiagnoser]
public class VehicleBenchmarks
{
    private HeadlessHost _host = null!;
    private string _gridText = "";
    private GameVehicle? _vehicle;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchmarkWorld.Create();
        var grid = new VehicleData { Name = "Grid" };
        for (var i = 0; i < 400; i++)
        {
            // Fills a 20 x 20 square row by row: i = 27 lands at (7, 1) and i = 399 at (19, 19),
            // with the core at (0, 0).
            grid.VehicleBlocksData.Add(Block(i == 0 ? "Core" : "Battery", i % 20, i / 20));
        }

        _gridText = _host.Run(() => VehicleJson.ToVehicleText(grid, VehicleKeys.Of(_host)!));
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// An iteration cleanup makes BenchmarkDotNet call the benchmark once per iteration by default,
    /// so the single field is enough to find what was loaded.
    /// </summary>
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
    public void BuildBridgedSegmentAndLoseTheBridge() => BuildBridgedSegment(loseBridge: true);

    [IterationSetup(Target = nameof(FrameWithTheSegmentWhole))]
    public void BuildBridgedSegmentWhole() => BuildBridgedSegment(loseBridge: false);

    private void BuildBridgedSegment(bool loseBridge)
    {
        var data = new VehicleData { Name = "Bridged" };
        data.VehicleBlocksData.Add(Block("Core", 0, 0));
        for (var x = 0; x < 10; x++)
        {
            for (var y = 0; y < 20; y++)
            {
                // The core already holds this cell.
                if (x == 0 && y == 0) continue;
                data.VehicleBlocksData.Add(Block("Battery", x, y));
            }
        }

        for (var x = 11; x < 21; x++)
        {
            for (var y = 0; y < 20; y++)
            {
                // Leaving out one corner keeps the total at 400: 200 on the left, 199 on the right
                // and the bridge.
                if (x == 20 && y == 19) continue;
                data.VehicleBlocksData.Add(Block("Battery", x, y));
            }
        }

        // Column 10 is otherwise empty, so this block, between (9, 10) and (11, 10), is the only
        // link between the halves.
        data.VehicleBlocksData.Add(Block("Battery", 10, 10));
        _host.Run(() =>
        {
            var root = SaveLoad.LoadVehicleFromVehicleData(data, true)!;
            _vehicle = VehicleSpawner.SetUp(root, NetworkManager.Instance!.LocalPlayer, Vector2.Zero);
            if (_vehicle.Segments.Count != 1) throw new InvalidOperationException("The bridged vehicle must start as one segment.");
            // The vehicle stands at zero, so the bridge is looked up at its data position; Single
            // throws unless exactly one block is there. Destroying it here keeps that call out of
            // the timed frame.
            if (loseBridge) _vehicle.GetBlockOrder().Single(b => Vector2.Distance(b.Transform.Position, new Vector2(10, 10)) < 0.1f).Destroy();
        });
    }

    [IterationCleanup(Targets = [nameof(SplitAfterLosingTheBridge), nameof(FrameWithTheSegmentWhole)])]
    public void RemoveSplit() => RemoveVehicle();

    /// <summary>The frame in which the split runs (physics step included).</summary>
    [Benchmark]
    public int SplitAfterLosingTheBridge()
    {
        _host.RunFrames(1);
        return _vehicle!.Segments.Count;
    }

    /// <summary>Baseline: the same frame for the same vehicle when nothing was lost.</summary>
    [Benchmark(Baseline = true)]
    public int FrameWithTheSegmentWhole()
    {
        _host.RunFrames(1);
        return _vehicle!.Segments.Count;
    }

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
        // Runs a frame after the removal, outside the timing, before the next iteration starts.
        _host.RunFrames(1);
    }
}
