using System.Net;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvalin.Protocol;
using Korvalin.Server.Game;

namespace Korvalin.Benchmarks.Relay;

/// <summary>
/// 16 clients each send the vehicle state of a 20-segment vehicle, relayed to the 15 others: through the
/// game server (which reads and checks every message and rewrites it with the sender's id) and through a
/// bare relay on the same library. One operation is one round of 16 × 15 deliveries.
/// </summary>
[MemoryDiagnoser]
public class RelayBenchmarks
{
    private const int Clients = 16;

    private RawRelayServer _raw = null!;
    private RelayClients _rawClients = null!;
    private GameServer _game = null!;
    private RelayClients _gameClients = null!;

    [GlobalSetup]
    public void Setup()
    {
        var state = ClientMessages.SyncVehicle(TwentySegmentVehicle()).Wire.ToArray();

        _raw = new RawRelayServer();
        _rawClients = new RelayClients(_raw.Port, Clients, state);

        // Limits high enough for a flat-out sender, so the rate checks run but never drop.
        var options = new GameServerOptions
        {
            SyncRate = new RateLimit(1e9, 1e9),
            ViolationAllowance = new RateLimit(1e9, 1e9),
        };
        _game = new GameServer(new WorldDefinition("Bench", WorldKind.Realm, Clients), options);
        _game.Start(IPAddress.Loopback, 0);
        _gameClients = new RelayClients(_game.Port, Clients, state);
        _gameClients.Settle(Clients - 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// Lost deliveries: raw {_rawClients.Lost}, game server {_gameClients.Lost}");
        _rawClients.Dispose();
        _raw.Dispose();
        _gameClients.Dispose();
        _game.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 1)]
    public long RawLibraryRelay() => _rawClients.Round();

    [Benchmark]
    public long GameServerRelay() => _gameClients.Round();

    private static VehicleState TwentySegmentVehicle() => new(
        [.. Enumerable.Range(0, 20).Select(i => new SegmentPose(new Vector2(i * 1.5f, -i), i * 17f % 360f))],
        [.. new[] { "Up", "Down", "Left", "Right", "Fire", "Dock" }.Select((name, i) => new InputChannelState(name, i % 2 == 0))]);
}
