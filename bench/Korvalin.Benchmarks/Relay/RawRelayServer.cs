using System.Net;
using Korvalin.Protocol;
using LiteNetLib;

namespace Korvalin.Benchmarks.Relay;

/// <summary>The library alone: every datagram goes straight to every other peer, unread and unchecked.</summary>
internal sealed class RawRelayServer : IDisposable
{
    private readonly NetManager _manager;
    private readonly Lock _gate = new();
    private readonly List<NetPeer> _peers = [];

    public RawRelayServer()
    {
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request => request.Accept();
        listener.PeerConnectedEvent += peer =>
        {
            lock (_gate)
            {
                _peers.Add(peer);
            }
        };
        listener.NetworkReceiveEvent += (from, reader, channel, method) =>
        {
            var data = reader.GetRemainingBytesSpan();
            lock (_gate)
            {
                foreach (var peer in _peers)
                {
                    if (peer != from)
                    {
                        peer.Send(data, channel, method);
                    }
                }
            }

            reader.Recycle();
        };
        _manager = new NetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = false,
            ChannelsCount = NetworkSettings.ChannelCount,
            UpdateTime = 1,
            IPv6Enabled = false,
        };
        _manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
    }

    public int Port => _manager.LocalPort;

    public void Dispose() => _manager.Stop();
}
