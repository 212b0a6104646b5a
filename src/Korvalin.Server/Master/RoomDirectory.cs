/*
 * Reserves a name under one lock, starts the world on a site outside it, then takes the lock again
 * to swap the reservation for the finished world. A second request for a reserved room name is
 * refused, while callers asking for the same realm world await one shared placement. Heartbeats
 * add worlds already running on remote processes, leaving reserved names alone. Stale entries are
 * swept before rooms are listed or created, after a heartbeat and on request; methods ending in
 * Locked need the caller to hold the lock.
 */
using Korvalin.Protocol.Vehicles;
using Korvalin.Server.Diagnostics;
using Korvalin.Server.Game;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Master;

/// <summary>
/// The rooms and realm worlds the master knows, each placed on the least loaded of its sites: the
/// in-process game-server hosts and the processes registered by heartbeat. Rooms whose server has
/// stopped, whose process went silent, or that stay empty too long are forgotten.
/// </summary>
internal sealed class RoomDirectory : IRoomDirectory
{
    public const string NoServerReason = "No game server is available. Try again later.";
    public const string EmptyRoomReason = "The room was empty.";
    public const string NoServerRegisteredReason = "No game server has registered with this master yet.";

    /// <summary>
    /// Guards the four tables below. It is taken before a remote server's own lock, which IsGone
    /// and PlayerCount enter, so code holding a server's lock must not call back into this class.
    /// </summary>
    private readonly Lock _gate = new();
    /// <summary>
    /// Look-alike names collide here: "R00m" and "room" both have the key "room". Realm worlds
    /// differ only by letter case.
    /// </summary>
    private readonly Dictionary<string, HostedWorld> _rooms = new(NameKey.Comparer);
    private readonly Dictionary<string, HostedWorld> _worlds = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _pendingRooms = new(NameKey.Comparer);
    /// <summary>
    /// Holds the running placement itself, not just the name, so that later callers can await its
    /// result.
    /// </summary>
    private readonly Dictionary<string, Task<HostedWorld?>> _pendingWorlds = new(StringComparer.OrdinalIgnoreCase);
    private readonly MasterOptions _options;
    private readonly IReadOnlyList<LocalWorldSite> _localSites;
    private readonly GameServerRegistry _registry;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly KorvalinMetrics? _metrics;

    public RoomDirectory(MasterOptions options, IReadOnlyList<GameServerHost> hosts, GameServerRegistry registry, TimeProvider? time = null, ILogger? logger = null, KorvalinMetrics? metrics = null)
    {
        _metrics = metrics;
        _options = options;
        _localSites = [.. hosts.Select(h => new LocalWorldSite(h))];
        _registry = registry;
        _time = time ?? TimeProvider.System;
        _logger = logger ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    }

    public IReadOnlyList<RoomInfo> ListRooms()
    {
        lock (_gate)
        {
            SweepLocked();
            return [.. _rooms.Values.Select(r => new RoomInfo(r.Address, r.Port, r.World.Name, r.World.OwnerName ?? string.Empty, r.World.MaxPlayers, r.PlayerCount))];
        }
    }

    public Task<IReadOnlyList<RoomInfo>> ListRoomsAsync(CancellationToken cancellationToken) => Task.FromResult(ListRooms());

    public async Task<RoomCreation> CreateRoomAsync(RoomRequest request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        var (name, owner, maxPlayers) = (request.Name, request.Owner, request.MaxPlayers);
        IReadOnlyList<IWorldSite> sites;
        lock (_gate)
        {
            SweepLocked();
            // The sweep above has dropped rooms that are gone, so a dead room does not keep its
            // name taken.
            if (_rooms.ContainsKey(name) || _pendingRooms.Contains(name))
            {
                return RoomCreation.Refused(409, "A room with that name already exists.");
            }

            // Reservations count as rooms, or simultaneous requests could pass the limit together:
            // with a limit of 10, 9 rooms and 1 pending refuse the next.
            if (_rooms.Count + _pendingRooms.Count >= _options.MaxRooms)
            {
                return RoomCreation.Refused(503, "No room can be created right now. Try again later.");
            }

            _pendingRooms.Add(name);
            sites = SitesByLoadLocked();
        }

        HostedWorld? room = null;
        try
        {
            room = await PlaceAsync(sites, new WorldDefinition(name, WorldKind.Room, maxPlayers, owner), cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            // Releasing the reservation and publishing the room under one lock leaves no moment
            // when the name looks free. If placement throws or is cancelled, room is still null
            // and only the reservation goes.
            lock (_gate)
            {
                _pendingRooms.Remove(name);
                if (room is not null)
                {
                    _rooms[name] = room;
                }
            }
        }

        return room is null
            ? RoomCreation.Refused(503, NoServerReason)
            : RoomCreation.Created(new ServerAddress(room.Address, room.Port, room.OwnerToken));
    }

    /// <summary>The game server of a realm world, started on first request; null when the name is invalid or no server is free.</summary>
    public async Task<ServerAddress?> GetWorldAsync(string name, CancellationToken cancellationToken)
    {
        if (!Utils.IsAlphanumericOrSpaces(name, false, 30))
        {
            return null;
        }

        Task<HostedWorld?> placing;
        lock (_gate)
        {
            // No sweep runs on this path, so an entry whose world is gone must be recognised here
            // and replaced.
            if (_worlds.TryGetValue(name, out var known) && !known.IsGone)
            {
                return new ServerAddress(known.Address, known.Port);
            }

            // Many players entering a new world at once get the one server started for the first.
            if (!_pendingWorlds.TryGetValue(name, out var pending))
            {
                // Drops the gone entry before counting, so a world being restarted does not use up
                // its own place under the limit.
                _worlds.Remove(name);
                if (_worlds.Count + _pendingWorlds.Count >= _options.MaxRealmWorlds)
                {
                    return null;
                }

                // The placement's cleanup needs this lock, so it cannot remove the pending entry
                // before the next line has stored it. A finished task left in the table would be
                // handed to later callers.
                pending = PlaceWorldAsync(name, SitesByLoadLocked());
                _pendingWorlds[name] = pending;
            }

            placing = pending;
        }

        // Cancelling ends only this caller's wait; the shared placement carries on for the others.
        var world = await placing.WaitAsync(cancellationToken).ConfigureAwait(false);
        return world is null ? null : new ServerAddress(world.Address, world.Port);
    }

    /// <summary>Takes over worlds a process reports that the master does not know (after either restarted); closes those whose name is taken.</summary>
    public void Adopt(RemoteGameServer server)
    {
        lock (_gate)
        {
            var known = _rooms.Values.Concat(_worlds.Values)
                .Where(w => w.Site == server)
                .Select(RemoteGameServer.WorldId)
                .ToHashSet();
            foreach (var reported in server.OpenWorlds())
            {
                // A pending name may belong to this very world, started but not yet published.
                // Adopting it now would put a second entry under that name; a later heartbeat
                // finds it settled.
                if (known.Contains(reported.Id) || _pendingRooms.Contains(reported.Name) || _pendingWorlds.ContainsKey(reported.Name))
                {
                    continue;
                }

                var world = server.Adopt(reported);
                var table = world.World.Kind == WorldKind.Room ? _rooms : _worlds;
                // A holder that is gone does not defend the name; its entry is overwritten below.
                if (table.TryGetValue(reported.Name, out var holder) && !holder.IsGone)
                {
                    // Only queues the id on the server object, after which OpenWorlds leaves this
                    // world out.
                    world.Close("Another server holds that name.");
                    continue;
                }

                table[reported.Name] = world;
                MasterLog.Adopted(_logger, reported.Name, server.Name, reported.Port);
            }
        }
    }

    public Task<HeartbeatOutcome> HeartbeatAsync(GameServerHeartbeat heartbeat, CancellationToken cancellationToken)
    {
        var outcome = _registry.Accept(heartbeat);
        if (outcome.Server is { } server)
        {
            Adopt(server);
        }

        // Comes after adoption, so a room reported as empty for longer than the timeout is adopted
        // and closed in the same call.
        Sweep();
        return Task.FromResult(outcome);
    }

    public Task SweepAsync(CancellationToken cancellationToken)
    {
        Sweep();
        return Task.CompletedTask;
    }

    public Task<string?> ReadinessProblemAsync(CancellationToken cancellationToken) =>
        Task.FromResult(_localSites.Count > 0 || _registry.Alive.Count > 0 ? null : NoServerRegisteredReason);

    /// <summary>Forgets rooms whose server has stopped or gone silent and closes rooms left empty for too long.</summary>
    public void Sweep()
    {
        lock (_gate)
        {
            SweepLocked();
        }
    }

    private async Task<HostedWorld?> PlaceWorldAsync(string name, IReadOnlyList<IWorldSite> sites)
    {
        HostedWorld? world = null;
        try
        {
            // Yield first so the caller's lock is released before any site is asked.
            await Task.Yield();
            // Takes no caller's token, because several requests may be waiting on this one result.
            world = await PlaceAsync(sites, new WorldDefinition(name, WorldKind.Realm, _options.RealmWorldCapacity), CancellationToken.None).ConfigureAwait(false);
            return world;
        }
        finally
        {
            lock (_gate)
            {
                _pendingWorlds.Remove(name);
                if (world is not null)
                {
                    _worlds[name] = world;
                }
            }
        }
    }

    private async Task<HostedWorld?> PlaceAsync(IReadOnlyList<IWorldSite> sites, WorldDefinition world, CancellationToken cancellationToken)
    {
        // A site that returns null passes the world to the next one, but an exception ends the
        // search and reaches the caller.
        foreach (var site in sites)
        {
            if (await site.StartAsync(world, cancellationToken).ConfigureAwait(false) is { } placed)
            {
                MasterLog.Placed(_logger, world.Kind, world.Name, site.Name, placed.Port);
                return placed;
            }
        }

        return null;
    }

    /// <summary>Live sites with room to spare, the least loaded (share of capacity in use, then players) first.</summary>
    private List<IWorldSite> SitesByLoadLocked()
    {
        // A lookup yields an empty group for a missing key, so a site without worlds counts as 0.
        // With 3 of 10 in use (0.3) a site comes before one with 1 of 2 (0.5). The filter drops
        // sites of zero capacity before the division.
        var placed = _rooms.Values.Concat(_worlds.Values).ToLookup(w => w.Site);
        return [.. _localSites.Cast<IWorldSite>().Concat(_registry.Alive)
            .Where(s => s.IsAlive && s.Capacity > placed[s].Count())
            .OrderBy(s => (double)placed[s].Count() / s.Capacity)
            .ThenBy(s => placed[s].Sum(w => w.PlayerCount))];
    }

    private void SweepLocked()
    {
        // Goes first so that worlds of a server forgotten here already report IsGone in the loops
        // below.
        _registry.ForgetExpired();
        var now = _time.GetUtcNow();
        foreach (var (name, room) in _rooms.ToList())
        {
            if (room.IsGone)
            {
                _rooms.Remove(name);
            }
            else if (room.PlayerCount == 0 && now - room.EmptySince > _options.EmptyRoomTimeout)
            {
                // Reached only when the empty time exceeds the timeout, not when it equals it. A
                // remote room missing from the latest heartbeat is timed from its creation.
                _rooms.Remove(name);
                room.Close(EmptyRoomReason);
            }
        }

        // Realm worlds are dropped once gone but, unlike rooms, are not closed for standing empty.
        foreach (var (name, world) in _worlds.ToList())
        {
            if (world.IsGone)
            {
                _worlds.Remove(name);
            }
        }

        if (_metrics is { } metrics)
        {
            metrics.Rooms.Record(_rooms.Count, new KeyValuePair<string, object?>("kind", "room"));
            metrics.Rooms.Record(_worlds.Count, new KeyValuePair<string, object?>("kind", "realm"));
            metrics.GameServers.Record(_localSites.Count + _registry.Alive.Count);
        }
    }
}
