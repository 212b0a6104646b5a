using System.Collections.Concurrent;
using System.Data.Common;
using System.Runtime.CompilerServices;
using Korvalin.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Korvalin.Server.Cloud;

/// <summary>
/// The players, tokens, saves and balances of the cloud backend in SQL that SQLite and PostgreSQL both run.
/// Every value reaches the database as a parameter. A save or a balance change is one transaction that first
/// touches the player's row, so two requests of one player never interleave.
/// </summary>
public sealed class CloudStore : IAsyncDisposable
{
    private readonly Func<DbConnection> _open;
    private readonly IAsyncDisposable? _owned;
    private readonly TimeProvider _time;

    /// <summary>
    /// SQLite takes one writer at a time; waiting here, in order, instead of in the driver's busy retries keeps a
    /// queue of writers fast and fair. Null on PostgreSQL, whose row locks order one player's writes only.
    /// </summary>
    private readonly SemaphoreSlim? _writer;

    /// <summary>Player transactions on SQLite, committed in groups by one writer; null on PostgreSQL.</summary>
    private readonly SqliteWriteQueue? _queue;

    /// <summary>Copies SQLite's write-ahead log into the database off the writers' path; null on PostgreSQL.</summary>
    private readonly SqliteCheckpointer? _checkpointer;

    /// <summary>The SQLite connections (pooled ones included) already set up as <see cref="Configure"/> does.</summary>
    private static readonly ConditionalWeakTable<SQLitePCL.sqlite3, object> Configured = [];

    /// <summary>
    /// The statements a long-lived connection (the SQLite writer's) keeps prepared, by their text; null for a text
    /// that cannot be kept, which goes through a command each time.
    /// </summary>
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, SqliteStatement?>> Kept = [];

    private const string FindPlayerSql = "SELECT player_id FROM cloud_tokens WHERE hash = @hash";

    private const int KeysPerRead = 8;

    private static readonly string LoadSql = "SELECT save_key, save_value FROM cloud_saves WHERE player_id = @id AND save_key IN ("
        + string.Join(", ", Enumerable.Range(0, KeysPerRead).Select(i => "@k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))) + ")";

    /// <summary>
    /// Open SQLite connections for the hottest reads, each keeping its statements prepared; a caller takes one for
    /// itself and gives it back. Null on PostgreSQL, where the driver keeps statements prepared on its pooled connections.
    /// </summary>
    private readonly ConcurrentBag<DbConnection>? _readers;

    private readonly int _maxReaders = 2 * Environment.ProcessorCount;
    private int _disposed;

    private CloudStore(Func<DbConnection> open, IAsyncDisposable? owned, string description, TimeProvider time)
    {
        _writer = owned is null ? new SemaphoreSlim(1, 1) : null;
        _open = open;
        _owned = owned;
        _time = time;
        Description = description;
        if (_writer is not null)
        {
            _readers = [];
            _checkpointer = new SqliteCheckpointer(OpenAsync);
            _queue = new SqliteWriteQueue(OpenKept, Writer);
        }
    }

    /// <summary>Where the data lives, without any password.</summary>
    public string Description { get; }

    public static CloudStore Sqlite(string path, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        var connection = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new CloudStore(() => new SqliteConnection(connection), null, "SQLite file " + path, time ?? TimeProvider.System);
    }

    public static CloudStore Postgres(string connectionString, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        var described = WithPreparedStatements(connectionString);
        var source = NpgsqlDataSource.Create(described.ConnectionString);
        return new CloudStore(source.CreateConnection, source, $"PostgreSQL database {described.Database} on {described.Host}", time ?? TimeProvider.System);
    }

    /// <summary>
    /// The same few statements run for every operation: the server keeps them parsed and planned, unless the
    /// connection string says otherwise (a pooler in front may not allow prepared statements).
    /// </summary>
    internal static NpgsqlConnectionStringBuilder WithPreparedStatements(string connectionString)
    {
        var described = new NpgsqlConnectionStringBuilder(connectionString);

        // The typed builder knows every keyword; only the plain one tells whether the operator wrote it.
        var written = new DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!written.ContainsKey("Max Auto Prepare") && !written.ContainsKey("MaxAutoPrepare")) described.MaxAutoPrepare = 32;
        return described;
    }

    public static CloudStore FromOptions(CloudOptions options, string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(options);
        return string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? Sqlite(options.SqlitePath ?? Path.Combine(dataDirectory, "cloud.db"))
            : Postgres(options.PostgresConnectionString);
    }

    /// <summary>Brings the tables to the newest version (see <see cref="CloudSchema"/>); SQLite also switches to write-ahead logging.</summary>
    public async Task InitializeAsync(CancellationToken cancellationToken, ILogger? log = null)
    {
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            if (connection is SqliteConnection)
            {
                await ExecuteAsync(connection, null, "PRAGMA journal_mode=WAL", cancellationToken).ConfigureAwait(false);
            }

            await SchemaMigrator.ApplyAsync(connection, CloudSchema.Component, CloudSchema.Migrations, log, cancellationToken, _time).ConfigureAwait(false);
        }
    }

    /// <summary>Null while the database answers a trivial query, otherwise why it does not (for the readiness check).</summary>
    public async Task<string?> ProbeAsync(CancellationToken cancellationToken)
    {
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            await ExecuteAsync(connection, null, "SELECT 1", cancellationToken).ConfigureAwait(false);
            return null;
        }
    }

    /// <summary>Makes a player with a starting balance in each currency and a token; returns the id and the token.</summary>
    public async Task<SignInReply> CreatePlayerAsync(IReadOnlyList<string> currencies, long startingBalance, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(currencies);
        var playerId = CloudTokens.NewPlayerId();
        var token = CloudTokens.NewToken();
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        using var writer = await WriterAsync(cancellationToken).ConfigureAwait(false);
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            await using (transaction.ConfigureAwait(false))
            {
                List<SqlStatement> rows =
                [
                    new("INSERT INTO cloud_players (id, created_ms, seen_ms) VALUES (@id, @now, @now)", ("@id", playerId), ("@now", now)),
                    new("INSERT INTO cloud_tokens (hash, player_id) VALUES (@hash, @id)", ("@hash", CloudTokens.Hash(token)), ("@id", playerId)),
                    .. currencies.Select(currency => new SqlStatement("INSERT INTO cloud_balances (player_id, currency, amount) VALUES (@id, @currency, @amount)", ("@id", playerId), ("@currency", currency), ("@amount", startingBalance))),
                ];
                await ExecuteAllAsync(connection, transaction, rows, cancellationToken).ConfigureAwait(false);
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            }
        }

        return new SignInReply(playerId, token);
    }

    /// <summary>The player a token belongs to, or null.</summary>
    public async Task<string?> FindPlayerAsync(string token, CancellationToken cancellationToken)
    {
        // Every request but a sign-in starts here: on SQLite it runs on a kept reader, its statement prepared once.
        if (_readers is not null)
        {
            return await WithReaderAsync(reader => ScalarAsync<string>(reader, null, FindPlayerSql, cancellationToken, ("@hash", CloudTokens.Hash(token))), cancellationToken).ConfigureAwait(false);
        }

        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            return await ScalarAsync<string>(connection, null, FindPlayerSql, cancellationToken, ("@hash", CloudTokens.Hash(token))).ConfigureAwait(false);
        }
    }

    /// <summary>Replaces a player's token by a new one (the old one stops working at once); null when the old one is unknown.</summary>
    public async Task<string?> RotateTokenAsync(string playerId, string oldToken, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(oldToken);
        var token = CloudTokens.NewToken();
        using var writer = await WriterAsync(cancellationToken).ConfigureAwait(false);
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            await using (transaction.ConfigureAwait(false))
            {
                var removed = await ExecuteAsync(connection, transaction, "DELETE FROM cloud_tokens WHERE hash = @hash AND player_id = @id", cancellationToken, ("@hash", CloudTokens.Hash(oldToken)), ("@id", playerId)).ConfigureAwait(false);
                if (removed != 1)
                {
                    return null;
                }

                await ExecuteAsync(connection, transaction, "INSERT INTO cloud_tokens (hash, player_id) VALUES (@hash, @id)", cancellationToken, ("@hash", CloudTokens.Hash(token)), ("@id", playerId)).ConfigureAwait(false);
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
                return token;
            }
        }
    }

    /// <summary>The stored JSON text of each of the keys that exists.</summary>
    public async Task<Dictionary<string, string>> LoadAsync(string playerId, IReadOnlyCollection<string> keys, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            // In groups of a fixed size (the last one padded by repeating a key), so the statement text never changes
            // and all groups go in one round trip.
            var statements = keys.Distinct(StringComparer.Ordinal).Chunk(KeysPerRead).Select(group => new SqlStatement(
                LoadSql,
                [("@id", playerId), .. Enumerable.Range(0, KeysPerRead).Select(i => ("@k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), (object)group[Math.Min(i, group.Length - 1)]))])).ToArray();
            foreach (var rows in await QueryAllAsync(connection, null, statements, cancellationToken).ConfigureAwait(false))
            {
                foreach (var row in rows)
                {
                    found[(string)row[0]] = (string)row[1];
                }
            }
        }

        return found;
    }

    /// <summary>Stores every value, replacing what was there, or none of them when the player's allowance would be exceeded.</summary>
    public async Task<SaveOutcome> SaveAsync(string playerId, IReadOnlyList<KeyValuePair<string, string>> values, long maxPlayerBytes, int maxKeys, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(values);
        using var writer = await WriterAsync(cancellationToken).ConfigureAwait(false);
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            await using (transaction.ConfigureAwait(false))
            {
                if (!await TouchAsync(connection, transaction, playerId, cancellationToken).ConfigureAwait(false))
                {
                    return SaveOutcome.NoSuchPlayer;
                }

                var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
                using (var command = Command(connection, transaction, "SELECT save_key, size FROM cloud_saves WHERE player_id = @id", ("@id", playerId)))
                {
                    var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
                    await using (reader.ConfigureAwait(false))
                    {
                        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                        {
                            sizes[reader.GetString(0)] = reader.GetInt64(1);
                        }
                    }
                }

                foreach (var (key, value) in values)
                {
                    sizes[key] = System.Text.Encoding.UTF8.GetByteCount(value);
                }

                if (sizes.Count > maxKeys)
                {
                    return SaveOutcome.TooManyKeys;
                }

                if (sizes.Values.Sum() > maxPlayerBytes)
                {
                    return SaveOutcome.PlayerFull;
                }

                var writes = values.Select(pair => new SqlStatement(
                    "INSERT INTO cloud_saves (player_id, save_key, save_value, size) VALUES (@id, @key, @value, @size) "
                    + "ON CONFLICT (player_id, save_key) DO UPDATE SET save_value = excluded.save_value, size = excluded.size",
                    ("@id", playerId),
                    ("@key", pair.Key),
                    ("@value", pair.Value),
                    ("@size", sizes[pair.Key]))).ToArray();
                await ExecuteAllAsync(connection, transaction, writes, cancellationToken).ConfigureAwait(false);
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
                return SaveOutcome.Saved;
            }
        }
    }

    public async Task<List<string>> ListKeysAsync(string playerId, CancellationToken cancellationToken)
    {
        var keys = new List<string>();
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            using var command = Command(connection, null, "SELECT save_key FROM cloud_saves WHERE player_id = @id ORDER BY save_key", ("@id", playerId));
            var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    keys.Add(reader.GetString(0));
                }
            }
        }

        return keys;
    }

    /// <summary>Removes a key; true when it existed.</summary>
    public async Task<bool> DeleteAsync(string playerId, string key, CancellationToken cancellationToken)
    {
        using var writer = await WriterAsync(cancellationToken).ConfigureAwait(false);
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            return await ExecuteAsync(connection, null, "DELETE FROM cloud_saves WHERE player_id = @id AND save_key = @key", cancellationToken, ("@id", playerId), ("@key", key)).ConfigureAwait(false) > 0;
        }
    }

    public async Task<List<Balance>> BalancesAsync(string playerId, CancellationToken cancellationToken)
    {
        var balances = new List<Balance>();
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            using var command = Command(connection, null, "SELECT currency, amount FROM cloud_balances WHERE player_id = @id ORDER BY currency", ("@id", playerId));
            var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                {
                    balances.Add(new Balance(reader.GetString(0), reader.GetInt64(1)));
                }
            }
        }

        return balances;
    }

    /// <summary>Sets one balance in a single statement; the caller has checked the amount against the bounds.</summary>
    public async Task<Balance?> SetBalanceAsync(string playerId, string currency, long amount, CancellationToken cancellationToken)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        using var writer = await WriterAsync(cancellationToken).ConfigureAwait(false);
        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            await using (transaction.ConfigureAwait(false))
            {
                if (!await TouchAsync(connection, transaction, playerId, cancellationToken).ConfigureAwait(false))
                {
                    return null;
                }

                await ExecuteAsync(
                    connection,
                    transaction,
                    "INSERT INTO cloud_balances (player_id, currency, amount) VALUES (@id, @currency, @amount) "
                    + "ON CONFLICT (player_id, currency) DO UPDATE SET amount = excluded.amount",
                    cancellationToken,
                    ("@id", playerId),
                    ("@currency", currency),
                    ("@amount", amount)).ConfigureAwait(false);
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
                return new Balance(currency, amount);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        Volatile.Write(ref _disposed, 1);
        while (_readers is not null && _readers.TryTake(out var reader))
        {
            ForgetStatements(reader);
            await reader.DisposeAsync().ConfigureAwait(false);
        }

        if (_queue is not null)
        {
            await _queue.DisposeAsync().ConfigureAwait(false);
        }

        if (_checkpointer is not null)
        {
            await _checkpointer.DisposeAsync().ConfigureAwait(false);
        }

        if (_owned is not null)
        {
            await _owned.DisposeAsync().ConfigureAwait(false);
        }

        // Pooled SQLite connections keep the file open; let it go with the store.
        ReleasePooledConnections();
    }

    /// <summary>
    /// Closes this store's idle pooled SQLite connections (and so its hold on the file). Only this store's pool:
    /// clearing every pool would pull connections from under another store of the same process in the middle of an open.
    /// </summary>
    internal void ReleasePooledConnections()
    {
        if (_writer is not null && _open() is SqliteConnection mine)
        {
            using (mine)
            {
                SqliteConnection.ClearPool(mine);
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction that first touches the player's row, so two operations of one
    /// player never interleave (the row lock on PostgreSQL; on SQLite the one writer, which commits the operations
    /// that queued up together, each in a savepoint of its own). The work decides whether to commit by returning; an
    /// exception rolls back everything it did, and only that. Null when the player is unknown.
    /// </summary>
    internal Task<T?> InPlayerTransactionAsync<T>(string playerId, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(work);
        return InPlayerTransactionAsync(playerId, [], (connection, transaction, _) => work(connection, transaction), cancellationToken);
    }

    /// <summary>
    /// As the other overload, with <paramref name="firstReads"/> run right after the touch, in the same round trip on
    /// PostgreSQL (so under the player's row lock), and their rows handed to the work.
    /// </summary>
    internal async Task<T?> InPlayerTransactionAsync<T>(string playerId, IReadOnlyList<SqlStatement> firstReads, Func<DbConnection, DbTransaction, List<object[]>[], Task<T>> work, CancellationToken cancellationToken)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(firstReads);
        ArgumentNullException.ThrowIfNull(work);
        SqlStatement[] statements = [new(TouchSql, ("@now", _time.GetUtcNow().ToUnixTimeMilliseconds()), ("@id", playerId)), .. firstReads];
        if (_queue is not null)
        {
            return await _queue.RunAsync(
                async (connection, transaction) => await QueryAllAsync(connection, transaction, statements, cancellationToken).ConfigureAwait(false) is [{ Count: 1 }, .. var rows]
                    ? await work(connection, transaction, rows).ConfigureAwait(false)
                    : null,
                cancellationToken).ConfigureAwait(false);
        }

        var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using (connection.ConfigureAwait(false))
        {
            // The connection opens outside the writer's turn; only the transaction waits for it.
            using var writer = await WriterAsync(cancellationToken).ConfigureAwait(false);
            var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            await using (transaction.ConfigureAwait(false))
            {
                if (await QueryAllAsync(connection, transaction, statements, cancellationToken).ConfigureAwait(false) is not [{ Count: 1 }, .. var rows])
                {
                    return null;
                }

                var result = await work(connection, transaction, rows).ConfigureAwait(false);
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
                return result;
            }
        }
    }

    /// <summary>How many groups of player transactions SQLite's writer committed together (0 on PostgreSQL).</summary>
    internal long GroupCommits => _queue?.Groups ?? 0;

    /// <summary>Completes when SQLite's next checkpoint has run (at once on PostgreSQL).</summary>
    internal Task NextCheckpoint => _checkpointer?.Next ?? Task.CompletedTask;

    internal long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Waits for the one SQLite writer's turn; disposing the result gives it up. Nothing to wait for on PostgreSQL.</summary>
    private async Task<IDisposable?> WriterAsync(CancellationToken cancellationToken)
    {
        if (_writer is null) return null;
        await _writer.WaitAsync(cancellationToken).ConfigureAwait(false);
        return new Turn(_writer, _checkpointer);
    }

    /// <summary>The same turn, waited for on the calling thread (the group writer's own).</summary>
    private IDisposable? Writer()
    {
        if (_writer is null) return null;
        _writer.Wait();
        return new Turn(_writer, _checkpointer);
    }

    private sealed class Turn(SemaphoreSlim writer, SqliteCheckpointer? checkpointer) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) != 0) return;
            writer.Release();
            checkpointer?.Committed();
        }
    }

    /// <summary>Touches the player's row (taking its lock on PostgreSQL); one row back when the player exists.</summary>
    private const string TouchSql = "UPDATE cloud_players SET seen_ms = @now WHERE id = @id RETURNING id";

    private async Task<bool> TouchAsync(DbConnection connection, DbTransaction transaction, string playerId, CancellationToken cancellationToken) =>
        await ExecuteAsync(connection, transaction, "UPDATE cloud_players SET seen_ms = @now WHERE id = @id", cancellationToken, ("@now", _time.GetUtcNow().ToUnixTimeMilliseconds()), ("@id", playerId)).ConfigureAwait(false) == 1;

    /// <summary>Runs a read on a kept SQLite reader of its own, opening one when all are busy; keeps at most a few.</summary>
    private async Task<T> WithReaderAsync<T>(Func<DbConnection, Task<T>> read, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (!_readers!.TryTake(out var reader))
        {
            reader = OpenKept();
        }

        var keep = false;
        try
        {
            var result = await read(reader).ConfigureAwait(false);
            keep = true;
            return result;
        }
        finally
        {
            // A reader whose read failed may be in any state: it goes, and the next read opens a fresh one.
            if (keep && _readers.Count < _maxReaders && Volatile.Read(ref _disposed) == 0)
            {
                _readers.Add(reader);
                if (Volatile.Read(ref _disposed) != 0 && _readers.TryTake(out var late))
                {
                    ForgetStatements(late);
                    await late.DisposeAsync().ConfigureAwait(false);
                }
            }
            else
            {
                ForgetStatements(reader);
                await reader.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// A SQLite connection open for as long as the store, its hot commands prepared once: the writer's, and the
    /// kept readers'.
    /// </summary>
    private DbConnection OpenKept()
    {
        var connection = _open();
        try
        {
            connection.Open();
            Configure(connection);
            Kept.AddOrUpdate(connection, new Dictionary<string, SqliteStatement?>(StringComparer.Ordinal));
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Sets up a SQLite connection once for its lifetime (pooled connections keep their settings). With write-ahead
    /// logging, normal synchronisation still survives a killed process; only a power cut may cost the last commits.
    /// The automatic checkpoint is off: <see cref="SqliteCheckpointer"/> does it away from the commits.
    /// </summary>
    private static void Configure(DbConnection connection)
    {
        if (connection is not SqliteConnection { Handle: { } handle } || Configured.TryGetValue(handle, out _)) return;
        if (SQLitePCL.raw.sqlite3_get_autocommit(handle) == 0) return;
        using var command = Command(connection, null, "PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0");
        command.ExecuteNonQuery();
        Configured.AddOrUpdate(handle, Configured);
    }

    /// <summary>Finalises the statements a connection kept prepared, before the connection goes.</summary>
    internal static void ForgetStatements(DbConnection connection)
    {
        if (!Kept.TryGetValue(connection, out var statements)) return;
        Kept.Remove(connection);
        foreach (var statement in statements.Values) statement?.Dispose();
    }

    private async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = _open();
        try
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            Configure(connection);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    internal static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    internal static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        if (KeptStatement(connection, sql, parameters) is { } statement)
        {
            cancellationToken.ThrowIfCancellationRequested();
            return statement.Execute(parameters);
        }

        using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    internal static async Task<T?> ScalarAsync<T>(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
        where T : class
    {
        if (KeptStatement(connection, sql, parameters) is { } statement)
        {
            cancellationToken.ThrowIfCancellationRequested();
            return statement.FirstRow(parameters) is [var first, ..] ? first as T : null;
        }

        using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as T;
    }

    /// <summary>The first row's columns (a NULL as <see cref="DBNull"/>), or null when there is none.</summary>
    internal static async Task<object[]?> RowAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        if (KeptStatement(connection, sql, parameters) is { } statement)
        {
            cancellationToken.ThrowIfCancellationRequested();
            return statement.FirstRow(parameters);
        }

        using var command = Command(connection, transaction, sql, parameters);
        var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        await using (reader.ConfigureAwait(false))
        {
            if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) return null;
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            return row;
        }
    }

    /// <summary>
    /// Runs the statements in order and answers every row of each; each must return rows (a query, or a change
    /// with RETURNING). On PostgreSQL they travel as one batch, one round trip; SQLite, in the process, runs them
    /// one by one.
    /// </summary>
    internal static async Task<List<object[]>[]> QueryAllAsync(DbConnection connection, DbTransaction? transaction, IReadOnlyList<SqlStatement> statements, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(statements);
        var results = new List<object[]>[statements.Count];
        if (statements.Count == 0) return results;
        if (connection is NpgsqlConnection postgres)
        {
            using var batch = Batch(postgres, transaction, statements);
            var reader = await batch.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                for (var i = 0; i < results.Length; i++)
                {
                    if (i > 0 && !await reader.NextResultAsync(cancellationToken).ConfigureAwait(false))
                    {
                        throw new InvalidOperationException($"The statement \"{statements[i].Sql}\" returned no rows to read.");
                    }

                    results[i] = await RowsAsync(reader, cancellationToken).ConfigureAwait(false);
                }
            }

            return results;
        }

        for (var i = 0; i < results.Length; i++)
        {
            var (sql, parameters) = statements[i];
            if (KeptStatement(connection, sql, parameters) is { } statement)
            {
                cancellationToken.ThrowIfCancellationRequested();
                results[i] = statement.Rows(parameters);
                continue;
            }

            using var command = Command(connection, transaction, sql, parameters);
            var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            await using (reader.ConfigureAwait(false))
            {
                results[i] = await RowsAsync(reader, cancellationToken).ConfigureAwait(false);
            }
        }

        return results;
    }

    /// <summary>Runs the changes in order: one batch, one round trip, on PostgreSQL; one by one on SQLite.</summary>
    internal static async Task ExecuteAllAsync(DbConnection connection, DbTransaction? transaction, IReadOnlyList<SqlStatement> statements, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(statements);
        if (statements.Count == 0) return;
        if (connection is NpgsqlConnection postgres)
        {
            using var batch = Batch(postgres, transaction, statements);
            await batch.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            return;
        }

        foreach (var (sql, parameters) in statements)
        {
            await ExecuteAsync(connection, transaction, sql, cancellationToken, parameters).ConfigureAwait(false);
        }
    }

    private static NpgsqlBatch Batch(NpgsqlConnection connection, DbTransaction? transaction, IReadOnlyList<SqlStatement> statements)
    {
        var batch = new NpgsqlBatch(connection, transaction as NpgsqlTransaction);
        foreach (var (sql, parameters) in statements)
        {
            var command = new NpgsqlBatchCommand(sql);
            foreach (var (name, value) in parameters)
            {
                command.Parameters.AddWithValue(name, value);
            }

            batch.BatchCommands.Add(command);
        }

        return batch;
    }

    private static async Task<List<object[]>> RowsAsync(DbDataReader reader, CancellationToken cancellationToken)
    {
        var rows = new List<object[]>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }

        return rows;
    }

    /// <summary>The statement this connection keeps for the text, prepared on first use; null when it keeps none.</summary>
    private static SqliteStatement? KeptStatement(DbConnection connection, string sql, (string Name, object Value)[] parameters)
    {
        if (!Kept.TryGetValue(connection, out var kept)) return null;
        if (kept.TryGetValue(sql, out var statement))
        {
            if (statement is null || statement.Fits(parameters)) return statement;
            statement.Dispose();
        }

        statement = connection is SqliteConnection { Handle: { } handle } ? SqliteStatement.Prepare(handle, sql, parameters) : null;
        kept[sql] = statement;
        return statement;
    }
}
