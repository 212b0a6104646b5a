using System.Buffers.Binary;
using System.Net;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvalin.Protocol;
using Korvalin.Server.Game;
using Korvalin.Server.Game.Transport;

namespace Korvalin.Benchmarks.Relay;

/// <summary>
/// The game server's own work for one motion in a full room of 16: rules, checks and 15 sends, with a transport
/// that only copies what it is given (as the networking library does). The baseline is the raw relay's work for the
/// same motion: its relayed copy and the same 15 sends. Time and bytes allocated per motion, free of the network
/// and of whatever else the machine is doing.
/// Measured (Release, short job): raw relay 130 to 150 ns and 272 B a motion. The game server read every motion whole
/// and copied it into a new message for its recipients: 924 ns and 1,040 B. Checked without being built and written
/// once into the room's own buffer: 256 ns and 56 B (the received message's wrapper).
/// </summary>
[MemoryDiagnoser]
public class RelayHotPathBenchmarks
{
    private const int Players = 16;

    private readonly CopyingPeer[] _peers = [.. Enumerable.Range(0, Players).Select(i => new CopyingPeer(i))];
    private GameServer _server = null!;
    private ITransportEvents _events = null!;
    private byte[] _motion = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The budgets are the server's own concern, not this measurement's: they are opened wide.
        var options = new GameServerOptions { SyncRate = new RateLimit(1e12, 1e12), MtuDiscovery = false };
        _server = new GameServer(
            new WorldDefinition("Hot path", WorldKind.Room, Players),
            options,
            logger: null,
            time: null,
            ownClock: false,
            metrics: null,
            transport: (_, events) =>
            {
                _events = events;
                return new NullTransport();
            });
        _server.Start(IPAddress.Loopback, 0);
        foreach (var peer in _peers)
        {
            _events.OnConnectionRequest(new Request(peer, new ConnectPayload("P" + peer.Id).Write().Wire.ToArray()));
            _events.OnPeerConnected(peer);
        }

        var segments = Enumerable.Range(0, 20).Select(i => new SegmentMotion(new Vector2(i * 1.5f, -i), i * 17f, new Vector2(5, 0.5f), 3)).ToArray();
        _motion = ClientMessages.SyncMotion(new VehicleMotion(1, 40, 1, 20, 0, segments, [true, false, true, false, true, false])).Wire.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _server.Dispose();

    [Benchmark(Baseline = true)]
    public int RawRelay()
    {
        // What the raw relay does with a message: the relayed form in a new array, then a send to every other peer.
        var relayed = new byte[_motion.Length + 2];
        BinaryPrimitives.WriteUInt16LittleEndian(relayed, (ushort)ServerToClientMessageId.SyncMotion);
        BinaryPrimitives.WriteUInt16LittleEndian(relayed.AsSpan(Message.IdSize), 0);
        _motion.AsSpan(Message.IdSize).CopyTo(relayed.AsSpan(Message.IdSize + 2));
        for (var i = 1; i < _peers.Length; i++)
        {
            _peers[i].Send(relayed, NetworkSettings.DefaultChannel, reliable: false);
        }

        return relayed.Length;
    }

    [Benchmark]
    public long GameServerRelay()
    {
        _events.OnReceive(_peers[0], _motion, 0, _motion.Length);
        return _server.RelayedMessages;
    }

    private sealed class NullTransport : IGameTransport
    {
        public int LocalPort => 1;

        public bool IsRunning { get; private set; }

        public int ConnectedPeersCount => Players;

        public bool Start(IPAddress bindAddress, int port) => IsRunning = true;

        public void Stop() => IsRunning = false;

        public void SetPace(bool awake)
        {
        }
    }

    private sealed class Request(CopyingPeer peer, byte[] data) : ITransportRequest
    {
        public IPEndPoint RemoteEndPoint { get; } = new(IPAddress.Loopback, 50_000);

        public byte[] Data => data;

        public ITransportPeer Accept() => peer;

        public void Reject(byte[] reason) => throw new InvalidOperationException("A bench player was refused.");
    }

    /// <summary>Copies each message into a buffer of its own, as the library copies it into a pooled packet.</summary>
    private sealed class CopyingPeer(int id) : ITransportPeer
    {
        private readonly byte[] _packet = new byte[2048];

        public int Id => id;

        public object? Tag { get; set; }

        public int MaxUnreliableSize => 1023;

        public int ReliableQueueLength(byte channel) => 0;

        public void Send(ReadOnlySpan<byte> data, byte channel, bool reliable) => data.CopyTo(_packet);

        public void Disconnect(byte[] reason) => throw new InvalidOperationException("A bench player was dropped.");
    }
}
