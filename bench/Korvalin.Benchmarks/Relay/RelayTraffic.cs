using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using Korvalin.Protocol;
using LiteNetLib;

namespace Korvalin.Benchmarks.Relay;

/// <summary>
/// Scripted players for relay measurements: <c>players</c> seats in each room, each sending a vehicle
/// state at <c>hz</c> and, like a pilot at work, a reliable block state every third tick and a chat
/// line every 25th. One library instance per seat serves that seat in every room, so the clients stay
/// a small, fixed cost whatever the server is. Counts what arrives; <see cref="Received"/> lets a
/// caller look at each delivery.
/// </summary>
internal sealed class RelayTraffic : IDisposable
{
    private const int BlockEveryTicks = 3;
    private const int ChatEveryTicks = 25;

    private readonly NetManager[] _seats;
    private readonly NetPeer[,] _peers;
    private readonly int _hz;
    private long _syncsReceived;
    private long _reliableReceived;
    private long _syncsSent;
    private long _reliableSent;

    public RelayTraffic(IReadOnlyList<int> ports, int players, int hz)
    {
        _hz = hz;
        _seats = new NetManager[players];
        _peers = new NetPeer[ports.Count, players];
        for (var seat = 0; seat < players; seat++)
        {
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveEvent += (peer, reader, _, _) =>
            {
                var span = reader.GetRemainingBytesSpan();
                if (span.Length >= Message.IdSize)
                {
                    var id = (ServerToClientMessageId)BitConverter.ToUInt16(span);
                    Interlocked.Increment(ref id == ServerToClientMessageId.SyncVehicle ? ref _syncsReceived : ref _reliableReceived);
                    Received?.Invoke(span, peer);
                }

                reader.Recycle();
            };
            _seats[seat] = new NetManager(listener)
            {
                UnsyncedEvents = true,
                AutoRecycle = false,
                ChannelsCount = NetworkSettings.ChannelCount,
                DisconnectTimeout = NetworkSettings.DisconnectTimeoutMs,
                UpdateTime = 1,
                IPv6Enabled = false,
            };
            _seats[seat].Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            for (var room = 0; room < ports.Count; room++)
            {
                var payload = new ConnectPayload("P" + seat.ToString(CultureInfo.InvariantCulture)).Write();
                _peers[room, seat] = _seats[seat].Connect(new IPEndPoint(IPAddress.Loopback, ports[room]), payload.Wire);
            }
        }

        var deadline = Stopwatch.StartNew();
        while (AllPeers().Any(p => p.ConnectionState != ConnectionState.Connected))
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("The relay clients could not all connect.");
            }

            Thread.Sleep(10);
        }
    }

    /// <summary>Called on a library thread for every message a client receives.</summary>
    public ReadOnlySpanAction<byte, NetPeer>? Received { get; set; }

    public int Rooms => _peers.GetLength(0);

    public int Players => _peers.GetLength(1);

    public long SyncsReceived => Interlocked.Read(ref _syncsReceived);

    public long ReliableReceived => Interlocked.Read(ref _reliableReceived);

    public long SyncsSent => Interlocked.Read(ref _syncsSent);

    public long ReliableSent => Interlocked.Read(ref _reliableSent);

    /// <summary>Every seat sends at the rate for the duration, one thread per seat, ticks on a shared clock.</summary>
    public void Run(TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, Players).Select(seat => new Thread(() => Send(seat, duration, clock)) { IsBackground = true }).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }
    }

    public void Dispose()
    {
        foreach (var seat in _seats)
        {
            seat.Stop();
        }
    }

    private void Send(int seat, TimeSpan duration, Stopwatch clock)
    {
        var tick = TimeSpan.FromSeconds(1.0 / _hz);
        var ticks = (int)(duration / tick);
        for (var t = 0; t < ticks; t++)
        {
            while (clock.Elapsed < tick * t)
            {
                Thread.Sleep(1);
            }

            for (var room = 0; room < Rooms; room++)
            {
                var peer = _peers[room, seat];
                peer.Send(ClientMessages.SyncVehicle(State(t)).Wire, NetworkSettings.DefaultChannel, DeliveryMethod.Unreliable);
                Interlocked.Increment(ref _syncsSent);
                if ((t + room) % BlockEveryTicks == 0)
                {
                    peer.Send(ClientMessages.SyncBlock((ushort)t, t % 2 == 0).Wire, NetworkSettings.DefaultChannel, DeliveryMethod.ReliableOrdered);
                    Interlocked.Increment(ref _reliableSent);
                }

                if ((t + room) % ChatEveryTicks == 0)
                {
                    peer.Send(ClientMessages.ChatMessage("c" + t.ToString(CultureInfo.InvariantCulture)).Wire, NetworkSettings.DefaultChannel, DeliveryMethod.ReliableOrdered);
                    Interlocked.Increment(ref _reliableSent);
                }
            }
        }
    }

    private IEnumerable<NetPeer> AllPeers() => _peers.Cast<NetPeer>();

    /// <summary>A 20-segment vehicle with six input channels, as a busy pilot sends it.</summary>
    private static VehicleState State(int tick) => new(
        [.. Enumerable.Range(0, 20).Select(i => new SegmentPose(new Vector2((i * 1.5f) + tick, -i), i * 17f % 360f))],
        [.. new[] { "Up", "Down", "Left", "Right", "Fire", "Dock" }.Select((name, i) => new InputChannelState(name, (i + tick) % 2 == 0))]);
}
