using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvalin.Benchmarks.Vehicles;
using Korvalin.Engine.Hosting;
using Korvalin.Game.Network;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Benchmarks.Online;

/// <summary>
/// The client's cost of a busy room: 15 remote vehicles of 200 blocks, each pose arriving 25 times a second and
/// smoothed every fixed step. One operation is one second of game at 60 frames; divide by 60 for a frame. The
/// baseline is the same second without any message, so the difference is the handlers and the smoothing.
/// First measurement (Release): 15.6 ms a second at rest, 253 ms a second with the syncs, 4.2 ms a frame, above the
/// 2 ms goal: the library's broad phase sorted every moving block's pairs with its own neighbours. With the
/// engine's broad phase (no same-body pairs, one box per body): 15.5 ms at rest, 50.2 ms with the syncs, 0.84 ms a
/// frame in all and 0.58 ms a frame for the syncs themselves.
/// </summary>
[MemoryDiagnoser]
public class RemoteVehicleBenchmarks
{
    public const int Vehicles = 15;
    public const int BlocksPerVehicle = 200;
    public const int SyncsPerSecond = 25;

    private readonly List<byte[]>[] _rounds = new List<byte[]>[SyncsPerSecond];
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchmarkWorld.Create();
        RemoteRoom.AddPlayers(_host, Vehicles, BlocksPerVehicle);

        // Each vehicle drifts along its own lane, far enough from the others never to touch them.
        for (var round = 0; round < SyncsPerSecond; round++)
        {
            _rounds[round] = [];
            for (ushort id = 1; id <= Vehicles; id++)
            {
                var pose = new SegmentPose(new Vector2(round * 0.2f, id * 40), round * 2f);
                var state = new VehicleState([pose], [new InputChannelState("Up", round % 2 == 0), new InputChannelState("Primary Action", false)]);
                _rounds[round].Add(ServerMessages.SyncVehicle(id, state).Wire.ToArray());
            }
        }

        SecondWithSyncs();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void SecondWithoutMessages() => _host.RunFrames(RemoteRoom.FramesPerSecond);

    [Benchmark]
    public void SecondWithSyncs() => RemoteRoom.PlaySecond(_host, _rounds);
}
