/*
 * Gives each client address a socket of its own towards the server, so the server sees the clients
 * as separate endpoints. One Pump thread reads the front socket and another reads each back
 * socket; Pump drops a datagram or queues it with a due time, and the single Deliver thread sends
 * it once that time has come. Replies leave through the front socket, the address the client sent
 * to. _gate guards the table of back sockets, the queue, the random numbers and the updates of the
 * counts.
 */
using System.Net;
using System.Net.Sockets;

namespace Korvalin.Benchmarks.Relay;

/// <summary>
/// A UDP relay on the loopback address that stands between clients and a server and treats every
/// datagram, both ways, like a poor internet path: it drops some and delays the rest by a random
/// latency (which may reorder them). The library's own simulation is compiled out of its release build.
/// </summary>
internal sealed class LossyLink : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly double _loss;
    private readonly TimeSpan _minLatency;
    private readonly TimeSpan _maxLatency;
    private readonly Lock _gate = new();
    private readonly Dictionary<IPEndPoint, Socket> _backs = [];
    private readonly PriorityQueue<(Socket Socket, IPEndPoint To, byte[] Bytes), long> _due = new();
    /// <summary>
    /// The fixed seed gives each link the same series of draws, but which datagram gets which draw
    /// depends on the order of arrival.
    /// </summary>
    private readonly Random _random = new(7);
    private readonly List<Thread> _threads = [];
    private volatile bool _stopped;

    public LossyLink(int serverPort, double loss, TimeSpan minLatency, TimeSpan maxLatency)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _loss = loss;
        _minLatency = minLatency;
        _maxLatency = maxLatency;
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Start(() => Pump(_front, from => (BackFor(from), _server)));
        Start(Deliver);
    }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    public long Dropped { get; private set; }

    public long Passed { get; private set; }

    public void Dispose()
    {
        // Set before the sockets close: closing makes a blocked ReceiveFrom throw, and Pump
        // returns from that only if it finds the flag set.
        _stopped = true;
        _front.Dispose();
        lock (_gate)
        {
            foreach (var back in _backs.Values)
            {
                back.Dispose();
            }
        }

        foreach (var thread in _threads)
        {
            thread.Join(TimeSpan.FromSeconds(2));
        }
    }

    private Socket BackFor(IPEndPoint client)
    {
        lock (_gate)
        {
            if (_backs.TryGetValue(client, out var known))
            {
                return known;
            }

            var back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _backs[client] = back;
            Start(() => Pump(back, _ => (_front, client)));
            return back;
        }
    }

    private void Pump(Socket socket, Func<IPEndPoint, (Socket Via, IPEndPoint To)> route)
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
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (_stopped)
                {
                    return;
                }

                continue;
            }

            var (via, to) = route((IPEndPoint)from);
            lock (_gate)
            {
                // NextDouble lies in [0, 1), so a loss of 0 drops nothing and 1 drops everything.
                if (_random.NextDouble() < _loss)
                {
                    Dropped++;
                    continue;
                }

                Passed++;
                // With 15 to 35 ms, a draw of 0.5 gives 25 ms. A datagram read 5 ms after another
                // but given 16 ms against the other's 30 is due at 21 and overtakes it.
                var latency = _minLatency + ((_maxLatency - _minLatency) * _random.NextDouble());
                // The range makes a copy of the bytes, needed because the next receive overwrites
                // buffer.
                _due.Enqueue((via, to, buffer[..length]), DateTime.UtcNow.Ticks + latency.Ticks);
            }
        }
    }

    private void Deliver()
    {
        while (!_stopped)
        {
            (Socket Socket, IPEndPoint To, byte[] Bytes) next;
            lock (_gate)
            {
                if (!_due.TryPeek(out next, out var at) || at > DateTime.UtcNow.Ticks)
                {
                    // TryPeek has filled next even when its time has not come; clearing it lets
                    // the null socket below mean that nothing is due yet.
                    next = default;
                }
                else
                {
                    _due.Dequeue();
                }
            }

            if (next.Socket is null)
            {
                Thread.Sleep(0);
                continue;
            }

            try
            {
                next.Socket.SendTo(next.Bytes!, next.To!);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // A closed socket at shutdown; the datagram is simply lost.
            }
        }
    }

    private void Start(Action loop)
    {
        var thread = new Thread(() => loop()) { IsBackground = true, Name = "lossy link" };
        _threads.Add(thread);
        thread.Start();
    }
}
