/*
 * Holds the remote game-server processes of one master in memory, keyed by the id in their
 * heartbeats. Accept checks a heartbeat first and then, under one lock, adds, updates or removes
 * its process; ForgetExpired takes that same lock to drop those silent too long. One HttpClient is
 * shared by the RemoteGameServer objects made here and lives until the registry is disposed.
 * Validate touches no state and also serves PostgresRoomDirectory, so both ways of keeping rooms
 * accept the same heartbeats.
 */
using Korvalin.Protocol.Vehicles;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Master;

/// <summary>
/// The game-server processes that registered by heartbeat. A process that stops sending heartbeats
/// for <see cref="MasterOptions.GameServerTimeout"/> is forgotten, and with it every world on it.
/// </summary>
internal sealed class GameServerRegistry : IDisposable
{
    /// <summary>
    /// Bounds both the capacity a process may claim and the number of worlds it may list, so a full
    /// process still fits in one heartbeat.
    /// </summary>
    public const int MaxWorldsPerHeartbeat = 4096;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, RemoteGameServer> _servers = new(StringComparer.Ordinal);
    private readonly MasterOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly HttpClient _http;

    public GameServerRegistry(MasterOptions options, TimeProvider time, ILogger logger)
    {
        _options = options;
        _time = time;
        _logger = logger;
        // A handler passed in through the options stays its owner's: disposing this client leaves
        // it usable.
        _http = options.ControlHandler is { } handler ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
        // Has to be set before the first request, because HttpClient throws when its timeout is
        // changed after that.
        _http.Timeout = options.ControlRequestTimeout;
    }

    /// <summary>False when no shared secret is configured: the master then takes no remote game servers.</summary>
    public bool AcceptsRemotes => _options.Secret is not null;

    public IReadOnlyList<RemoteGameServer> Alive
    {
        get
        {
            lock (_gate)
            {
                // Copies the matches while the lock is held, so callers can walk the list while
                // heartbeats change the table.
                return [.. _servers.Values.Where(s => s.IsAlive)];
            }
        }
    }

    /// <summary>Registers a new process or refreshes a known one. The caller has checked the secret.</summary>
    public HeartbeatOutcome Accept(GameServerHeartbeat heartbeat)
    {
        if (_options.Secret is null)
        {
            return HeartbeatOutcome.Refused(403, "This master takes no remote game servers: no shared secret is configured.");
        }

        if (Validate(heartbeat) is { } problem)
        {
            return HeartbeatOutcome.Refused(400, problem);
        }

        RemoteGameServer server;
        lock (_gate)
        {
            // A leave from an unknown id is accepted as well, so a repeated goodbye gets the same
            // answer as the first. The outcome carries no server and asks for no closes.
            if (heartbeat.Leaving)
            {
                if (_servers.Remove(heartbeat.Id, out var leaving))
                {
                    leaving.Forget();
                    MasterLog.Left(_logger, leaving.Name);
                }

                return HeartbeatOutcome.Accepted(new HeartbeatReply(_options.HeartbeatInterval.TotalSeconds, []), null);
            }

            if (_servers.TryGetValue(heartbeat.Id, out var known))
            {
                server = known;
                server.Update(heartbeat);
            }
            else
            {
                // The constructor takes the heartbeat itself, so a new process needs no Update
                // call.
                server = new RemoteGameServer(heartbeat, _http, _options.Secret, _time, _logger);
                _servers[heartbeat.Id] = server;
                MasterLog.Registered(_logger, server.Name, heartbeat.PortFrom, heartbeat.PortTo, heartbeat.Capacity, heartbeat.ControlUrl);
            }
        }

        return HeartbeatOutcome.Accepted(new HeartbeatReply(_options.HeartbeatInterval.TotalSeconds, server.PendingCloses()), server);
    }

    /// <summary>Forgets processes whose heartbeats stopped; their worlds count as gone from then on.</summary>
    public void ForgetExpired()
    {
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            // Walks a copy, since entries are removed from the dictionary inside the loop.
            foreach (var (id, server) in _servers.ToList())
            {
                // Strictly longer than the time-out: at the default 15 seconds, a process last
                // seen exactly 15 seconds ago stays.
                if (now - server.LastSeen > _options.GameServerTimeout)
                {
                    _servers.Remove(id);
                    server.Forget();
                    MasterLog.Expired(_logger, server.Name, server.LastSeen);
                }
            }
        }
    }

    public void Dispose() => _http.Dispose();

    /// <summary>Null when the heartbeat is well formed, otherwise what is wrong with it.</summary>
    public static string? Validate(GameServerHeartbeat heartbeat)
    {
        if (string.IsNullOrWhiteSpace(heartbeat.Id) || heartbeat.Id.Length > 64)
        {
            return "The heartbeat needs an id of 1 to 64 characters.";
        }

        if (string.IsNullOrWhiteSpace(heartbeat.Address) || heartbeat.Address.Length > 253 || heartbeat.Address.Any(char.IsWhiteSpace))
        {
            return "The heartbeat needs the address players connect to.";
        }

        if (!Uri.TryCreate(heartbeat.ControlUrl, UriKind.Absolute, out var control) || (control.Scheme != Uri.UriSchemeHttp && control.Scheme != Uri.UriSchemeHttps))
        {
            return "The control address must be an absolute http or https address.";
        }

        // PortTo needs no lower bound of its own, because it may not be below PortFrom. A single
        // port such as 7000 to 7000 passes; 7000 to 6999 does not.
        if (heartbeat.PortFrom is < 1 or > 65535 || heartbeat.PortTo < heartbeat.PortFrom || heartbeat.PortTo > 65535)
        {
            return "The port range must lie within 1 to 65535.";
        }

        if (heartbeat.Capacity is < 1 or > MaxWorldsPerHeartbeat)
        {
            return $"The capacity must be 1 to {MaxWorldsPerHeartbeat} worlds.";
        }

        // An empty list is fine and means a process without worlds; a missing list is refused.
        if (heartbeat.Worlds is null || heartbeat.Worlds.Count > MaxWorldsPerHeartbeat)
        {
            return $"A heartbeat lists at most {MaxWorldsPerHeartbeat} worlds.";
        }

        foreach (var world in heartbeat.Worlds)
        {
            // One bad world refuses the whole heartbeat. With LatestWorldId 7, a world with id 8
            // is malformed, because the directory relies on that number to tell which worlds a
            // snapshot could know of. IsFinite is needed beside the sign test, as NaN is not below
            // zero.
            if (world is null || world.Id < 1 || world.Id > heartbeat.LatestWorldId || !Utils.IsAlphanumericOrSpaces(world.Name, false, 30)
                || WorldKindNames.Parse(world.Kind) is null || world.Port is < 1 or > 65535 || world.MaxPlayers is < 1 or > 1024
                || world.Players < 0 || world.Players > world.MaxPlayers || !double.IsFinite(world.EmptySeconds) || world.EmptySeconds < 0
                || (world.Owner is not null && !Utils.IsAlphanumericOrUnderscores(world.Owner, false, 30)))
            {
                return "A world of the heartbeat is malformed.";
            }
        }

        return null;
    }
}
