using System.Net;
using Korvalin.Protocol;
using LiteNetLib;

namespace Korvalin.Server.Game.Transport;

/// <summary>The game server's port on the UDP library: one library instance per world.</summary>
internal sealed class LiteNetTransport : IGameTransport
{
    // While awake the socket is polled in short waits, so stopping a world does not wait long.
    private const int AwakeReceivePollMicroseconds = 50_000;

    private readonly NetManager _manager;
    private readonly EventBasedNetListener _listener = new();
    private readonly ITransportEvents _events;
    private readonly int _idleUpdateTimeMs;
    private readonly Lock _pingGate = new();
    private readonly TokenBucket _pings;

    /// <summary>Room pings answered a second at most; beyond that they are dropped unanswered.</summary>
    internal const int MaxPingsPerSecond = 200;

    public LiteNetTransport(GameServerOptions options, ITransportEvents events)
    {
        _events = events;
        _idleUpdateTimeMs = options.IdleUpdateTimeMs;
        _manager = new NetManager(_listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = false,
            ChannelsCount = NetworkSettings.ChannelCount,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            PingInterval = NetworkSettings.HeartbeatIntervalMs,
            UpdateTime = options.IdleUpdateTimeMs,
            ReceivePollingTime = options.IdleUpdateTimeMs * 1000,
            IPv6Enabled = false,
            MtuDiscovery = options.MtuDiscovery,
            UnconnectedMessagesEnabled = true,
        };
        _pings = new TokenBucket(MaxPingsPerSecond, MaxPingsPerSecond, System.Diagnostics.Stopwatch.GetTimestamp());
        _listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
        _listener.ConnectionRequestEvent += request => _events.OnConnectionRequest(new Request(request));
        _listener.PeerConnectedEvent += peer => _events.OnPeerConnected(Wrap(peer));
        _listener.PeerDisconnectedEvent += (peer, info) => _events.OnPeerDisconnected(Wrap(peer), info.Reason.ToString());
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.NetworkErrorEvent += (endPoint, error) => _events.OnNetworkError(endPoint, error);
    }

    public int LocalPort => _manager.LocalPort;

    /// <summary>Answers a room ping from the room browser with the same-sized echo; anything else is ignored.</summary>
    private void OnUnconnected(IPEndPoint endPoint, NetPacketReader reader, UnconnectedMessageType type)
    {
        try
        {
            if (type != UnconnectedMessageType.BasicMessage || !RoomPing.TryReadRequest(reader.GetRemainingBytesSpan(), out var nonce)) return;
            lock (_pingGate)
            {
                if (!_pings.TryTake(System.Diagnostics.Stopwatch.GetTimestamp(), System.Diagnostics.Stopwatch.Frequency)) return;
            }

            _manager.SendUnconnectedMessage(RoomPing.Reply(nonce), endPoint);
        }
        finally
        {
            reader.Recycle();
        }
    }

    public bool IsRunning => _manager.IsRunning;

    public int ConnectedPeersCount => _manager.ConnectedPeersCount;

    public bool Start(IPAddress bindAddress, int port) => _manager.Start(bindAddress, IPAddress.IPv6Any, port);

    public void Stop() => _manager.Stop(sendDisconnectMessages: true);

    public void SetPace(bool awake)
    {
        // The library's loop sleeps for its update time between rounds and the receive thread polls the socket;
        // a connection request wakes the loop at once.
        _manager.UpdateTime = awake ? 1 : _idleUpdateTimeMs;
        _manager.ReceivePollingTime = awake ? AwakeReceivePollMicroseconds : _idleUpdateTimeMs * 1000;
        if (awake)
        {
            _manager.TriggerUpdate();
        }
    }

    private static Peer Wrap(NetPeer peer) => peer.Tag as Peer ?? (Peer)(peer.Tag = new Peer(peer));

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            _events.OnReceive(Wrap(peer), reader.RawData ?? [], reader.Position, reader.RawData is null ? 0 : reader.AvailableBytes);
        }
        finally
        {
            reader.Recycle();
        }
    }

    private sealed class Request(ConnectionRequest request) : ITransportRequest
    {
        public IPEndPoint RemoteEndPoint => request.RemoteEndPoint;

        public byte[] Data => request.Data.GetRemainingBytes();

        // The library may raise the connected event from inside Accept; either way the peer's wrapper is one.
        public ITransportPeer Accept() => Wrap(request.Accept());

        public void Reject(byte[] reason) => request.Reject(reason);
    }

    private sealed class Peer(NetPeer peer) : ITransportPeer
    {
        public int Id => peer.Id;

        public object? Tag { get; set; }

        public int MaxUnreliableSize => peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable);

        public int ReliableQueueLength(byte channel) => peer.GetPacketsCountInReliableQueue(channel, true);

        public void Send(ReadOnlySpan<byte> data, byte channel, bool reliable) =>
            peer.Send(data, channel, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);

        public void Disconnect(byte[] reason) => peer.Disconnect(reason);
    }
}
