/*
 * Connects to one server through LiteNetLib and turns the library's events into this client's own
 * notices and messages. Connect starts the attempt, and the caller must then call PollEvents
 * regularly, because the outcome, the pings and the received data reach the handlers only from
 * there. Every peer handler first checks that the event belongs to _server, which Connect sets and
 * nothing clears, so an instance serves one connection. Ping results feed _clock, which lets
 * SharedTime convert local steady time into server time.
 */
using System.Net;
using System.Net.Sockets;
using Korvalin.Engine.Diagnostics;
using Korvalin.Protocol;
using LiteNetLib;

namespace Korvalin.Game.Network;

/// <summary>
/// The messaging client on the reliable-UDP library. Its socket thread only queues events; they are raised,
/// and received messages handed over, inside <see cref="PollEvents"/> on the caller's thread.
/// </summary>
public sealed class LiteNetClient : INetworkClient
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly Logger? _log;
    /// <summary>
    /// Fed one sample per ping by OnLatencyUpdate; SharedTime and RoundTripTime only read from it.
    /// </summary>
    private readonly SharedClock _clock = new();
    private readonly System.Diagnostics.Stopwatch _local = System.Diagnostics.Stopwatch.StartNew();

    // Until the first ping the server's clock is taken to read like ours.
    private readonly double _utcAtStart;
    /// <summary>
    /// Stays set after a disconnect, which is why a second Connect is refused.
    /// </summary>
    private NetPeer? _server;
    /// <summary>
    /// Changes during PollEvents or Disconnect, so it can lag behind the library's own connection
    /// state.
    /// </summary>
    private bool _connected;
    /// <summary>
    /// Set before a deliberate stop; OnPeerDisconnected then raises neither Disconnected nor
    /// ConnectionFailed.
    /// </summary>
    private bool _leaving;
    /// <summary>
    /// Holds a failure found inside Connect until the next PollEvents, so ConnectionFailed is not
    /// raised while the caller is still in Connect.
    /// </summary>
    private bool _failedEarly;
    private bool _disposed;

    public LiteNetClient(Logger? log = null, TimeSpan clockSkew = default)
    {
        _log = log;
        // UTC as seconds since year 1, about 6.4e10, where a double still resolves roughly 8
        // microseconds.
        _utcAtStart = (DateTime.UtcNow + clockSkew).Ticks / (double)TimeSpan.TicksPerSecond;
        _manager = new NetManager(_listener)
        {
            UnsyncedEvents = false,
            AutoRecycle = false,
            ChannelsCount = NetworkSettings.ChannelCount,
            DisconnectTimeout = NetworkSettings.DisconnectTimeoutMs,
            PingInterval = NetworkSettings.HeartbeatIntervalMs,
            MaxConnectAttempts = NetworkSettings.ConnectAttempts,
            UpdateTime = 5,
            IPv6Enabled = false,
            MtuDiscovery = true,
        };
        _listener.PeerConnectedEvent += OnPeerConnected;
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnNetworkReceive;
        _listener.NetworkLatencyUpdateEvent += OnLatencyUpdate;
        _listener.NetworkErrorEvent += (endPoint, error) => _log?.Warning(NetworkManager.LogPrefix + "Network error " + error + " with " + endPoint + ".");
    }

    public ushort Id { get; private set; }

    public double? SharedTime => _clock.ServerTime(LocalSeconds);

    /// <summary>
    /// Wall time is read once at construction and the stopwatch adds the elapsed time, so a later
    /// change of the system clock does not move this value.
    /// </summary>
    private double LocalSeconds => _utcAtStart + _local.Elapsed.TotalSeconds;

    public double? RoundTripTime => _clock.RoundTrip;

    // The library's own header takes a few bytes of the datagram it reports.
    public int MaxUnreliableMessageBytes => _server is { } server ? server.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) : 1000;

    /// <summary>
    /// Both tests are needed: the first waits until the connect event has been polled, the second
    /// notices a drop whose event is still queued.
    /// </summary>
    public bool IsConnected => _connected && _server is { ConnectionState: ConnectionState.Connected };

    /// <summary>The reason text the server gave for refusing or dropping the connection, if any.</summary>
    public string? LastServerReason { get; private set; }

    public event Action? Connected;

    public event Action? ConnectionFailed;

    public event Action<Message>? MessageReceived;

    public event Action? Disconnected;

    /// <summary>The game server announces players by message, not by this notice, so it never fires.</summary>
    public event Action<ushort>? ClientConnected
    {
        add { }
        remove { }
    }

    public event Action<ushort>? ClientDisconnected;

    public void Connect(string address, ushort port, Message payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_server is not null)
        {
            _log?.Warning(NetworkManager.LogPrefix + "Already connecting or connected; a new connection needs a new scene.");
            return;
        }

        var endPoint = Resolve(address, port);
        // The socket is started only when the address resolved and it is not already running.
        if (endPoint is null || (!_manager.IsRunning && !_manager.Start()))
        {
            _log?.Warning(NetworkManager.LogPrefix + "Cannot reach '" + address + ":" + port + "'.");
            _failedEarly = true;
            return;
        }

        _server = _manager.Connect(endPoint, payload.Wire);
        if (_server is null) _failedEarly = true;
    }

    public void Disconnect()
    {
        if (_server is null) return;
        // Must come before the library call, so that the resulting disconnect event counts as
        // intended.
        _leaving = true;
        _server.Disconnect();
        _connected = false;
    }

    public void PollEvents()
    {
        if (_disposed) return;
        if (_failedEarly)
        {
            // Cleared before the handlers run, so one failed Connect gives one notice even if a
            // handler polls again.
            _failedEarly = false;
            ConnectionFailed?.Invoke();
        }

        if (_manager.IsRunning) _manager.PollEvents();
    }

    public void Send(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        // Without a live connection the message is dropped silently, not queued.
        if (!IsConnected || _server is not { } server) return;
        // The choice depends on the requested mode and on the wire length against the peer's
        // current datagram limit; any kind but Unreliable goes reliable and ordered.
        var choice = NetworkSettings.Choose(message.SendMode, message.Wire.Length, server.GetMaxSinglePacketSize(DeliveryMethod.Unreliable));
        var method = choice.Kind == TransportKind.Unreliable ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered;
        server.Send(message.Wire, choice.Channel, method);

        // Out now rather than at the library's next update: a spawn or a change of course is seen that much sooner.
        _manager.TriggerUpdate();
    }

    /// <summary>Stops the socket without a goodbye, as a game that crashed or lost its network would.</summary>
    internal void Abandon()
    {
        // Also turns a later Dispose into a no-op, so no disconnect message follows.
        _disposed = true;
        _leaving = true;
        _manager.Stop(sendDisconnectMessages: false);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _leaving = true;
        _manager.Stop(sendDisconnectMessages: true);
    }

    private static IPEndPoint? Resolve(string address, ushort port)
    {
        if (string.IsNullOrWhiteSpace(address) || port == 0) return null;
        if (IPAddress.TryParse(address, out var ip)) return new IPEndPoint(ip, port);
        try
        {
            // The manager runs with IPv6 disabled, so a host name must yield an IPv4 address; the
            // first one is taken.
            var found = Dns.GetHostAddresses(address).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            return found is null ? null : new IPEndPoint(found, port);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            // A failed lookup becomes null, which Connect reports as an early failure.
            return null;
        }
    }

    /// <summary>
    /// A ping came back: the library tells the server's wall clock minus ours, measured at the ping's middle; that
    /// becomes an offset from the local steady clock, which never jumps.
    /// </summary>
    private void OnLatencyUpdate(NetPeer peer, int latency)
    {
        if (!ReferenceEquals(peer, _server)) return;
        var serverNow = (DateTime.UtcNow.Ticks + peer.RemoteTimeDelta) / (double)TimeSpan.TicksPerSecond;
        // The library reports half the round trip in whole milliseconds: a latency of 25 becomes
        // 0.05 seconds. The second argument is the offset that turns LocalSeconds into server
        // time.
        _clock.AddSample(latency * 2 / 1000.0, serverNow - LocalSeconds);
    }

    private void OnPeerConnected(NetPeer peer)
    {
        if (!ReferenceEquals(peer, _server)) return;
        _connected = true;
        Id = (ushort)peer.RemoteId;
        Connected?.Invoke();
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!ReferenceEquals(peer, _server)) return;
        // Read before the _leaving test, so the server's reason is kept even when no notice is
        // raised.
        if (info.AdditionalData is { AvailableBytes: > 0 } data)
        {
            LastServerReason = ServerNotices.ReadReason(data.GetRemainingBytesSpan());
        }

        // Saved before the flag is cleared, since it decides between a lost connection and one
        // that was never made.
        var wasConnected = _connected;
        _connected = false;
        if (_leaving) return;
        if (wasConnected)
        {
            _log?.Info(NetworkManager.LogPrefix + "The connection ended (" + info.Reason + (LastServerReason is { Length: > 0 } r ? ": " + r : "") + ").");
            Disconnected?.Invoke();
        }
        else
        {
            _log?.Info(NetworkManager.LogPrefix + "The connection was not made (" + info.Reason + (LastServerReason is { Length: > 0 } r ? ": " + r : "") + ").");
            ConnectionFailed?.Invoke();
        }
    }

    private void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            // Data too short to hold a message id is ignored; this return still passes through the
            // finally block.
            if (!ReferenceEquals(peer, _server) || reader.AvailableBytes < Message.IdSize) return;
            // GetRemainingBytes copies the data, so the message stays valid after the reader is
            // recycled.
            var message = Message.Read(reader.GetRemainingBytes(), method == DeliveryMethod.Unreliable ? MessageSendMode.Unreliable : MessageSendMode.Reliable);
            // This notice is handled here and raised as ClientDisconnected; it does not reach
            // MessageReceived. A malformed one is logged and dropped without ending the
            // connection.
            if (message.Id == (ushort)ServerNoticeId.ClientDisconnected)
            {
                ushort clientId;
                try
                {
                    clientId = ServerNotices.ReadClientDisconnected(message);
                }
                catch (MessageFormatException e)
                {
                    _log?.Warning(NetworkManager.LogPrefix + "Dropped a malformed notice: " + e.Message);
                    return;
                }

                ClientDisconnected?.Invoke(clientId);
                return;
            }

            MessageReceived?.Invoke(message);
        }
        finally
        {
            // AutoRecycle is off, so the reader must be returned here on every path, including
            // when a handler throws.
            reader.Recycle();
        }
    }
}
