/*
 * Keeps rooms, realm worlds and game servers in three PostgreSQL tables: master_game_servers,
 * master_worlds and master_closes. A world's row begins as a claim without a server (ClaimAsync),
 * gains its server, id and port once started (PlaceAsync), is refreshed by heartbeats
 * (RecordAsync, ApplyWorldsAsync) and is deleted by a heartbeat, a leave or the sweep. A world to
 * be closed waits in master_closes until a snapshot shows it gone. InitializeAsync must have
 * created the tables before other calls. Look-ups of realm worlds in progress are the one piece of
 * directory state held in memory.
 */
using System.Diagnostics;
using Korvalin.Protocol.Vehicles;
using Korvalin.Server.Diagnostics;
using Korvalin.Server.Game;
using Korvalin.Server.Storage;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Korvalin.Server.Master;

/// <summary>
/// The room directory and game-server registry in PostgreSQL, shared by every master that uses the same database:
/// each heartbeat, to whichever master it reaches, writes the process's snapshot; each master lists and places rooms
/// from the same rows. A process whose last heartbeat is older than the time-out no longer counts, and the sweep
/// (of any master) deletes it with its rooms. A room name is claimed by inserting its row before it is placed, so two
/// masters can never place the same name twice.
/// </summary>
internal sealed class PostgresRoomDirectory : IRoomDirectory, IAsyncDisposable
{
    /// <summary>
    /// Both words are stored in the kind column and also written out in several SQL texts below, so
    /// a change here must be made there and to existing rows too.
    /// </summary>
    private const string Room = "room";
    private const string Realm = "realm";

    // Keys of the transaction locks that order the claims of rooms and of realm worlds (any fixed numbers will do).
    private const long RoomClaimLock = 0x4B56_0001;
    /// <summary>
    /// Differs from the room key so that claims of realm worlds and claims of rooms do not wait for
    /// each other. Masters sharing a database must agree on both numbers.
    /// </summary>
    private const long RealmClaimLock = 0x4B56_0002;

    private readonly NpgsqlDataSource _db;
    private readonly HttpClient _http;
    private readonly MasterOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private readonly KorvalinMetrics _metrics;
    /// <summary>
    /// Guards _pendingWorlds. It is not held during database or network work.
    /// </summary>
    private readonly Lock _gate = new();
    /// <summary>
    /// Look-ups of realm worlds now running in this master, by folded name; ordinal comparison is
    /// enough because Key has already folded it. An entry goes when its task ends.
    /// </summary>
    private readonly Dictionary<string, Task<ServerAddress?>> _pendingWorlds = new(StringComparer.Ordinal);

    public PostgresRoomDirectory(MasterOptions options, string connectionString, TimeProvider time, ILogger logger, KorvalinMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        _options = options;
        _time = time;
        _logger = logger;
        _metrics = metrics;
        // Sets up a connection pool without connecting yet; the first connection is opened by the
        // first method that needs one.
        _db = NpgsqlDataSource.Create(connectionString);
        // As in GameServerRegistry, a handler from the options is not disposed along with the
        // client.
        _http = options.ControlHandler is { } handler ? new HttpClient(handler, disposeHandler: false) : new HttpClient();
        _http.Timeout = options.ControlRequestTimeout;
    }

    /// <summary>A claim not placed within this time belongs to a master that stopped halfway; its name is freed.</summary>
    private TimeSpan ClaimTimeout => _options.ControlRequestTimeout * 4 + TimeSpan.FromSeconds(10);

    /// <summary>
    /// UTC milliseconds by this master's clock. Rows written by one master are compared with the
    /// time of another, so the time-outs assume that their clocks agree.
    /// </summary>
    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The oldest heartbeat that still counts. At the default 15 seconds and a Now of 100000 this
    /// is 85000; a server last seen at 85000 is alive here and is also spared by the sweep, which
    /// deletes what is strictly older.
    /// </summary>
    private long AliveSince => Now - (long)_options.GameServerTimeout.TotalMilliseconds;

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        var connection = await _db.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            await SchemaMigrator.ApplyAsync(connection, MasterSchema.Component, MasterSchema.Migrations, _logger, cancellationToken, _time).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Reads without changing anything. The inner join drops claims still being placed, since their
    /// server_id is null and matches no server.
    /// </summary>
    public async Task<IReadOnlyList<RoomInfo>> ListRoomsAsync(CancellationToken cancellationToken)
    {
        var rooms = new List<RoomInfo>();
        var connection = await _db.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            // Rows the sweep has not reached yet are left out here already: silent servers, rooms empty too long, closes asked for.
            using var command = Command(
                connection,
                "SELECT s.address, w.port, w.name, COALESCE(w.owner, ''), w.max_players, w.players FROM master_worlds w "
                + "JOIN master_game_servers s ON s.id = w.server_id "
                + "WHERE w.kind = 'room' AND w.port IS NOT NULL AND s.last_seen_ms >= @alive "
                + "AND NOT (w.players = 0 AND w.empty_since_ms < @empty) "
                + "AND NOT EXISTS (SELECT 1 FROM master_closes c WHERE c.server_id = w.server_id AND c.world_id = w.world_id) "
                + "ORDER BY w.created_ms, w.name_key",
                ("@alive", AliveSince),
                ("@empty", EmptySince));
            var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    // Columns are read by position, so the order of the SELECT list must match the
                    // arguments of RoomInfo.
                    rooms.Add(new RoomInfo(reader.GetString(0), reader.GetInt32(1), reader.GetString(2), reader.GetString(3), reader.GetInt32(4), reader.GetInt32(5)));
                }
            }
        }

        return rooms;
    }

    public async Task<RoomCreation> CreateRoomAsync(RoomRequest request, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(request);
        // Sweeping first frees the names and places held by silent servers, stale claims and rooms
        // empty too long, which would otherwise count against this request.
        await SweepAsync(cancellationToken).ConfigureAwait(false);
        var key = Key(request.Name);
        var connection = await _db.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            // Claim.Claimed alone passes the switch. From then on a row holds the name, and
            // PlaceAsync either completes that row or removes it.
            switch (await ClaimAsync(connection, Room, key, request.Name, request.Owner, request.MaxPlayers, _options.MaxRooms, request.Creator, cancellationToken).ConfigureAwait(false))
            {
                case Claim.Full:
                    return RoomCreation.Refused(503, "No room can be created right now. Try again later.");
                case Claim.Taken:
                    return RoomCreation.Refused(409, "A room with that name already exists.");
                case Claim.CreatorFull:
                    return RoomCreation.Refused(429, AddressLimits.TooManyLiveRooms(_options.Limits.MaxLiveRooms));
            }

            var world = new WorldDefinition(request.Name, WorldKind.Room, request.MaxPlayers, request.Owner);
            return await PlaceAsync(connection, Room, key, world, cancellationToken).ConfigureAwait(false) is { } address
                ? RoomCreation.Created(address)
                : RoomCreation.Refused(503, RoomDirectory.NoServerReason);
        }
    }

    /// <summary>
    /// Answers null for an invalid name without touching the database. Other callers share one task
    /// per folded name, so two spellings that fold to the same key start one look-up.
    /// </summary>
    public async Task<ServerAddress?> GetWorldAsync(string name, CancellationToken cancellationToken)
    {
        if (!Utils.IsAlphanumericOrSpaces(name, false, 30))
        {
            return null;
        }

        // Many players entering a new world at once through this master wait on one look-up.
        var key = Key(name);
        Task<ServerAddress?> finding;
        lock (_gate)
        {
            if (!_pendingWorlds.TryGetValue(key, out finding!))
            {
                finding = FindOrPlaceWorldAsync(name, key);
                _pendingWorlds[key] = finding;
                // Attached after the task was stored: the other way round, a task that had already
                // ended could be removed before it was added and then stay for good. It also runs
                // when the look-up fails, so the next request tries again.
                _ = finding.ContinueWith(
                    _ =>
                    {
                        lock (_gate)
                        {
                            _pendingWorlds.Remove(key);
                        }
                    },
                    CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously,
                    TaskScheduler.Default);
            }
        }

        // Cancelling ends this caller's wait and leaves the shared look-up running for the others.
        return await finding.WaitAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<HeartbeatOutcome> HeartbeatAsync(GameServerHeartbeat heartbeat, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(heartbeat);
        if (_options.Secret is null)
        {
            return HeartbeatOutcome.Refused(403, "This master takes no remote game servers: no shared secret is configured.");
        }

        if (GameServerRegistry.Validate(heartbeat) is { } problem)
        {
            return HeartbeatOutcome.Refused(400, problem);
        }

        IReadOnlyList<long> closes;
        var connection = await _db.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            // The server's row and its worlds change together: an exception before the commit
            // rolls the whole snapshot back.
            var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            await using (transaction.ConfigureAwait(false))
            {
                closes = heartbeat.Leaving
                    ? await LeaveAsync(connection, heartbeat, cancellationToken).ConfigureAwait(false)
                    : await RecordAsync(connection, heartbeat, cancellationToken).ConfigureAwait(false);
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            }
        }

        // Runs after the commit because it uses a connection of its own and would not see the
        // fresh last_seen_ms before then. Rooms closed by this sweep miss the reply below, whose
        // list is already read, and go out with the next heartbeat.
        await SweepAsync(cancellationToken).ConfigureAwait(false);
        // The server is null because here a process exists as rows, not as an object.
        return HeartbeatOutcome.Accepted(new HeartbeatReply(_options.HeartbeatInterval.TotalSeconds, closes), null);
    }

    public async Task SweepAsync(CancellationToken cancellationToken)
    {
        var connection = await _db.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            // Every master sweeps before each creation and heartbeat: the whole sweep is one batch, one round trip,
            // each step seeing the ones before it. Every step returns rows, so the answers line up.
            using var sweep = new NpgsqlBatch(connection);
            // Has to come first: the next two steps delete what belongs to servers no longer in
            // the table. Its returned rows feed the log.
            Add(sweep, "DELETE FROM master_game_servers WHERE last_seen_ms < @alive RETURNING id, address, last_seen_ms", ("@alive", AliveSince));
            // Counting through a WITH query makes the DELETE yield exactly one row, so this step
            // has a result set for the reader to step over. Claims have no server yet and are
            // spared by the null test.
            Add(sweep, "WITH gone AS (DELETE FROM master_worlds WHERE server_id IS NOT NULL AND server_id NOT IN (SELECT id FROM master_game_servers) RETURNING 1) SELECT COUNT(*) FROM gone");
            Add(sweep, "WITH gone AS (DELETE FROM master_closes WHERE server_id NOT IN (SELECT id FROM master_game_servers) RETURNING 1) SELECT COUNT(*) FROM gone");
            // Frees names whose placement never finished. With the default 5 second control
            // time-out a claim gets 5 * 4 + 10 = 30 seconds.
            Add(sweep, "WITH gone AS (DELETE FROM master_worlds WHERE server_id IS NULL AND created_ms < @stale RETURNING 1) SELECT COUNT(*) FROM gone", ("@stale", Now - (long)ClaimTimeout.TotalMilliseconds));

            // A room empty too long leaves the list now and is closed through its server's next heartbeat reply.
            Add(
                sweep,
                "WITH gone AS (DELETE FROM master_worlds WHERE kind = 'room' AND server_id IS NOT NULL AND players = 0 AND empty_since_ms < @empty RETURNING server_id, world_id), "
                + "closed AS (INSERT INTO master_closes (server_id, world_id) SELECT server_id, world_id FROM gone ON CONFLICT DO NOTHING RETURNING 1) SELECT COUNT(*) FROM closed",
                ("@empty", EmptySince));
            // Comes last so that the metrics count what is left after the deletions. Claims are
            // left out.
            Add(
                sweep,
                "SELECT (SELECT COUNT(*) FROM master_worlds WHERE kind = 'room' AND server_id IS NOT NULL), (SELECT COUNT(*) FROM master_worlds WHERE kind = 'realm' AND server_id IS NOT NULL), "
                + "(SELECT COUNT(*) FROM master_game_servers)");
            var reader = await sweep.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    var server = ServerName(reader.GetString(0), reader.GetString(1));
                    var lastSeen = DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2));
                    MasterLog.Expired(_logger, server, lastSeen);
                }

                // Moves from the first result, the expired servers, over steps two to five to the
                // counts in step six. Adding or removing a step above means changing this number.
                for (var step = 0; step < 5; step++)
                {
                    await reader.NextResultAsync(cancellationToken).ConfigureAwait(false);
                }

                if (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    _metrics.Rooms.Record(reader.GetInt64(0), new KeyValuePair<string, object?>("kind", Room));
                    _metrics.Rooms.Record(reader.GetInt64(1), new KeyValuePair<string, object?>("kind", Realm));
                    _metrics.GameServers.Record(reader.GetInt64(2));
                }
            }
        }
    }

    /// <summary>
    /// Ready means at least one live server; whether it has room is not checked. A failing database
    /// shows as an exception rather than as a returned reason.
    /// </summary>
    public async Task<string?> ReadinessProblemAsync(CancellationToken cancellationToken)
    {
        var connection = await _db.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            using var command = Command(connection, "SELECT COUNT(*) FROM master_game_servers WHERE last_seen_ms >= @alive", ("@alive", AliveSince));
            var alive = Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
            return alive > 0 ? null : RoomDirectory.NoServerRegisteredReason;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _db.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Rooms without players since before this moment are due for removal. At the default 60
    /// seconds and a Now of 100000 it is 40000; a room empty since exactly 40000 stays.
    /// </summary>
    private long EmptySince => Now - (long)_options.EmptyRoomTimeout.TotalMilliseconds;

    /// <summary>Names compare as the in-memory directory compares them: look-alikes of a taken name are taken.</summary>
    private static string Key(string name) => NameKey.Of(name);

    private static string ServerName(string id, string address) => $"game server {id} at {address}";

    private async Task<ServerAddress?> FindOrPlaceWorldAsync(string name, string key)
    {
        // Yield first so the caller's lock is released before the database is asked.
        await Task.Yield();
        var waited = Stopwatch.StartNew();
        // Another master's claim counts as stale after this same time, so waiting longer for it
        // would be pointless.
        var patience = ClaimTimeout;
        // No caller's token is used in this method, because several callers may be waiting for the
        // one result.
        var connection = await _db.OpenConnectionAsync(CancellationToken.None).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            // Each round looks for the row and then tries to claim the name. Claim.Taken means
            // someone else inserted it in between, so the loop goes round and finds their row.
            while (true)
            {
                // The liveness test sits in the join and not in WHERE, so the row is returned even
                // when its server is silent. That separates three cases: no row (free to claim), a
                // null server_id (being placed) and a server_id with a null address (server silent
                // or deleted).
                using (var find = Command(
                    connection,
                    "SELECT w.server_id, w.port, s.address FROM master_worlds w LEFT JOIN master_game_servers s ON s.id = w.server_id AND s.last_seen_ms >= @alive "
                    + "WHERE w.kind = 'realm' AND w.name_key = @key",
                    ("@alive", AliveSince),
                    ("@key", key)))
                {
                    var reader = await find.ExecuteReaderAsync(CancellationToken.None).ConfigureAwait(false);
                    await using (reader.ConfigureAwait(false))
                    {
                        if (await reader.ReadAsync(CancellationToken.None).ConfigureAwait(false))
                        {
                            if (!reader.IsDBNull(0) && !reader.IsDBNull(2))
                            {
                                return new ServerAddress(reader.GetString(2), reader.GetInt32(1));
                            }

                            // Placed on a server that has gone silent: the world starts afresh elsewhere.
                            if (!reader.IsDBNull(0))
                            {
                                var gone = reader.GetString(0);
                                await reader.DisposeAsync().ConfigureAwait(false);
                                // The reader is closed first because a connection runs one command
                                // at a time. Matching on the server too keeps the row if another
                                // master has meanwhile placed the world somewhere else.
                                await ExecuteAsync(connection, "DELETE FROM master_worlds WHERE kind = 'realm' AND name_key = @key AND server_id = @server", CancellationToken.None, ("@key", key), ("@server", gone)).ConfigureAwait(false);
                                continue;
                            }

                            // Another master is placing it: wait for that, within reason.
                            if (waited.Elapsed > patience)
                            {
                                return null;
                            }

                            await reader.DisposeAsync().ConfigureAwait(false);
                            await Task.Delay(TimeSpan.FromMilliseconds(100)).ConfigureAwait(false);
                            continue;
                        }
                    }
                }

                // Realm worlds have no owner and no creator, so they count against no address.
                var claim = await ClaimAsync(connection, Realm, key, name, null, _options.RealmWorldCapacity, _options.MaxRealmWorlds, null, CancellationToken.None).ConfigureAwait(false);
                if (claim == Claim.Full)
                {
                    return null;
                }

                if (claim == Claim.Claimed)
                {
                    var world = new WorldDefinition(name, WorldKind.Realm, _options.RealmWorldCapacity);
                    // The token is meant for a room's creator, so callers entering a realm world
                    // do not receive one.
                    return await PlaceAsync(connection, Realm, key, world, CancellationToken.None).ConfigureAwait(false) is { } placed
                        ? placed with { Token = null }
                        : null;
                }
            }
        }
    }

    /// <summary>
    /// Claims a name by inserting its row, unless <paramref name="cap"/> worlds of the kind (placed or being placed)
    /// already exist, or the <paramref name="creator"/> address already has as many rooms open as it may. Claims of
    /// one kind queue on a transaction lock, so each counts every claim committed before it: two masters (or two
    /// requests of one) cannot both see the last free place and both take it, and an address gets no more rooms
    /// by asking several masters at once.
    /// </summary>
    private async Task<Claim> ClaimAsync(NpgsqlConnection connection, string kind, string key, string name, string? owner, int maxPlayers, int cap, string? creator, CancellationToken cancellationToken)
    {
        var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await using (transaction.ConfigureAwait(false))
        {
            // One round trip: the lock, then the counts and the insert that only happens when both are below their caps.
            var perCreator = _options.Limits.MaxLiveRooms;
            using var claim = new NpgsqlBatch(connection, transaction);
            // A statement of its own, so that the next one takes its view of the table after the
            // lock is granted and sees the claims committed while it waited. The lock is released
            // when the transaction ends, by commit or rollback.
            Add(claim, "SELECT pg_advisory_xact_lock(@lock)", ("@lock", kind == Room ? RoomClaimLock : RealmClaimLock));
            // The counts show the table before the insert. With a cap of 512 and 511 worlds the
            // row goes in and total still reads 511; at 512 nothing is inserted. A null creator
            // equals no stored value in SQL, so mine is then 0.
            Add(
                claim,
                "WITH counts AS (SELECT (SELECT COUNT(*) FROM master_worlds WHERE kind = @kind) AS total, "
                + "(SELECT COUNT(*) FROM master_worlds WHERE kind = @kind AND creator = @creator) AS mine), "
                + "claimed AS (INSERT INTO master_worlds (kind, name_key, name, owner, max_players, empty_since_ms, created_ms, creator) "
                + "SELECT @kind, @key, @name, @owner, @max, @now, @now, @creator FROM counts WHERE total < @cap AND mine < @mine ON CONFLICT DO NOTHING RETURNING 1) "
                + "SELECT total, mine, (SELECT COUNT(*) FROM claimed) FROM counts",
                ("@kind", kind),
                ("@key", key),
                ("@name", name),
                ("@owner", (object?)owner ?? DBNull.Value),
                ("@max", maxPlayers),
                ("@now", Now),
                ("@creator", (object?)creator ?? DBNull.Value),
                ("@cap", (long)cap),
                ("@mine", (long)perCreator));
            long total, mine, inserted;
            var reader = await claim.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                // Steps over the lock's own result to the row of counts.
                await reader.NextResultAsync(cancellationToken).ConfigureAwait(false);
                await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
                (total, mine, inserted) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
            }

            // Both early returns leave without committing, which rolls back and releases the lock.
            // A full directory is reported before a full creator, and either one before a taken
            // name.
            if (total >= cap) return Claim.Full;
            if (mine >= perCreator) return Claim.CreatorFull;
            // Committing here shows the claim to other masters and lets the next claim proceed
            // before the slow start of the world on a game server.
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            // Below both limits, the insert can be skipped only because the kind and folded name
            // already have a row, placed or still claimed.
            return inserted == 1 ? Claim.Claimed : Claim.Taken;
        }
    }

    /// <summary>Starts the claimed world on the least loaded live server that takes it; frees the claim when none does.</summary>
    private async Task<ServerAddress?> PlaceAsync(NpgsqlConnection connection, string kind, string key, WorldDefinition world, CancellationToken cancellationToken)
    {
        // Servers are tried in order until one starts the world. An exception on the way leaves
        // the claim in the table, where the sweep frees it once it is stale.
        foreach (var site in await SitesByLoadAsync(connection, cancellationToken).ConfigureAwait(false))
        {
            var name = ServerName(site.Id, site.Address);
            if (await GameServerControl.StartWorldAsync(_http, _options.Secret!, site.ControlUrl, name, world, _logger, cancellationToken).ConfigureAwait(false) is not { } started)
            {
                continue;
            }

            // Completes the row only while it is still an unplaced claim. The empty time starts
            // again here, so time spent on starting does not count toward the room's time-out.
            var placed = await ExecuteAsync(
                connection,
                "UPDATE master_worlds SET server_id = @server, world_id = @world, port = @port, empty_since_ms = @now WHERE kind = @kind AND name_key = @key AND server_id IS NULL",
                cancellationToken,
                ("@server", site.Id),
                ("@world", started.Id),
                ("@port", started.Port),
                ("@now", Now),
                ("@kind", kind),
                ("@key", key)).ConfigureAwait(false);
            if (placed == 0)
            {
                // The claim was swept as stale while the server was starting the world: it has no room in the list.
                await ExecuteAsync(connection, "INSERT INTO master_closes (server_id, world_id) VALUES (@server, @world) ON CONFLICT DO NOTHING", cancellationToken, ("@server", site.Id), ("@world", started.Id)).ConfigureAwait(false);
                return null;
            }

            MasterLog.Placed(_logger, world.Kind, world.Name, name, started.Port);
            return new ServerAddress(site.Address, started.Port, started.Token);
        }

        // No server took the world, so the name is released. The null test spares a row that has
        // been given a server in the meantime.
        await ExecuteAsync(connection, "DELETE FROM master_worlds WHERE kind = @kind AND name_key = @key AND server_id IS NULL", cancellationToken, ("@kind", kind), ("@key", key)).ConfigureAwait(false);
        return null;
    }

    /// <summary>Live servers with room to spare, the least loaded (share of capacity in use, then players) first.</summary>
    private async Task<List<Site>> SitesByLoadAsync(NpgsqlConnection connection, CancellationToken cancellationToken)
    {
        var sites = new List<Site>();
        // The left join keeps servers without worlds, and counting name_key gives those 0 where
        // COUNT(*) would give 1. The cast avoids integer division, which would turn every share
        // below one into 0: a server with 3 of 10 (0.3) comes before one with 2 of 4 (0.5). The id
        // settles ties.
        using var command = Command(
            connection,
            "SELECT s.id, s.address, s.control_url FROM master_game_servers s LEFT JOIN master_worlds w ON w.server_id = s.id "
            + "WHERE s.last_seen_ms >= @alive GROUP BY s.id, s.address, s.control_url, s.capacity HAVING COUNT(w.name_key) < s.capacity "
            + "ORDER BY COUNT(w.name_key)::float8 / s.capacity, COALESCE(SUM(w.players), 0), s.id",
            ("@alive", AliveSince));
        var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        await using (reader.ConfigureAwait(false))
        {
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                sites.Add(new Site(reader.GetString(0), reader.GetString(1), reader.GetString(2)));
            }
        }

        return sites;
    }

    private async Task<IReadOnlyList<long>> LeaveAsync(NpgsqlConnection connection, GameServerHeartbeat heartbeat, CancellationToken cancellationToken)
    {
        // A repeated leave deletes no row and so is not logged again.
        if (await ExecuteAsync(connection, "DELETE FROM master_game_servers WHERE id = @id", cancellationToken, ("@id", heartbeat.Id)).ConfigureAwait(false) > 0)
        {
            var server = ServerName(heartbeat.Id, heartbeat.Address);
            MasterLog.Left(_logger, server);
        }

        // Removes the worlds at once instead of leaving them to the sweep. Pending closes go too,
        // as the process is no longer registered to be told of them.
        await ExecuteAsync(connection, "DELETE FROM master_worlds WHERE server_id = @id", cancellationToken, ("@id", heartbeat.Id)).ConfigureAwait(false);
        await ExecuteAsync(connection, "DELETE FROM master_closes WHERE server_id = @id", cancellationToken, ("@id", heartbeat.Id)).ConfigureAwait(false);
        return [];
    }

    /// <summary>Writes a snapshot newer than the stored one and answers the worlds to close.</summary>
    private async Task<IReadOnlyList<long>> RecordAsync(NpgsqlConnection connection, GameServerHeartbeat heartbeat, CancellationToken cancellationToken)
    {
        // Taken once, so the server's last_seen_ms and the times of its worlds rest on the same
        // moment.
        var now = Now;
        // Null when the snapshot was not newer and got ignored, true for a new process, false for
        // a refreshed one.
        bool? inserted = null;
        // With sequence 41 stored, a snapshot numbered 42 updates the row; another 41 updates
        // nothing, not even last_seen_ms, and returns no row. In PostgreSQL xmax is 0 on a row
        // just inserted, which tells a registration from a refresh. The row stays locked until the
        // commit, so snapshots of one process are applied one after another.
        using (var upsert = Command(
            connection,
            "INSERT INTO master_game_servers (id, address, control_url, port_from, port_to, capacity, sequence, latest_world_id, last_seen_ms) "
            + "VALUES (@id, @address, @control, @from, @to, @capacity, @sequence, @latest, @now) "
            + "ON CONFLICT (id) DO UPDATE SET address = excluded.address, control_url = excluded.control_url, port_from = excluded.port_from, port_to = excluded.port_to, "
            + "capacity = excluded.capacity, sequence = excluded.sequence, latest_world_id = excluded.latest_world_id, last_seen_ms = excluded.last_seen_ms "
            + "WHERE master_game_servers.sequence < excluded.sequence RETURNING (xmax = 0)",
            ("@id", heartbeat.Id),
            ("@address", heartbeat.Address),
            ("@control", heartbeat.ControlUrl),
            ("@from", heartbeat.PortFrom),
            ("@to", heartbeat.PortTo),
            ("@capacity", heartbeat.Capacity),
            ("@sequence", heartbeat.Sequence),
            ("@latest", heartbeat.LatestWorldId),
            ("@now", now)))
        {
            if (await upsert.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is bool fresh)
            {
                inserted = fresh;
            }
        }

        // An older or repeated snapshot (by sequence) changes nothing.
        if (inserted is { } isNew)
        {
            if (isNew)
            {
                var server = ServerName(heartbeat.Id, heartbeat.Address);
                MasterLog.Registered(_logger, server, heartbeat.PortFrom, heartbeat.PortTo, heartbeat.Capacity, heartbeat.ControlUrl);
            }

            await ApplyWorldsAsync(connection, heartbeat, now, cancellationToken).ConfigureAwait(false);
        }

        // Read after the worlds are applied, so it includes closes just added by AdoptAsync and
        // omits those carried out. A close is repeated in each reply until a snapshot shows the
        // world gone; an ignored snapshot gets the list as well.
        var closes = new List<long>();
        using var pending = Command(connection, "SELECT world_id FROM master_closes WHERE server_id = @id ORDER BY world_id", ("@id", heartbeat.Id));
        var reader = await pending.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        await using (reader.ConfigureAwait(false))
        {
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                closes.Add(reader.GetInt64(0));
            }
        }

        return closes;
    }

    private async Task ApplyWorldsAsync(NpgsqlConnection connection, GameServerHeartbeat heartbeat, long now, CancellationToken cancellationToken)
    {
        var id = heartbeat.Id;
        // Includes worlds that are closing: they still exist in the process, so their close
        // entries must stay for now.
        var reported = heartbeat.Worlds.Select(w => w.Id).ToArray();
        var open = heartbeat.Worlds.Where(w => !w.Closing).ToArray();
        // Turns a duration into a point in time on this master's clock: with now at 100000 and 2.5
        // empty seconds the result is 97500. A world with players gets now.
        long EmptySince(HeartbeatWorld world) => world.Players > 0 ? now : now - (long)(world.EmptySeconds * 1000);

        // One round trip however many worlds the process has: every step returns rows, so the answers line up.
        var updated = new HashSet<long>();
        var closing = new HashSet<long>();
        using (var apply = new NpgsqlBatch(connection))
        {
            // Worlds absent from a snapshot taken after they were made have been dropped by the process, and so have
            // the closes it carried out.
            Add(apply, "WITH gone AS (DELETE FROM master_worlds WHERE server_id = @id AND world_id <= @latest AND NOT (world_id = ANY(@reported)) RETURNING 1) SELECT COUNT(*) FROM gone", ("@id", id), ("@latest", heartbeat.LatestWorldId), ("@reported", reported));
            // The limit on world_id protects worlds newer than the snapshot. If its latest id is 7
            // and world 8 was placed while it travelled, 8 is missing from the list but its
            // entries are kept.
            Add(apply, "WITH gone AS (DELETE FROM master_closes WHERE server_id = @id AND world_id <= @latest AND NOT (world_id = ANY(@reported)) RETURNING 1) SELECT COUNT(*) FROM gone", ("@id", id), ("@latest", heartbeat.LatestWorldId), ("@reported", reported));
            // A closing world gives up its name right away, before the process has finished with
            // it. As it is not in open, it is not adopted again below.
            Add(apply, "WITH gone AS (DELETE FROM master_worlds WHERE server_id = @id AND world_id = ANY(@closing) RETURNING 1) SELECT COUNT(*) FROM gone", ("@id", id), ("@closing", heartbeat.Worlds.Where(w => w.Closing).Select(w => w.Id).ToArray()));
            // The four arrays run in parallel: the same position in each describes one world. The
            // returned ids show which reported worlds the directory already holds.
            Add(
                apply,
                "UPDATE master_worlds w SET players = v.players, empty_since_ms = v.empty_since, port = v.port "
                + "FROM unnest(@worlds, @players, @empty, @ports) AS v(world_id, players, empty_since, port) WHERE w.server_id = @id AND w.world_id = v.world_id RETURNING w.world_id",
                ("@worlds", open.Select(w => w.Id).ToArray()),
                ("@players", open.Select(w => w.Players).ToArray()),
                ("@empty", open.Select(EmptySince).ToArray()),
                ("@ports", open.Select(w => w.Port).ToArray()),
                ("@id", id));
            // A room removed by the sweep has no row left but is still reported until its server
            // closes it. Without this check it would be adopted and return to the list.
            Add(apply, "SELECT world_id FROM master_closes WHERE server_id = @id AND world_id = ANY(@open)", ("@id", id), ("@open", open.Select(w => w.Id).ToArray()));
            var reader = await apply.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                // Passes the three deletions and stops at the update's result, the fourth. It
                // depends on the order of the steps above.
                for (var step = 0; step < 3; step++)
                {
                    await reader.NextResultAsync(cancellationToken).ConfigureAwait(false);
                }

                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    updated.Add(reader.GetInt64(0));
                }

                await reader.NextResultAsync(cancellationToken).ConfigureAwait(false);
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    closing.Add(reader.GetInt64(0));
                }
            }
        }

        // Worlds the directory does not hold and is not closing: after a restart, taken over one by one.
        foreach (var world in open.Where(w => !updated.Contains(w.Id) && !closing.Contains(w.Id)))
        {
            await AdoptAsync(connection, heartbeat, world, EmptySince(world), now, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Takes over a world the directory does not hold (after a restart of the process's master); closes it when its name is taken.</summary>
    private async Task AdoptAsync(NpgsqlConnection connection, GameServerHeartbeat heartbeat, HeartbeatWorld world, long emptySince, long now, CancellationToken cancellationToken)
    {
        // Validate has already refused kinds that do not parse, so what is not a realm is a room.
        var kind = WorldKindNames.Parse(world.Kind) == WorldKind.Realm ? Realm : Room;
        var key = Key(world.Name);
        // Adoption skips ClaimAsync and its caps, because the world is already running. Zero rows
        // means that the name already has a row.
        var adopted = await ExecuteAsync(
            connection,
            "INSERT INTO master_worlds (kind, name_key, name, owner, max_players, server_id, world_id, port, players, empty_since_ms, created_ms) "
            + "VALUES (@kind, @key, @name, @owner, @max, @id, @world, @port, @players, @empty, @now) ON CONFLICT DO NOTHING",
            cancellationToken,
            ("@kind", kind),
            ("@key", key),
            ("@name", world.Name),
            ("@owner", kind == Room ? world.Owner ?? string.Empty : DBNull.Value),
            ("@max", world.MaxPlayers),
            ("@id", heartbeat.Id),
            ("@world", world.Id),
            ("@port", world.Port),
            ("@players", world.Players),
            ("@empty", emptySince),
            ("@now", now)).ConfigureAwait(false);
        if (adopted == 1)
        {
            var server = ServerName(heartbeat.Id, heartbeat.Address);
            MasterLog.Adopted(_logger, world.Name, server, world.Port);
            return;
        }

        // A name being placed right now is left alone; a name placed elsewhere closes this copy.
        var pending = await CountAsync(connection, "SELECT COUNT(*) FROM master_worlds WHERE kind = @kind AND name_key = @key AND server_id IS NULL", cancellationToken, ("@kind", kind), ("@key", key)).ConfigureAwait(false);
        // A claim without a server may belong to this very world, when its heartbeat arrives
        // before PlaceAsync has stored its id; closing it would end a room just created. The next
        // heartbeat settles it either way.
        if (pending == 0)
        {
            await ExecuteAsync(connection, "INSERT INTO master_closes (server_id, world_id) VALUES (@id, @world) ON CONFLICT DO NOTHING", cancellationToken, ("@id", heartbeat.Id), ("@world", world.Id)).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Appends one step to a batch; readers depend on the order of these calls.
    /// </summary>
    private static void Add(NpgsqlBatch batch, string sql, params (string Name, object Value)[] parameters)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in parameters)
        {
            // The database type follows from the .NET type of the value: a long becomes bigint and
            // a long[] becomes bigint[], as ANY and unnest need.
            command.Parameters.AddWithValue(name, value);
        }

        batch.BatchCommands.Add(command);
    }

    /// <summary>
    /// The caller disposes the command.
    /// </summary>
    private static NpgsqlCommand Command(NpgsqlConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        return command;
    }

    /// <summary>
    /// Answers the number of rows affected, which callers use to see whether a guarded statement
    /// applied. No transaction is passed: PostgreSQL ties it to the connection, so these commands
    /// join the one HeartbeatAsync has open.
    /// </summary>
    private static async Task<int> ExecuteAsync(NpgsqlConnection connection, string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    private static async Task<long> CountAsync(NpgsqlConnection connection, string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// What came of claiming a name. CreateRoomAsync turns the three failures into 409, 503 and
    /// 429, while FindOrPlaceWorldAsync looks again after Taken and gives up on Full.
    /// </summary>
    private enum Claim
    {
        Claimed,
        Taken,
        Full,
        CreatorFull,
    }

    /// <summary>
    /// What PlaceAsync needs to reach a server, as read before the first start attempt; the
    /// server's load may have changed since.
    /// </summary>
    private sealed record Site(string Id, string Address, string ControlUrl);
}
