/*
 * Hosts game worlds that share one housekeeping clock, a set of transport pumps and one metrics
 * object. Start tries candidate ports until a server comes up, then lists it; when that server
 * reports that it has stopped, a continuation takes it off the list and disposes it. On each clock
 * tick the host copies the list, records world and player counts, and ticks the servers in turn.
 * The gate guards the list and the disposed flag, and disposal closes the worlds before the clock
 * and pumps they rely on.
 */
using Korvalin.Server.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Game;

/// <summary>
/// Runs many game servers in one process, one UDP port per room or realm world. One clock runs the
/// housekeeping of every world, and a few pumps drive every world's port, so a world adds no thread of its own.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private readonly Lock _gate = new();
    private readonly List<GameServer> _servers = [];
    private readonly ILoggerFactory _loggerFactory;
    private readonly ILogger _logger;
    private readonly TimeProvider? _time;
    private readonly HousekeepingClock _clock;
    private readonly Transport.TransportPumps _pumps = new(Transport.TransportPumps.DefaultCount, "Game server pump");
    private readonly KorvalinMetrics _metrics;
    private readonly bool _ownsMetrics;
    private bool _disposed;

    public GameServerHost(GameServerHostOptions options, ILoggerFactory? loggerFactory = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options = options;
        _loggerFactory = loggerFactory ?? Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance;
        _logger = _loggerFactory.CreateLogger<GameServerHost>();
        _time = time;
        // Metrics passed in through the options belong to the caller, so DisposeAsync releases
        // only a meter created here.
        _ownsMetrics = options.Metrics is null;
        _metrics = options.Metrics ?? new KorvalinMetrics(KorvalinMetrics.GameMeter);
        var tick = options.Server.TickInterval;
        _clock = new HousekeepingClock(time ?? TimeProvider.System, tick, TickAll, "Game server housekeeping");
    }

    public GameServerHostOptions Options { get; }

    public string PublicAddress => Options.PublicAddress;

    public IReadOnlyList<GameServer> Servers
    {
        get
        {
            lock (_gate)
            {
                // Callers get a copy, so they can loop over it or await without holding the gate
                // while worlds come and go.
                return [.. _servers];
            }
        }
    }

    /// <summary>Starts a server for the world on a free port of the range; null when no port or slot is free.</summary>
    public GameServer? Start(WorldDefinition world)
    {
        ArgumentNullException.ThrowIfNull(world);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // A stopped world counts towards the limit until Forget has removed it.
            if (_servers.Count >= Options.MaxWorlds)
            {
                return null;
            }

            var logger = _loggerFactory.CreateLogger<GameServer>();
            foreach (var port in CandidatePorts())
            {
                // With ownClock false the world is ticked by TickAll, and its transport joins the
                // pump that Least picks.
                var server = new GameServer(world, Options.Server, logger, _time, ownClock: false, _metrics, (o, events) => new Transport.LiteNetTransport(o, events, _pumps.Least()));
                if (server.Start(Options.BindAddress, port))
                {
                    _servers.Add(server);
                    // Registered after the add so that Forget finds the entry; the default
                    // scheduler runs it on the pool, where it waits for the gate this method still
                    // holds.
                    _ = server.Stopped.ContinueWith(_ => Forget(server), TaskScheduler.Default);
                    return server;
                }

                // A server that failed to start is discarded, and the next port gets a fresh
                // instance.
                server.Dispose();
            }

            return null;
        }
    }

    /// <summary>Closes every world, kicking its players with the reason, and waits for them to stop.</summary>
    public async Task CloseAllAsync(string reason)
    {
        var closing = Servers.Select(s => s.CloseAsync(reason)).ToArray();
        await Task.WhenAll(closing).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            // Set under the gate before closing, so no later Start can add a world that
            // CloseAllAsync would miss.
            _disposed = true;
        }

        await CloseAllAsync("The server is shutting down.").ConfigureAwait(false);
        await _clock.DisposeAsync().ConfigureAwait(false);
        _pumps.Dispose();
        if (_ownsMetrics)
        {
            _metrics.Dispose();
        }
    }

    private void TickAll()
    {
        var servers = Servers;
        RecordCounts(servers);
        foreach (var server in servers)
        {
            try
            {
                server.Tick();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One world's fault must not stop the housekeeping of the others.
                GameServerLog.HousekeepingFault(_logger, server.World.Name, e);
            }
        }
    }

    private void RecordCounts(IReadOnlyList<GameServer> servers)
    {
        // Both kinds are recorded even when empty: two rooms with 3 and 1 players and no realm
        // give 2 and 4 for rooms, 0 and 0 for realms.
        foreach (var kind in new[] { WorldKind.Room, WorldKind.Realm })
        {
            var tag = new KeyValuePair<string, object?>("kind", Master.WorldKindNames.Of(kind));
            var worlds = servers.Where(s => s.World.Kind == kind).ToList();
            _metrics.Rooms.Record(worlds.Count, tag);
            _metrics.Players.Record(worlds.Sum(s => s.PlayerCount), tag);
        }
    }

    /// <summary>
    /// Reads the server list lazily, so it must be enumerated under the gate, as Start does. With
    /// ports 7000 to 7002 and 7001 in use it yields 7000, 7002 and then, if allowed, 0, which lets
    /// the system choose.
    /// </summary>
    private IEnumerable<int> CandidatePorts()
    {
        if (Options.Ports == PortRange.Any)
        {
            yield return 0;
            yield break;
        }

        var used = _servers.Select(s => s.Port).ToHashSet();
        for (var port = Options.Ports.From; port <= Options.Ports.To; port++)
        {
            if (!used.Contains(port))
            {
                yield return port;
            }
        }

        if (Options.AnyPortWhenRangeTaken)
        {
            yield return 0;
        }
    }

    private void Forget(GameServer server)
    {
        lock (_gate)
        {
            _servers.Remove(server);
        }

        server.Dispose();
    }
}
