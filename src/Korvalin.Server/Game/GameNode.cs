using System.Net.Http.Json;
using Korvalin.Protocol.Vehicles;
using Korvalin.Server.Master;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Game;

/// <summary>
/// A game-server process run apart from the master: it registers by heartbeat, reports its worlds and
/// player counts with every beat, starts worlds when the master asks and closes those the master
/// names in its replies.
/// </summary>
public sealed class GameNode : IAsyncDisposable
{
    public const string ClosedByMasterReason = "The room was closed.";

    private readonly Lock _gate = new();
    private readonly Dictionary<GameServer, long> _ids = [];
    private readonly HttpClient _http;
    private readonly ILogger _logger;
    private readonly TimeProvider _time;
    private long _latestWorldId;
    private long _sequence;
    private bool _registered;

    public GameNode(GameNodeOptions options, ILoggerFactory? loggerFactory = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        _time = time ?? TimeProvider.System;
        var factory = loggerFactory ?? Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance;
        _logger = factory.CreateLogger<GameNode>();
        Host = new GameServerHost(options.Host, factory, _time);
        _http = options.MasterHandler is { } handler ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
        _http.Timeout = options.MasterRequestTimeout;
        HeartbeatInterval = options.HeartbeatInterval;
    }

    public GameNodeOptions Options { get; }

    /// <summary>Random per start, so the master tells a restarted process from the old one.</summary>
    public string Id { get; } = Guid.NewGuid().ToString("N");

    public GameServerHost Host { get; }

    /// <summary>True while the master took the last heartbeat (for the readiness check).</summary>
    public bool IsRegistered => Volatile.Read(ref _registered);

    /// <summary>The interval the master asked for in its last reply.</summary>
    public TimeSpan HeartbeatInterval { get; private set; }

    /// <summary>Starts a world for the master; null when no port or slot is free. Check the request with <see cref="Check"/> first.</summary>
    public WorldStarted? StartWorld(WorldRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Check(request) is not null)
        {
            return null;
        }

        var kind = WorldKindNames.Parse(request.Kind)!.Value;
        var token = kind == WorldKind.Room ? LocalWorldSite.NewToken() : null;
        lock (_gate)
        {
            if (Host.Start(new WorldDefinition(request.Name, kind, request.MaxPlayers, request.Owner, token)) is not { } server)
            {
                return null;
            }

            var id = ++_latestWorldId;
            _ids[server] = id;
            return new WorldStarted(id, server.Port, token);
        }
    }

    /// <summary>What the next heartbeat reports: every open world with its player count.</summary>
    public GameServerHeartbeat Snapshot(bool leaving = false)
    {
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            // Servers that stopped have left the host; their ids go with them.
            var live = Host.Servers.ToHashSet();
            foreach (var gone in _ids.Keys.Where(s => !live.Contains(s)).ToList())
            {
                _ids.Remove(gone);
            }

            var worlds = _ids.Select(pair => Describe(pair.Value, pair.Key, now)).OrderBy(w => w.Id).ToArray();
            var ports = Options.Host.Ports;
            return new GameServerHeartbeat
            {
                Id = Id,
                Sequence = Interlocked.Increment(ref _sequence),
                Address = Options.Host.PublicAddress,
                ControlUrl = Options.ControlUrl.ToString(),
                PortFrom = ports == PortRange.Any ? 1 : ports.From,
                PortTo = ports == PortRange.Any ? 65535 : ports.To,
                Capacity = Options.Host.MaxWorlds,
                LatestWorldId = _latestWorldId,
                Leaving = leaving,
                Worlds = worlds,
            };
        }
    }

    /// <summary>Sends one heartbeat and carries out the master's reply; false when the master did not take it.</summary>
    public async Task<bool> SendHeartbeatAsync(CancellationToken cancellationToken, bool leaving = false)
    {
        var heartbeat = Snapshot(leaving);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Options.MasterUrl, MasterApp.HeartbeatPath))
            {
                Content = JsonContent.Create(heartbeat, MasterJsonContext.Default.GameServerHeartbeat),
            };
            request.Headers.TryAddWithoutValidation("Authorization", Options.Secret.AuthorizationHeader);
            using var reply = await _http.SendAsync(request, cancellationToken).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode)
            {
                GameNodeLog.Refused(_logger, Options.MasterUrl, (int)reply.StatusCode, await ReasonAsync(reply, cancellationToken).ConfigureAwait(false));
                _registered = false;
                return false;
            }

            var answer = await reply.Content.ReadFromJsonAsync(MasterJsonContext.Default.HeartbeatReply, cancellationToken).ConfigureAwait(false);
            if (answer is null)
            {
                GameNodeLog.Refused(_logger, Options.MasterUrl, (int)reply.StatusCode, "an empty reply");
                return false;
            }

            if (!_registered && !leaving)
            {
                _registered = true;
                GameNodeLog.Registered(_logger, Options.MasterUrl, Id);
            }

            Apply(answer);
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or System.Text.Json.JsonException
            || (e is TaskCanceledException && !cancellationToken.IsCancellationRequested))
        {
            GameNodeLog.Unreachable(_logger, Options.MasterUrl, e.Message);
            _registered = false;
            return false;
        }
    }

    /// <summary>Beats until cancelled, then says goodbye so the master forgets this process at once.</summary>
    public async Task RunAsync(CancellationToken cancellationToken)
    {
        while (!cancellationToken.IsCancellationRequested)
        {
            try
            {
                // A stop may land while a heartbeat is in flight; that ends the loop like a stop during the wait.
                var interval = await SendHeartbeatAsync(cancellationToken).ConfigureAwait(false) ? HeartbeatInterval : Options.HeartbeatInterval;
                await Task.Delay(interval, _time, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                break;
            }
        }

        using var farewell = new CancellationTokenSource(Options.MasterRequestTimeout);
        try
        {
            await SendHeartbeatAsync(farewell.Token, leaving: true).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (farewell.IsCancellationRequested)
        {
            // The goodbye is a courtesy: a master that does not answer in time forgets this server by its silence.
            GameNodeLog.Unreachable(_logger, Options.MasterUrl, "no answer to the goodbye in time");
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync().ConfigureAwait(false);
        _http.Dispose();
    }

    private void Apply(HeartbeatReply reply)
    {
        if (double.IsFinite(reply.HeartbeatSeconds) && reply.HeartbeatSeconds > 0)
        {
            HeartbeatInterval = TimeSpan.FromSeconds(Math.Clamp(reply.HeartbeatSeconds, 0.05, 60));
        }

        var close = (reply.Close ?? []).ToHashSet();
        lock (_gate)
        {
            foreach (var (server, id) in _ids)
            {
                if (close.Contains(id) && !server.IsClosing)
                {
                    GameNodeLog.ClosingAtRequest(_logger, server.World.Name);
                    _ = server.CloseAsync(ClosedByMasterReason);
                }
            }
        }
    }

    private static HeartbeatWorld Describe(long id, GameServer server, DateTimeOffset now)
    {
        var players = server.PlayerCount;
        return new HeartbeatWorld
        {
            Id = id,
            Name = server.World.Name,
            Kind = WorldKindNames.Of(server.World.Kind),
            MaxPlayers = server.World.MaxPlayers,
            Owner = server.World.OwnerName,
            Port = server.Port,
            Players = Math.Min(players, server.World.MaxPlayers),
            EmptySeconds = players > 0 ? 0 : Math.Max(0, (now - server.EmptySince).TotalSeconds),
            Closing = server.IsClosing || server.Stopped.IsCompleted,
        };
    }

    /// <summary>Why the request cannot be served, or null when it is well-formed.</summary>
    public static string? Check(WorldRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!Utils.IsAlphanumericOrSpaces(request.Name, false, 30))
        {
            return "Invalid world name.";
        }

        var kind = WorldKindNames.Parse(request.Kind);
        if (kind is null)
        {
            return "The kind must be \"room\" or \"realm\".";
        }

        if (request.MaxPlayers is < 1 or > 1024)
        {
            return "A world holds 1 to 1024 players.";
        }

        if (kind == WorldKind.Room && !Utils.IsAlphanumericOrUnderscores(request.Owner, false, 30))
        {
            return "A room needs a valid owner name.";
        }

        return null;
    }

    private static async Task<string> ReasonAsync(HttpResponseMessage reply, CancellationToken cancellationToken)
    {
        try
        {
            var error = await reply.Content.ReadFromJsonAsync(MasterJsonContext.Default.MasterError, cancellationToken).ConfigureAwait(false);
            return error?.Exception ?? "(no reason)";
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            return "(no readable reason)";
        }
    }
}
