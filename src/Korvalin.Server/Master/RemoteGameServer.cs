using Korvalin.Server.Game;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Master;

/// <summary>
/// A game-server process that registered with the master. Its worlds are known from its latest
/// heartbeat; the master starts new ones through the process's control address and asks it to close
/// worlds in its replies to the heartbeats.
/// </summary>
internal sealed class RemoteGameServer : IWorldSite
{
    public const string WorldsPath = Game.GameNodeApp.WorldsPath;

    private readonly Lock _gate = new();
    private readonly HttpClient _http;
    private readonly SharedSecret _secret;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly Dictionary<long, Snapshot> _worlds = [];
    private readonly HashSet<long> _closing = [];
    private GameServerHeartbeat _latest;
    private DateTimeOffset _lastSeen;
    private bool _forgotten;

    public RemoteGameServer(GameServerHeartbeat first, HttpClient http, SharedSecret secret, TimeProvider time, ILogger logger)
    {
        Id = first.Id;
        _latest = first;
        _http = http;
        _secret = secret;
        _time = time;
        _logger = logger;
        _lastSeen = time.GetUtcNow();
        Apply(first);
    }

    public string Id { get; }

    public string Name => $"game server {Id} at {Address}";

    public string Address
    {
        get
        {
            lock (_gate)
            {
                return _latest.Address;
            }
        }
    }

    public int Capacity
    {
        get
        {
            lock (_gate)
            {
                return _latest.Capacity;
            }
        }
    }

    public bool IsAlive
    {
        get
        {
            lock (_gate)
            {
                return !_forgotten;
            }
        }
    }

    public DateTimeOffset LastSeen
    {
        get
        {
            lock (_gate)
            {
                return _lastSeen;
            }
        }
    }

    /// <summary>Players in all its worlds at the last heartbeat.</summary>
    public int PlayerCount
    {
        get
        {
            lock (_gate)
            {
                return _worlds.Values.Sum(w => w.World.Players);
            }
        }
    }

    /// <summary>Takes a newer heartbeat; an older or repeated one (by sequence) changes nothing and returns false.</summary>
    public bool Update(GameServerHeartbeat heartbeat)
    {
        lock (_gate)
        {
            if (_forgotten || heartbeat.Sequence <= _latest.Sequence)
            {
                return false;
            }

            _latest = heartbeat;
            _lastSeen = _time.GetUtcNow();
            Apply(heartbeat);
            return true;
        }
    }

    /// <summary>World ids the process should close, for the reply to its heartbeat.</summary>
    public IReadOnlyList<long> PendingCloses()
    {
        lock (_gate)
        {
            return [.. _closing];
        }
    }

    /// <summary>Worlds of the last heartbeat, open ones only.</summary>
    public IReadOnlyList<HeartbeatWorld> OpenWorlds()
    {
        lock (_gate)
        {
            return [.. _worlds.Values.Where(w => !w.World.Closing && !_closing.Contains(w.World.Id)).Select(w => w.World)];
        }
    }

    public void Forget()
    {
        lock (_gate)
        {
            _forgotten = true;
        }
    }

    public async Task<HostedWorld?> StartAsync(WorldDefinition world, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(world);
        string controlUrl;
        lock (_gate)
        {
            controlUrl = _latest.ControlUrl;
        }

        var started = await GameServerControl.StartWorldAsync(_http, _secret, controlUrl, Name, world, _logger, cancellationToken).ConfigureAwait(false);
        return started is null ? null : new RemoteWorld(this, started.Id, world, started.Port, _time.GetUtcNow()) { OwnerToken = started.Token };
    }

    /// <summary>A world the process reported that the master does not know yet (after a restart of either).</summary>
    public HostedWorld Adopt(HeartbeatWorld world)
    {
        var kind = WorldKindNames.Parse(world.Kind) ?? WorldKind.Room;
        var definition = new WorldDefinition(world.Name, kind, world.MaxPlayers, kind == WorldKind.Room ? world.Owner ?? string.Empty : null);
        return new RemoteWorld(this, world.Id, definition, world.Port, _time.GetUtcNow());
    }

    private void Apply(GameServerHeartbeat heartbeat)
    {
        var now = _time.GetUtcNow();
        _worlds.Clear();
        foreach (var world in heartbeat.Worlds)
        {
            _worlds[world.Id] = new Snapshot(world, now - TimeSpan.FromSeconds(world.EmptySeconds));
        }

        // A close the process has carried out no longer needs asking for.
        _closing.RemoveWhere(id => id <= heartbeat.LatestWorldId && !_worlds.ContainsKey(id));
    }

    private sealed record Snapshot(HeartbeatWorld World, DateTimeOffset EmptySince);

    private sealed class RemoteWorld(RemoteGameServer server, long id, WorldDefinition world, int port, DateTimeOffset created) : HostedWorld
    {
        public long Id { get; } = id;

        public override IWorldSite Site => server;

        public override WorldDefinition World => world;

        public override string Address => server.Address;

        public override int Port => port;

        public override int PlayerCount
        {
            get
            {
                lock (server._gate)
                {
                    return server._worlds.TryGetValue(Id, out var known) ? known.World.Players : 0;
                }
            }
        }

        public override bool IsGone
        {
            get
            {
                lock (server._gate)
                {
                    if (server._forgotten || server._closing.Contains(Id))
                    {
                        return true;
                    }

                    // Absent from a snapshot taken after the world was made: the process has dropped it.
                    return server._worlds.TryGetValue(Id, out var known) ? known.World.Closing : Id <= server._latest.LatestWorldId;
                }
            }
        }

        public override DateTimeOffset EmptySince
        {
            get
            {
                lock (server._gate)
                {
                    return server._worlds.TryGetValue(Id, out var known) ? known.EmptySince : created;
                }
            }
        }

        public override void Close(string reason)
        {
            lock (server._gate)
            {
                server._closing.Add(Id);
            }
        }
    }

    /// <summary>The id of a world on this process, or null when the world lives elsewhere.</summary>
    public static long? WorldId(HostedWorld world) => world is RemoteWorld remote ? remote.Id : null;
}
