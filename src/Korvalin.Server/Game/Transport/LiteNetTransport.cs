using System.Net;
using Korvalin.Protocol;
using LiteNetLib;

namespace Korvalin.Server.Game.Transport;

/// <summary>
/// The game server's port on the UDP library: one library instance per world, driven by a pump in the library's
/// manual mode. While players are here the pump reads, relays and sends every millisecond; a sleeping world's
/// socket is looked at every few milliseconds (a connection request wakes it) and its connections updated slowly.
/// </summary>
internal sealed class LiteNetTransport : IGameTransport
{
    /// <summary>How often a sleeping port beside awake ones is read, in milliseconds; a pump whose ports all sleep waits on their sockets.</summary>
    internal const double IdlePollMs = 20;

    private readonly PumpedNetManager _manager;
    private readonly EventBasedNetListener _listener = new();
    private readonly ITransportEvents _events;
    private readonly int _idleUpdateTimeMs;
    private readonly Lock _pingGate = new();
    private readonly Lock _pumpGate = new();
    private readonly TokenBucket _pings;
    private readonly TransportPump _pump;
    private readonly bool _ownPump;
    private volatile bool _awake;
    private double _lastUpdate = double.NaN;
    private double _nextIdlePoll;

    /// <summary>Room pings answered a second at most; beyond that they are dropped unanswered.</summary>
    internal const int MaxPingsPerSecond = 200;

    /// <param name="pump">The pump that drives this port; a pump of its own when null.</param>
    public LiteNetTransport(GameServerOptions options, ITransportEvents events, TransportPump? pump = null)
    {
        _events = events;
        _idleUpdateTimeMs = options.IdleUpdateTimeMs;
        _ownPump = pump is null;
        _pump = pump ?? new TransportPump("Game server port");
        _manager = new PumpedNetManager(_listener)
        {
            AutoRecycle = false,
            ChannelsCount = NetworkSettings.ChannelCount,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            PingInterval = NetworkSettings.HeartbeatIntervalMs,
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

    /// <summary>The port's socket while it runs, for a pump to wait on.</summary>
    internal System.Net.Sockets.Socket? Socket => _manager.IsRunning ? _manager.Socket : null;

    public bool Start(IPAddress bindAddress, int port)
    {
        lock (_pumpGate)
        {
            if (!_manager.StartInManualMode(bindAddress, IPAddress.IPv6Any, port))
            {
                StopPump();
                return false;
            }
        }

        _pump.Add(this);
        return true;
    }

    public void Stop()
    {
        _pump.Remove(this);
        lock (_pumpGate)
        {
            // The goodbyes go out with the library's last update.
            _manager.Stop(sendDisconnectMessages: true);
        }

        StopPump();
    }

    public void SetPace(bool awake) => _awake = awake;

    /// <summary>
    /// One pass of the pump at <paramref name="nowMs"/>: what arrived is read and handled, then the library updates
    /// its connections and sends what was queued, the relays of this pass included. A sleeping port reads its socket
    /// every <see cref="IdlePollMs"/>, or when <paramref name="read"/> (the pump woke for its sockets), and updates its
    /// connections at its idle pace. True while the port is awake.
    /// </summary>
    internal bool Pump(double nowMs, bool read = false)
    {
        lock (_pumpGate)
        {
            if (!_manager.IsRunning || (!_awake && !read && nowMs < _nextIdlePoll))
            {
                return _awake;
            }

            _nextIdlePoll = nowMs + IdlePollMs;
            try
            {
                _manager.PollEvents();
                var elapsed = double.IsNaN(_lastUpdate) ? 0 : nowMs - _lastUpdate;
                if (_awake || elapsed >= _idleUpdateTimeMs || double.IsNaN(_lastUpdate))
                {
                    _manager.ManualUpdate((float)elapsed);
                    _lastUpdate = nowMs;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One port's fault must not stop the pump of every other world.
                _events.OnTransportFault(e);
            }

            return _awake;
        }
    }

    private void StopPump()
    {
        if (_ownPump)
        {
            _pump.Dispose();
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
