using System.Diagnostics;

namespace Korvalin.Server.Game.Transport;

/// <summary>
/// A thread that drives ports of the UDP library, each pass a millisecond apart: it takes what arrived on every
/// port, the server relays it, and what that queued goes out in the same pass. The worlds of a host share a few
/// pumps instead of running two library threads each, so a busy host schedules a handful of threads rather than
/// hundreds, and a message waits for no second thread to send it.
/// </summary>
internal sealed class TransportPump : IDisposable
{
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

    private void Run()
    {
        // A plain sleep: a wait handle spins before it blocks, which costs more than a pass over idle ports.
        // Ports that all sleep are looked at only as often as a sleeping port is read.
        var clock = Stopwatch.StartNew();
        var awake = false;
        while (!_stopping)
        {
            Thread.Sleep(awake ? 1 : (int)LiteNetTransport.IdlePollMs);
            var now = clock.Elapsed.TotalMilliseconds;
            awake = false;
            foreach (var port in Volatile.Read(ref _snapshot))
            {
                awake |= port.Pump(now);
            }
        }
    }
}
