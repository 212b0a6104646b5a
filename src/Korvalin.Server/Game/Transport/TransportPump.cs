using System.Diagnostics;
using System.Net.Sockets;

namespace Korvalin.Server.Game.Transport;

/// <summary>
/// A thread that drives ports of the UDP library, each pass a millisecond apart: it takes what arrived on every
/// port, the server relays it, and what that queued goes out in the same pass. The worlds of a host share a few
/// pumps instead of running two library threads each, so a busy host schedules a handful of threads rather than
/// hundreds, and a message waits for no second thread to send it.
/// </summary>
internal sealed class TransportPump : IDisposable
{
    /// <summary>Longest wait of a pump whose ports all sleep, in milliseconds; data on any of their sockets ends it.</summary>
    private const int IdleWaitMs = 100;

    private readonly Lock _gate = new();
    private readonly List<LiteNetTransport> _ports = [];
    private readonly Thread _thread;
    private volatile bool _stopping;
    private LiteNetTransport[] _snapshot = [];

    public TransportPump(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int Count => Volatile.Read(ref _snapshot).Length;

    public void Add(LiteNetTransport port)
    {
        lock (_gate)
        {
            _ports.Add(port);
            Volatile.Write(ref _snapshot, [.. _ports]);
        }
    }

    public void Remove(LiteNetTransport port)
    {
        lock (_gate)
        {
            _ports.Remove(port);
            Volatile.Write(ref _snapshot, [.. _ports]);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        if (Thread.CurrentThread != _thread)
        {
            _thread.Join(TimeSpan.FromSeconds(5));
        }
    }

    private static void WaitForData(LiteNetTransport[] ports, List<Socket> sockets)
    {
        sockets.Clear();
        foreach (var port in ports)
        {
            if (port.Socket is { } socket)
            {
                sockets.Add(socket);
            }
        }

        if (sockets.Count == 0)
        {
            Thread.Sleep(IdleWaitMs);
            return;
        }

        try
        {
            Socket.Select(sockets, null, null, IdleWaitMs * 1000);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A port closed while the pump waited on it: the next pass looks again without it.
            Thread.Sleep(1);
        }
    }

    private void Run()
    {
        // A plain sleep: a wait handle spins before it blocks, which costs more than a pass over idle ports.
        // While every port sleeps the pump waits on their sockets, so a request or a ping is answered at once
        // and a quiet host wakes a few times a second only.
        var clock = Stopwatch.StartNew();
        var awake = false;
        var sockets = new List<Socket>();
        while (!_stopping)
        {
            var ports = Volatile.Read(ref _snapshot);
            if (awake)
            {
                Thread.Sleep(1);
            }
            else
            {
                WaitForData(ports, sockets);
            }

            var now = clock.Elapsed.TotalMilliseconds;
            var read = !awake;
            awake = false;
            foreach (var port in ports)
            {
                awake |= port.Pump(now, read);
            }
        }
    }
}
