using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvalin.Benchmarks.Online;
using Korvalin.Benchmarks.Vehicles;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Game.Network;
using Korvalin.Game.Realm;
using Korvalin.Game.Vehicles;
using Korvalin.Game.World;
using Korvalin.Protocol;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Benchmarks.World;

/// <summary>
/// One second (60 frames) of a busy realm on the client: the starting planet pulling and slowing every segment,
/// its belt of asteroids, and 15 remote vehicles of 200 blocks flying low over the planet with their poses arriving
/// 25 times a second. The baseline is the same room of vehicles in empty space, so the difference is the world.
/// Measured (Release, short job): 32.3 ms a second in the realm against 34.9 ms in space, about 0.54 ms a frame in
/// all; the planet's pull on every segment and the belt cost nothing measurable. Vehicles scraping asteroids do
/// cost: with the lanes laid through the belt it was 76 ms a second, most of it contacts.
/// </summary>
[MemoryDiagnoser]
public class RealmFrameBenchmarks
{
    private const int Vehicles = 15;
    private const int BlocksPerVehicle = 200;
    private const int SyncsPerSecond = 25;

    private readonly List<byte[]>[] _rounds = new List<byte[]>[SyncsPerSecond];
    private HeadlessHost _space = null!;
    private HeadlessHost _realm = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (var round = 0; round < SyncsPerSecond; round++)
        {
            _rounds[round] = [];
            for (ushort id = 1; id <= Vehicles; id++)
            {
                // Level passes over the planet's top in two columns of lanes 12 units apart, 20 to 120 above the
                // ground and inside the belt, so the vehicles feel the planet but touch neither each other nor rocks.
                var column = id % 2 == 0 ? -62f : 38f;
                var pose = new SegmentPose(new Vector2(column + (round * 0.2f), 70 + (id / 2 * 12)), 0);
                var state = new VehicleState([pose], [new InputChannelState("Up", round % 2 == 0)]);
                _rounds[round].Add(ServerMessages.SyncVehicle(id, state).Wire.ToArray());
            }
        }

        _space = Room(withWorld: false);
        _realm = Room(withWorld: true);
        SecondInSpace();
        SecondInTheRealm();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _space.Dispose();
        _realm.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void SecondInSpace() => Second(_space);

    [Benchmark]
    public void SecondInTheRealm() => Second(_realm);

    private HeadlessHost Room(bool withWorld)
    {
        var host = BenchmarkWorld.Create();
        host.Run(() =>
        {
            if (withWorld)
            {
                var bhol = RealmContent.Of(host).FindPlanet(RealmContent.StartingPlanet)!;
                var planet = EngineObject.Instantiate(host.Resources.Load<GameObject>(bhol.Prefab)!).GetComponent<Planet>()!;
                planet.Initialize(bhol);
                new GameObject("Asteroids").AddComponent<AsteroidManager>();
                foreach (var record in bhol.AsteroidBelts) new GameObject("Belt").AddComponent<AsteroidBelt>().Initialize(record);
            }
        });
        RemoteRoom.AddPlayers(host, Vehicles, BlocksPerVehicle);
        return host;
    }

    private void Second(HeadlessHost host) => RemoteRoom.PlaySecond(host, _rounds);
}
