using System.Net;
using Korvalin.Protocol;
using LiteNetLib;

namespace Korvalin.Benchmarks.Relay;

/// <summary>Clients that each send one vehicle state per round and count what the server relays to them.</summary>
internal sealed class RelayClients : IDisposable
{
    private readonly List<NetManager> _managers = [];
    private readonly List<NetPeer> _peers = [];
    private readonly byte[] _state;
    private long _received;

    public RelayClients(int port, int count, byte[] state)
    {
        _state = state;
        for (var i = 0; i < count; i++)
        {
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                Interlocked.Increment(ref _received);
                reader.Recycle();
            };
            var manager = new NetManager(listener)
            {
                UnsyncedEvents = true,
                AutoRecycle = false,
                ChannelsCount = NetworkSettings.ChannelCount,
                UpdateTime = 1,
                IPv6Enabled = false,
            };
            manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            var payload = new ConnectPayload($"Pilot{i}").Write();
            _peers.Add(manager.Connect(new IPEndPoint(IPAddress.Loopback, port), payload.Wire));
            _managers.Add(manager);
        }

        if (!SpinWait.SpinUntil(() => _peers.All(p => p.ConnectionState == ConnectionState.Connected), TimeSpan.FromSeconds(10)))
        {
            throw new InvalidOperationException("The relay clients could not connect.");
        }
    }

    public int Count => _peers.Count;

    /// <summary>Lost unreliable deliveries over all rounds so far.</summary>
    public long Lost { get; private set; }

    /// <summary>Every client sends one state; returns once every other client has it (or after a deadline, counting losses).</summary>
    public long Round()
    {
        var expected = Interlocked.Read(ref _received) + ((long)Count * (Count - 1));
        foreach (var peer in _peers)
        {
            peer.Send(_state, NetworkSettings.DefaultChannel, DeliveryMethod.Unreliable);
        }

        if (!SpinWait.SpinUntil(() => Interlocked.Read(ref _received) >= expected, TimeSpan.FromMilliseconds(500)))
        {
            Lost += expected - Interlocked.Read(ref _received);
        }

        return Interlocked.Read(ref _received);
    }

    /// <summary>Lets stragglers of the setup arrive so rounds start from a quiet link.</summary>
    public void Settle(long expectedPerClient)
    {
        SpinWait.SpinUntil(() => Interlocked.Read(ref _received) >= expectedPerClient * Count, TimeSpan.FromSeconds(5));
    }

    public void Dispose()
    {
        foreach (var manager in _managers)
        {
            manager.Stop();
        }
    }
}
