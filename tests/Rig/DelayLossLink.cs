using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Korvalin.Rig;

/// <summary>How a link treats each datagram, each way: a one-way delay drawn evenly from delay ± jitter, and a loss chance.</summary>
public sealed record LinkProfile(TimeSpan Delay, TimeSpan Jitter, double Loss)
{
    public static readonly LinkProfile Loopback = new(TimeSpan.Zero, TimeSpan.Zero, 0);

    /// <summary>A round trip of <paramref name="roundTripMs"/> ± <paramref name="jitterMs"/> milliseconds (half each way) with a loss chance each way.</summary>
    public static LinkProfile RoundTrip(double roundTripMs, double jitterMs, double loss = 0) =>
        new(TimeSpan.FromMilliseconds(roundTripMs / 2), TimeSpan.FromMilliseconds(jitterMs / 2), loss);
}

/// <summary>What crossed a link one way: datagrams passed and dropped, and the bytes passed (UDP payloads).</summary>
public sealed class LinkCounter
{
    private long _datagrams;
    private long _bytes;
    private long _dropped;

    public long Datagrams => Interlocked.Read(ref _datagrams);

    public long Bytes => Interlocked.Read(ref _bytes);

    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Bytes as an IPv4 network carries them: each datagram's payload with its 20-byte IP and 8-byte UDP headers.</summary>
    public long WireBytes => Bytes + (28 * Datagrams);

    internal void Pass(int bytes)
    {
        Interlocked.Increment(ref _datagrams);
        Interlocked.Add(ref _bytes, bytes);
    }

    internal void Drop() => Interlocked.Increment(ref _dropped);
}

/// <summary>
/// A UDP relay on a loopback address between one or more clients and a server, standing in for a poor internet path:
/// every datagram, both ways, is dropped with the profile's chance or held for its own random delay (so jittered
/// datagrams may overtake one another). Seeded, so a run can be repeated; it binds and sends on loopback only.
/// </summary>
public sealed class DelayLossLink : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly Lock _gate = new();
    private readonly Dictionary<IPEndPoint, Socket> _backs = [];
    private readonly PriorityQueue<(Socket Via, IPEndPoint To, byte[] Bytes), long> _due = new();
    private readonly Random _random;
    private readonly List<Thread> _threads = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly AutoResetEvent _wake = new(false);
    private volatile bool _stopped;

    public DelayLossLink(int serverPort, LinkProfile profile, int seed = 7, IPAddress? address = null)
    {
        ArgumentNullException.ThrowIfNull(profile);
        address ??= IPAddress.Loopback;
        if (!IPAddress.IsLoopback(address)) throw new ArgumentException("The link binds loopback addresses only.", nameof(address));
        Profile = profile;
        _random = new Random(seed);
        _server = new IPEndPoint(address, serverPort);
        _front.Bind(new IPEndPoint(address, 0));
        _front.ReceiveTimeout = 200;
        Start(() => Pump(_front, from => (BackFor(from), _server), Up));
        Start(Deliver);
    }

    public LinkProfile Profile { get; set; }

    /// <summary>The port clients send to instead of the server's.</summary>
    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    /// <summary>Client to server.</summary>
    public LinkCounter Up { get; } = new();

    /// <summary>Server to client.</summary>
    public LinkCounter Down { get; } = new();

    public void Dispose()
    {
        _stopped = true;
        _wake.Set();
        foreach (var thread in _threads) thread.Join(TimeSpan.FromSeconds(2));
        _front.Dispose();
        lock (_gate)
        {
            foreach (var back in _backs.Values) back.Dispose();
        }

        _wake.Dispose();
    }

    private Socket BackFor(IPEndPoint client)
    {
        lock (_gate)
        {
            if (_backs.TryGetValue(client, out var known)) return known;
            var back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            back.Bind(new IPEndPoint(_server.Address, 0));
            back.ReceiveTimeout = 200;
            _backs[client] = back;
            Start(() => Pump(back, _ => (_front, client), Down));
            return back;
        }
    }

    private void Pump(Socket socket, Func<IPEndPoint, (Socket Via, IPEndPoint To)> route, LinkCounter counter)
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopped)
        {
            int length;
            try
            {
                length = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            var (via, to) = route((IPEndPoint)from);
            lock (_gate)
            {
                var profile = Profile;
                if (_random.NextDouble() < profile.Loss)
                {
                    counter.Drop();
                    continue;
                }

                counter.Pass(length);
                var delay = profile.Delay + (profile.Jitter * ((_random.NextDouble() * 2) - 1));
                var at = _clock.Elapsed.Ticks + Math.Max(0, delay.Ticks);
                _due.Enqueue((via, to, buffer[..length]), at);
            }

            _wake.Set();
        }
    }

    // Sleeps until the next datagram is due, then spins the last stretch: the delay stays within a few tenths of a millisecond.
    private void Deliver()
    {
        while (!_stopped)
        {
            (Socket Via, IPEndPoint To, byte[] Bytes) next = default;
            long wait;
            lock (_gate)
            {
                if (!_due.TryPeek(out var item, out var at))
                {
                    wait = long.MaxValue;
                }
                else
                {
                    wait = at - _clock.Elapsed.Ticks;
                    if (wait <= 0)
                    {
                        next = _due.Dequeue();
                    }
                }
            }

            if (next.Via is not null)
            {
                try
                {
                    next.Via.SendTo(next.Bytes!, next.To!);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // A closed socket at shutdown: the datagram is lost, as on a real path.
                }

                continue;
            }

            if (wait == long.MaxValue) _wake.WaitOne(50);
            else if (wait > TimeSpan.TicksPerMillisecond * 2) _wake.WaitOne(TimeSpan.FromTicks(wait - TimeSpan.TicksPerMillisecond));
            else Thread.SpinWait(50);
        }
    }

    private void Start(Action loop)
    {
        var thread = new Thread(() => loop()) { IsBackground = true, Name = "delay-loss link" };
        _threads.Add(thread);
        thread.Start();
    }
}
