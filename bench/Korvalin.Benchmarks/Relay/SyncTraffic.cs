using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using Korvalin.Protocol;
using LiteNetLib;

namespace Korvalin.Benchmarks.Relay;

/// <summary>
/// Scripted pilots sending what the game sends: each seat announces its channel table once, reliably, then a
/// motion every tick at <c>hz</c>, and like a pilot at work a reliable block state every third tick and a chat
/// line every 25th. One library instance per seat serves that seat in every room. Every relayed motion is
/// matched to its send by room, sender and tick, so loss and latency are counted per motion and per receiver.
/// </summary>
internal sealed class SyncTraffic : IDisposable
{
    private const int BlockEveryTicks = 3;
    private const int ChatEveryTicks = 25;
    private const int Segments = 20;
    private const int ClientPumps = 4;

    private static readonly string[] ChannelNames = ["Up", "Down", "Left", "Right", "Fire", "Dock"];

    private readonly NetManager[] _seats;
    private readonly NetPeer[,] _peers;
    private readonly int[][] _seatOfClient;
    private readonly int _hz;
    private readonly int _capacity;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    // Send time of each motion by [room, seat, tick], in clock milliseconds.
    private readonly double[] _sentAt;

    // Motions received of the counted ticks, by [room, receiving seat, sending seat].
    private readonly int[] _received;
    private readonly List<double>[] _latency;
    private readonly Thread[] _pumps;
    private volatile bool _stopping;
    private int _countFrom = int.MaxValue;
    private int _countTo = int.MaxValue;
    private long _syncsSent;
    private long _foreign;

    /// <param name="capacity">Ticks the run may send at most.</param>
    public SyncTraffic(IReadOnlyList<int> ports, int players, int hz, int capacity)
    {
        _hz = hz;
        _capacity = capacity;
        _seats = new NetManager[players];
        _peers = new NetPeer[ports.Count, players];
        _sentAt = new double[ports.Count * players * capacity];
        _received = new int[ports.Count * players * players];
        _seatOfClient = [.. Enumerable.Range(0, ports.Count).Select(_ => Enumerable.Repeat(-1, ushort.MaxValue + 1).ToArray())];
        _latency = [.. Enumerable.Range(0, players).Select(_ => new List<double>(1 << 20))];
        for (var seat = 0; seat < players; seat++)
        {
            var receiver = seat;
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveEvent += (peer, reader, _, _) =>
            {
                if (peer.Tag is int room)
                {
                    Receive(room, receiver, reader.GetRemainingBytesSpan());
                }

                reader.Recycle();
            };
            _seats[seat] = new NetManager(listener)
            {
                AutoRecycle = false,
                ChannelsCount = NetworkSettings.ChannelCount,
                DisconnectTimeout = NetworkSettings.DisconnectTimeoutMs,
                IPv6Enabled = false,
            };
            _seats[seat].StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            for (var room = 0; room < ports.Count; room++)
            {
                var payload = new ConnectPayload("P" + seat.ToString(CultureInfo.InvariantCulture)).Write();
                var peer = _seats[seat].Connect(new IPEndPoint(IPAddress.Loopback, ports[room]), payload.Wire);
                peer.Tag = room;
                _peers[room, seat] = peer;
            }
        }

        // The seats are driven by a few threads of their own, so the clients stay a small cost on a busy machine.
        _pumps = [.. Enumerable.Range(0, Math.Min(players, ClientPumps)).Select(p => new Thread(() => Pump(p)) { IsBackground = true, Name = $"sync client pump {p}" })];
        foreach (var pump in _pumps)
        {
            pump.Start();
        }

        var deadline = Stopwatch.StartNew();
        while (AllPeers().Any(p => p.ConnectionState != ConnectionState.Connected))
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException("The sync clients could not all connect.");
            }

            Thread.Sleep(10);
        }

        for (var room = 0; room < Rooms; room++)
        {
            for (var seat = 0; seat < Players; seat++)
            {
                var peer = _peers[room, seat];
                Volatile.Write(ref _seatOfClient[room][peer.RemoteId], seat);
                peer.Send(ClientMessages.VehicleChannels(new VehicleChannels(1, ChannelNames)).Wire, NetworkSettings.DefaultChannel, DeliveryMethod.ReliableOrdered);
            }
        }
    }

    public int Rooms => _peers.GetLength(0);

    public int Players => _peers.GetLength(1);

    public long SyncsSent => Interlocked.Read(ref _syncsSent);

    /// <summary>Motions that could not be matched to a send: a fault of the relay if ever above zero.</summary>
    public long Foreign => Interlocked.Read(ref _foreign);

    /// <summary>Counts the motions of ticks <paramref name="from"/> up to (not including) <paramref name="to"/> from now on.</summary>
    public void Count(int from, int to)
    {
        Array.Clear(_received);
        foreach (var log in _latency)
        {
            lock (log)
            {
                log.Clear();
            }
        }

        Volatile.Write(ref _countFrom, from);
        Volatile.Write(ref _countTo, to);
    }

    /// <summary>Every seat sends ticks <paramref name="from"/> … <paramref name="from"/> + <paramref name="ticks"/> − 1 at the rate, one thread per seat.</summary>
    public void Run(int from, int ticks)
    {
        if (from + ticks > _capacity)
        {
            throw new ArgumentOutOfRangeException(nameof(ticks), "More ticks than the traffic was made for.");
        }

        var clock = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, Players).Select(seat => new Thread(() => Send(seat, from, ticks, clock)) { IsBackground = true }).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }
    }

    /// <summary>Motions received of the counted ticks, all receivers together.</summary>
    public long Received()
    {
        long total = 0;
        for (var i = 0; i < _received.Length; i++)
        {
            total += Volatile.Read(ref _received[i]);
        }

        return total;
    }

    /// <summary>Waits until no counted motion has arrived for a while (a second at most beyond the last).</summary>
    public void Drain()
    {
        var last = Received();
        var quiet = Stopwatch.StartNew();
        var limit = Stopwatch.StartNew();
        while (quiet.Elapsed < TimeSpan.FromMilliseconds(250) && limit.Elapsed < TimeSpan.FromSeconds(3))
        {
            Thread.Sleep(20);
            var now = Received();
            if (now != last)
            {
                last = now;
                quiet.Restart();
            }
        }
    }

    /// <summary>Latency samples of the counted motions, in milliseconds, sorted.</summary>
    public double[] Latencies()
    {
        var all = new List<double>();
        foreach (var log in _latency)
        {
            lock (log)
            {
                all.AddRange(log);
            }
        }

        var sorted = all.ToArray();
        Array.Sort(sorted);
        return sorted;
    }

    public void Dispose()
    {
        _stopping = true;
        foreach (var pump in _pumps)
        {
            pump.Join();
        }

        foreach (var seat in _seats)
        {
            seat.Stop();
        }
    }

    // Every seat of this pump: what arrived, then the library's update that sends what the senders queued.
    private void Pump(int index)
    {
        var mine = _seats.Where((_, i) => i % _pumps.Length == index).ToArray();
        var last = new double[mine.Length];
        while (!_stopping)
        {
            Thread.Sleep(1);
            for (var i = 0; i < mine.Length; i++)
            {
                var now = _clock.Elapsed.TotalMilliseconds;
                mine[i].PollEvents();
                mine[i].ManualUpdate((float)(last[i] == 0 ? 0 : now - last[i]));
                last[i] = now;
            }
        }
    }

    private void Send(int seat, int from, int ticks, Stopwatch clock)
    {
        var tick = TimeSpan.FromSeconds(1.0 / _hz);
        for (var t = 0; t < ticks; t++)
        {
            while (clock.Elapsed < tick * t)
            {
                Thread.Sleep(1);
            }

            var number = from + t;
            var motion = ClientMessages.SyncMotion(Motion(seat, number)).Wire.ToArray();
            for (var room = 0; room < Rooms; room++)
            {
                var peer = _peers[room, seat];
                Volatile.Write(ref _sentAt[SentIndex(room, seat, number)], _clock.Elapsed.TotalMilliseconds);
                peer.Send(motion, NetworkSettings.DefaultChannel, DeliveryMethod.Unreliable);
                Interlocked.Increment(ref _syncsSent);
                if ((number + room) % BlockEveryTicks == 0)
                {
                    peer.Send(ClientMessages.SyncBlock((ushort)number, number % 2 == 0).Wire, NetworkSettings.DefaultChannel, DeliveryMethod.ReliableOrdered);
                }

                if ((number + room) % ChatEveryTicks == 0)
                {
                    peer.Send(ClientMessages.ChatMessage("c" + number.ToString(CultureInfo.InvariantCulture)).Wire, NetworkSettings.DefaultChannel, DeliveryMethod.ReliableOrdered);
                }
            }
        }
    }

    // A relayed motion: the server's identifier, the sender's id, then the motion's tick and stamp.
    private void Receive(int room, int receiver, ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || BinaryPrimitives.ReadUInt16LittleEndian(data) != (ushort)ServerToClientMessageId.SyncMotion)
        {
            return;
        }

        var now = _clock.Elapsed.TotalMilliseconds;
        var sender = Volatile.Read(ref _seatOfClient[room][BinaryPrimitives.ReadUInt16LittleEndian(data[2..])]);
        int tick = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (sender < 0 || sender == receiver || tick >= _capacity)
        {
            Interlocked.Increment(ref _foreign);
            return;
        }

        if (tick < Volatile.Read(ref _countFrom) || tick >= Volatile.Read(ref _countTo))
        {
            return;
        }

        Interlocked.Increment(ref _received[(((room * Players) + receiver) * Players) + sender]);
        var log = _latency[receiver];
        lock (log)
        {
            log.Add(now - Volatile.Read(ref _sentAt[SentIndex(room, sender, tick)]));
        }
    }

    private int SentIndex(int room, int seat, int tick) => (((room * Players) + seat) * _capacity) + tick;

    private IEnumerable<NetPeer> AllPeers() => _peers.Cast<NetPeer>();

    /// <summary>A 20-segment vehicle under way with six channels, as the game's motion sender puts it.</summary>
    private static VehicleMotion Motion(int seat, int tick)
    {
        var segments = new SegmentMotion[Segments];
        for (var i = 0; i < Segments; i++)
        {
            segments[i] = new SegmentMotion(new Vector2((seat * 40) + (i * 1.5f) + (tick * 0.2f), -i), i * 17f % 360f, new Vector2(5f, 0.5f), 3f);
        }

        var channels = ChannelNames.Select((_, i) => (i + tick) % 2 == 0).ToArray();
        return new VehicleMotion((ushort)tick, (ushort)(tick * 40), 1, Segments, 0, segments, channels);
    }
}
