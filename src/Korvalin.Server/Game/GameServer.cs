using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Korvalin.Protocol;
using Korvalin.Protocol.Vehicles;
using Korvalin.Server.Diagnostics;
using Korvalin.Server.Game.Rules;
using Korvalin.Server.Game.Transport;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Game;

/// <summary>
/// One room or realm world on its own UDP port. Clients connect with their user name; the server
/// announces players to each other, relays vehicle, block and asteroid messages with the sender's id
/// taken from the connection, replays live vehicles and the asteroid belt to newcomers, echoes chat
/// and closes the room at its owner's request. Every message is checked before anything is applied.
/// </summary>
public sealed class GameServer : IDisposable, ITransportEvents
{
    public const string ClosedByOwnerReason = "Room closed by its owner.";


    private readonly Lock _gate = new();
    private readonly GameServerOptions _options;
    private readonly ILogger _logger;
    private readonly TimeProvider _time;
    private readonly IGameTransport _transport;
    private readonly Dictionary<string, GameConnection> _byName = new(NameKey.Comparer);
    private readonly List<GameConnection> _joined = [];
    private readonly AsteroidRegistry _asteroids;
    private readonly RoomRules _rules;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly bool _ownClock;
    private readonly KorvalinMetrics? _metrics;
    private readonly LogBudget _refusalLog;
    private long _arrived;

    // Where a message relayed as it came is put in the server's form; used under the gate only.
    private byte[] _relayBuffer = new byte[1024];
    private ITimer? _timer;
    private bool _awake;
    private AsteroidRequest? _asteroidRequest;
    private ConnectPayload? _accepting;
    private int _stopping;
    private bool _closing;
    private long _closeDeadline;
    private long _droppedMessages;
    private long _relayedMessages;
    private int _playerCount;

    public GameServer(WorldDefinition world, GameServerOptions? options = null, ILogger? logger = null, TimeProvider? time = null)
        : this(world, options, logger, time, ownClock: true, metrics: null, transport: null)
    {
    }

    /// <param name="ownClock">False when a host runs the housekeeping of all its worlds on one clock.</param>
    /// <param name="metrics">Where messages, relay latency and refusals are counted; none when null.</param>
    /// <param name="transport">Makes the network port from the server's events; the UDP library when null.</param>
    internal GameServer(
        WorldDefinition world,
        GameServerOptions? options,
        ILogger? logger,
        TimeProvider? time,
        bool ownClock,
        KorvalinMetrics? metrics,
        Func<GameServerOptions, ITransportEvents, IGameTransport>? transport = null)
    {
        _ownClock = ownClock;
        _metrics = metrics;
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        _options = options ?? new GameServerOptions();
        _logger = logger ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        _time = time ?? TimeProvider.System;
        _asteroids = new AsteroidRegistry(_options.MaxAsteroids);
        _rules = new RoomRules(world, _options, _time);
        _refusalLog = new LogBudget(_options.DropLogRate, _time);
        _transport = (transport ?? ((o, events) => new LiteNetTransport(o, events)))(_options, this);
    }

    public WorldDefinition World { get; }

    internal GameServerOptions Options => _options;

    public int Port => _transport.LocalPort;

    public int PlayerCount => Volatile.Read(ref _playerCount);

    /// <summary>Messages dropped as malformed, oversized, flooding or not allowed.</summary>
    public long DroppedMessages => Interlocked.Read(ref _droppedMessages);

    public long RelayedMessages => Interlocked.Read(ref _relayedMessages);

    /// <summary>True once the room has been closed (by its owner or by shutdown); it accepts nobody any more.</summary>
    public bool IsClosing
    {
        get
        {
            lock (_gate)
            {
                return _closing;
            }
        }
    }

    /// <summary>False while the world sleeps: nobody is connected or connecting, and the loops run slowly.</summary>
    internal bool IsAwake
    {
        get
        {
            lock (_gate)
            {
                return _awake;
            }
        }
    }

    /// <summary>Completes when the server has stopped, after a close or a shutdown.</summary>
    public Task Stopped => _stopped.Task;

    /// <summary>When the last player left, or when the server started if nobody has come yet.</summary>
    public DateTimeOffset EmptySince { get; private set; }

    public bool Start(IPAddress bindAddress, int port)
    {
        ArgumentNullException.ThrowIfNull(bindAddress);
        EmptySince = _time.GetUtcNow();

        // The timer first: a connection request may come the moment the port opens, and it speeds the timer up.
        if (_ownClock)
        {
            _timer = _time.CreateTimer(_ => Tick(), null, _options.IdleTickInterval, _options.IdleTickInterval);
        }

        if (!_transport.Start(bindAddress, port))
        {
            _timer?.Dispose();
            _timer = null;
            return false;
        }

        GameServerLog.Listening(_logger, World.Kind, World.Name, bindAddress, Port);
        return true;
    }

    /// <summary>Kicks every client with the reason and stops once they are gone (or after the grace time).</summary>
    public Task CloseAsync(string reason)
    {
        lock (_gate)
        {
            CloseLocked(reason);
        }

        return Stopped;
    }

    /// <summary>Runs the housekeeping once; the timer calls it, tests may too.</summary>
    public void Tick()
    {
        var now = _time.GetTimestamp();
        var stop = false;
        lock (_gate)
        {
            foreach (var connection in _byName.Values.ToList())
            {
                if (connection.DropAt is { } dropAt && now >= dropAt)
                {
                    connection.DropAt = null;
                    connection.Peer.Disconnect(ServerNotices.Reason(connection.KickReason ?? string.Empty));
                }
            }

            if (_asteroidRequest is { } request && request.IsOver(now, _time.TimestampFrequency, _options))
            {
                EndAsteroidRequest();
            }

            if (_closing && (_byName.Count == 0 || now >= _closeDeadline))
            {
                stop = true;
            }
            else if (_awake && _byName.Count == 0 && _asteroidRequest is null && _transport.ConnectedPeersCount == 0)
            {
                SleepLocked();
            }
        }

        if (stop)
        {
            Stop();
        }
    }

    public void Dispose()
    {
        Stop();
    }

    /// <summary>
    /// Players are coming: the port is pumped every millisecond, as reliable traffic needs, and the
    /// housekeeping runs at its full pace. An empty world sleeps instead, so a hundred of them cost next to nothing.
    /// </summary>
    private void WakeLocked()
    {
        if (_awake)
        {
            return;
        }

        _awake = true;
        _transport.SetPace(awake: true);
        _timer?.Change(_options.TickInterval, _options.TickInterval);
    }

    private void SleepLocked()
    {
        _awake = false;
        _transport.SetPace(awake: false);
        _timer?.Change(_options.IdleTickInterval, _options.IdleTickInterval);
    }

    private void Stop()
    {
        if (Interlocked.Exchange(ref _stopping, 1) == 1)
        {
            return;
        }

        _timer?.Dispose();
        if (_transport.IsRunning)
        {
            _transport.Stop();
            GameServerLog.Stopped(_logger, World.Name);
        }

        _stopped.TrySetResult();
    }

    void ITransportEvents.OnConnectionRequest(ITransportRequest request)
    {
        lock (_gate)
        {
            WakeLocked();
        }

        ConnectPayload payload;
        try
        {
            var data = request.Data;
            if (data.Length > 4 * 1024)
            {
                throw new MessageFormatException("The connect payload is too long.");
            }

            payload = ConnectPayload.Read(Message.ReadWithoutId(data, 0, data.Length));
        }
        catch (MessageFormatException e)
        {
            _metrics?.Refused(Verdict.Invalid);
            if (_refusalLog.TryTake() is { } unlogged)
            {
                GameServerLog.RefusedMalformed(_logger, request.RemoteEndPoint, World.Name, e.Message, unlogged);
            }

            request.Reject(ServerNotices.Reason("Malformed connect payload."));
            return;
        }

        lock (_gate)
        {
            var (refusal, category) = Admit(payload);
            if (refusal is not null)
            {
                _metrics?.Refused(category!);
                if (_refusalLog.TryTake() is { } unlogged)
                {
                    GameServerLog.Refused(_logger, new UserText(payload.UserName), request.RemoteEndPoint, World.Name, refusal, unlogged);
                }

                request.Reject(ServerNotices.Reason(refusal));
                return;
            }

            // The library may raise the connected event from inside Accept, so the payload waits here for it.
            _accepting = payload;
            try
            {
                Attach(request.Accept());
            }
            finally
            {
                _accepting = null;
            }
        }
    }

    private void Attach(ITransportPeer peer)
    {
        if (peer.Tag is not null || _accepting is not { } payload)
        {
            return;
        }

        var isOwner = World.Kind == WorldKind.Room && payload.RoomToken is not null && World.OwnerToken is not null
            && CryptographicEquals(payload.RoomToken, World.OwnerToken);
        var connection = new GameConnection(peer, payload.UserName, isOwner, _options, _time.GetTimestamp());
        peer.Tag = connection;
        _byName[payload.UserName] = connection;
        Interlocked.Increment(ref _playerCount);
    }

    /// <summary>Why the player may not join, with the refusal's kind for the counter; both null when it may.</summary>
    private (string? Reason, string? Category) Admit(ConnectPayload payload)
    {
        if (_closing)
        {
            return ("The room is closed.", "closed");
        }

        if (!Utils.IsAlphanumericOrUnderscores(payload.UserName, false, 30))
        {
            return ("Invalid user name.", Verdict.Invalid);
        }

        if (_byName.ContainsKey(payload.UserName))
        {
            return ("A player with that name is already in the room.", "name_taken");
        }

        if (_byName.Count >= World.MaxPlayers)
        {
            return ("The room is full.", "full");
        }

        // The owner's name shows as the owner on every client, so only the holder of the room token may use it.
        var claimsOwnerName = World.Kind == WorldKind.Room && World.OwnerName is not null
            && NameKey.Same(payload.UserName, World.OwnerName);
        if (claimsOwnerName && !(payload.RoomToken is not null && World.OwnerToken is not null && CryptographicEquals(payload.RoomToken, World.OwnerToken)))
        {
            return ("That name belongs to the room's owner.", "name_taken");
        }

        if (payload.RoomToken is not null && !claimsOwnerName)
        {
            return ("The room token does not belong to that name.", "unauthorized");
        }

        return (null, null);
    }

    void ITransportEvents.OnPeerConnected(ITransportPeer peer)
    {
        lock (_gate)
        {
            Attach(peer);
            if (peer.Tag is not GameConnection newcomer || _closing)
            {
                peer.Disconnect(ServerNotices.Reason("The room is closed."));
                return;
            }

            // Every player first, then every live vehicle, so no spawn arrives for an unknown player.
            foreach (var other in _joined)
            {
                Send(newcomer, ServerMessages.PlayerJoined(other.ClientId, other.UserName));
            }

            foreach (var other in _joined)
            {
                if (other.Vehicle is { } vehicle)
                {
                    Send(newcomer, vehicle);
                }
            }

            var joinedMessage = ServerMessages.PlayerJoined(newcomer.ClientId, newcomer.UserName);
            foreach (var other in _joined)
            {
                Send(other, joinedMessage);
            }

            newcomer.Joined = true;
            _joined.Add(newcomer);
            GameServerLog.Joined(_logger, new UserText(newcomer.UserName), newcomer.ClientId, World.Name, newcomer.IsOwner);
            HandOverAsteroids(newcomer);
        }
    }

    void ITransportEvents.OnPeerDisconnected(ITransportPeer peer, string reason)
    {
        lock (_gate)
        {
            if (peer.Tag is not GameConnection connection || !_byName.Remove(connection.UserName))
            {
                return;
            }

            Interlocked.Decrement(ref _playerCount);
            if (_byName.Count == 0)
            {
                EmptySince = _time.GetUtcNow();
            }

            if (!_joined.Remove(connection))
            {
                return;
            }

            GameServerLog.Left(_logger, new UserText(connection.UserName), connection.ClientId, World.Name, reason);
            var notice = ServerNotices.ClientDisconnected(connection.ClientId);
            foreach (var other in _joined)
            {
                Send(other, notice);
            }

            if (_asteroidRequest is { } request)
            {
                request.Waiting.Remove(connection);
                if (request.Responder == connection)
                {
                    EndAsteroidRequest();
                    if (!_asteroids.IsSeeded && request.Waiting.Count > 0)
                    {
                        StartAsteroidRequest(request.Waiting);
                    }
                }
                else if (request.Waiting.Count == 0)
                {
                    EndAsteroidRequest();
                }
            }
        }
    }

    void ITransportEvents.OnReceive(ITransportPeer peer, byte[] buffer, int offset, int count)
    {
        try
        {
            lock (_gate)
            {
                if (peer.Tag is GameConnection { Joined: true, DropAt: null } connection && !_closing)
                {
                    _arrived = Stopwatch.GetTimestamp();
                    if (count < Message.IdSize)
                    {
                        Drop(connection, $"a message of {count} bytes, shorter than an identifier", Verdict.Invalid);
                    }
                    else
                    {
                        Receive(connection, buffer, offset, count);
                    }
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault in one handler must not take the socket thread, and every other player, down with it.
            GameServerLog.HandlerFault(_logger, World.Name, e);
        }
    }

    void ITransportEvents.OnNetworkError(IPEndPoint endPoint, SocketError error) => GameServerLog.NetworkError(_logger, error, endPoint, World.Name);

    void ITransportEvents.OnTransportFault(Exception error) => GameServerLog.HandlerFault(_logger, World.Name, error);

    private void Receive(GameConnection sender, byte[] buffer, int offset, int count)
    {
        if (count > NetworkSettings.MaxMessageSize)
        {
            Drop(sender, $"oversized message of {count} bytes", Verdict.Invalid);
            return;
        }

        try
        {
            Handle(sender, Message.Read(buffer, offset, count, MessageSendMode.Reliable));
        }
        catch (MessageFormatException e)
        {
            Drop(sender, e.Message, Verdict.Invalid);
        }
    }

    private void Handle(GameConnection sender, Message message)
    {
        _metrics?.MessagesReceived.Add(1, MessageTags.Of((ClientToServerMessageId)message.Id!.Value));
        var verdict = _rules.Decide(sender.Player, message);
        switch (verdict.Kind)
        {
            case VerdictKind.Drop:
                Drop(sender, verdict.Reason!, verdict.Category!);
                break;

            case VerdictKind.Close:
                GameServerLog.ClosedByOwner(_logger, new UserText(sender.UserName), World.Name);
                CloseLocked(ClosedByOwnerReason);
                break;

            case VerdictKind.Relay:
                Relay(sender, message, verdict);
                break;
        }
    }

    private void Relay(GameConnection sender, Message received, Verdict verdict)
    {
        if (verdict.Forward is { } forward)
        {
            // Relayed as it came: the server's form is written once, into the room's own buffer, for every recipient.
            var length = WriteForwarded(forward, sender.ClientId, received.Payload);
            RelayToOthers(sender, _relayBuffer.AsSpan(0, length), ServerMessages.SendModeOf(forward), (ushort)forward);
            return;
        }

        var message = verdict.Relay!;
        switch (verdict.Effect)
        {
            case RoomEffect.UpsertAsteroid when !_asteroids.Upsert(verdict.Asteroid!):
                GameServerLog.AsteroidRegistryFull(_logger, World.Name);
                break;

            case RoomEffect.ApplyAsteroid:
                _asteroids.Apply(verdict.AsteroidSync!);
                break;
        }

        switch (verdict.Audience)
        {
            case Audience.Everyone:
                foreach (var connection in _joined)
                {
                    Send(connection, message);
                }

                Relayed(message, _joined.Count);
                break;

            case Audience.AsteroidAnswer when _asteroidRequest is { } request && request.Responder == sender:
                // An answer to the request: only the players who asked get it, or everyone else would see each asteroid twice.
                request.LastAnswer = _time.GetTimestamp();
                request.Answered = true;
                foreach (var waiting in request.Waiting)
                {
                    Send(waiting, message);
                }

                Relayed(message, request.Waiting.Count);
                break;

            default:
                RelayToOthers(sender, message);
                break;
        }
    }

    private void HandOverAsteroids(GameConnection newcomer)
    {
        if (_asteroids.IsSeeded)
        {
            foreach (var asteroid in _asteroids.All)
            {
                Send(newcomer, ServerMessages.SpawnAsteroid(asteroid));
            }

            return;
        }

        if (_asteroidRequest is { } request)
        {
            request.Waiting.Add(newcomer);
            foreach (var asteroid in _asteroids.All)
            {
                Send(newcomer, ServerMessages.SpawnAsteroid(asteroid));
            }

            return;
        }

        StartAsteroidRequest([newcomer]);
    }

    private void StartAsteroidRequest(IEnumerable<GameConnection> waiting)
    {
        var waitingSet = waiting.ToHashSet();
        var responder = _joined.FirstOrDefault(c => !waitingSet.Contains(c) && c.DropAt is null);
        if (responder is null)
        {
            return;
        }

        _asteroidRequest = new AsteroidRequest(responder, waitingSet, _time.GetTimestamp());
        Send(responder, ServerMessages.RequestAsteroids());
    }

    private void EndAsteroidRequest()
    {
        if (_asteroidRequest is { Answered: true })
        {
            _asteroids.IsSeeded = true;
        }

        _asteroidRequest = null;
    }

    private void RelayToOthers(GameConnection sender, Message message) =>
        RelayToOthers(sender, message.Wire, message.SendMode, message.Id!.Value);

    private void RelayToOthers(GameConnection sender, ReadOnlySpan<byte> wire, MessageSendMode mode, ushort id)
    {
        foreach (var connection in _joined)
        {
            if (connection != sender)
            {
                Send(connection, wire, mode);
            }
        }

        Relayed(id, _joined.Count - 1);
    }

    /// <summary>Writes the relayed form of a payload (identifier, sender id, payload) into the relay buffer; returns its length.</summary>
    private int WriteForwarded(ServerToClientMessageId id, ushort senderId, ReadOnlySpan<byte> payload)
    {
        var length = Message.IdSize + 2 + payload.Length;
        if (_relayBuffer.Length < length)
        {
            _relayBuffer = new byte[length];
        }

        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(_relayBuffer, (ushort)id);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(_relayBuffer.AsSpan(Message.IdSize), senderId);
        payload.CopyTo(_relayBuffer.AsSpan(Message.IdSize + 2));
        return length;
    }

    private void Relayed(Message message, int copies) => Relayed(message.Id!.Value, copies);

    /// <summary>Counts a relayed message, the copies sent and the time since it arrived.</summary>
    private void Relayed(ushort id, int copies)
    {
        Interlocked.Increment(ref _relayedMessages);
        if (_metrics is { } metrics)
        {
            metrics.MessagesSent.Add(copies, MessageTags.Of((ServerToClientMessageId)id));
            metrics.RelayLatency.Record(Stopwatch.GetElapsedTime(_arrived).TotalSeconds);
        }
    }

    private void Send(GameConnection connection, Message message) => Send(connection, message.Wire, message.SendMode);

    /// <summary>Sends the wire bytes to one player; the transport copies them, so the caller may reuse its buffer.</summary>
    private void Send(GameConnection connection, ReadOnlySpan<byte> wire, MessageSendMode mode)
    {
        if (connection.DropAt is not null)
        {
            return;
        }

        var peer = connection.Peer;
        var choice = NetworkSettings.Choose(mode, wire.Length, peer.MaxUnreliableSize);
        var reliable = choice.Kind != TransportKind.Unreliable;
        if (reliable && peer.ReliableQueueLength(choice.Channel) > _options.MaxReliableQueue)
        {
            KickLocked(connection, "Too far behind.");
            return;
        }

        peer.Send(wire, choice.Channel, reliable);
    }

    private void Drop(GameConnection sender, string why, string category)
    {
        _metrics?.Refused(category);
        if (sender.DropLog.TryTake(_time.GetTimestamp(), _time.TimestampFrequency))
        {
            if (sender.UnloggedDrops == 0)
            {
                GameServerLog.Dropped(_logger, new UserText(sender.UserName), sender.ClientId, World.Name, new UserText(why, LogText.MaxTextLength));
            }
            else
            {
                GameServerLog.DroppedAfterUnlogged(_logger, new UserText(sender.UserName), sender.ClientId, World.Name, new UserText(why, LogText.MaxTextLength), sender.UnloggedDrops);
            }


            sender.UnloggedDrops = 0;
        }
        else
        {
            sender.UnloggedDrops++;
        }

        Interlocked.Increment(ref _droppedMessages);
        if (!sender.Violations.TryTake(_time.GetTimestamp(), _time.TimestampFrequency))
        {
            KickLocked(sender, "Too many invalid or excess messages.");
        }
    }

    /// <param name="closing">The room is closing: the ordinary end of everyone's visit, not a fault of theirs.</param>
    private void KickLocked(GameConnection connection, string reason, bool closing = false)
    {
        if (connection.DropAt is not null)
        {
            return;
        }

        if (closing)
        {
            GameServerLog.DisconnectingOnClose(_logger, new UserText(connection.UserName), connection.ClientId, World.Name, reason);
        }
        else
        {
            GameServerLog.Kicking(_logger, new UserText(connection.UserName), connection.ClientId, World.Name, reason);
        }

        connection.Peer.Send(ServerMessages.Kick(reason).Wire, NetworkSettings.DefaultChannel, reliable: true);
        connection.KickReason = reason;
        connection.DropAt = _time.GetTimestamp() + (long)(_options.KickGrace.TotalSeconds * _time.TimestampFrequency);
    }

    private void CloseLocked(string reason)
    {
        if (_closing)
        {
            return;
        }

        _closing = true;
        WakeLocked();
        _closeDeadline = _time.GetTimestamp() + (long)((_options.KickGrace.TotalSeconds + 1) * _time.TimestampFrequency);
        foreach (var connection in _byName.Values)
        {
            KickLocked(connection, reason, closing: true);
        }
    }

    private static bool CryptographicEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));

    private sealed class AsteroidRequest(GameConnection responder, HashSet<GameConnection> waiting, long started)
    {
        private readonly long _started = started;

        public GameConnection Responder { get; } = responder;

        public HashSet<GameConnection> Waiting { get; } = waiting;

        public bool Answered { get; set; }

        public long LastAnswer { get; set; }

        public bool IsOver(long now, long frequency, GameServerOptions options) =>
            (Answered && now - LastAnswer >= options.AsteroidAnswerQuietTime.TotalSeconds * frequency)
            || now - _started >= options.AsteroidRequestTimeout.TotalSeconds * frequency;
    }
}
