/*
 * Gives a storage test a private, empty database behind one interface, whichever dialect it asks
 * for. CreateAsync sets up a PostgreSQL database or a uniquely named temporary directory, and the
 * helpers then open a new connection per call, so they see committed data only. Callers must
 * dispose the object last, after their own stores and connections, because disposal removes what
 * those still use.
 */
using System.Data.Common;
using Korvalin.Server.Storage;
using Korvalin.Tests.Shared;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Korvalin.Server.Tests.Storage;

/// <summary>An empty database of either kind for one test: a SQLite file of its own, or a PostgreSQL database of its own.</summary>
internal sealed class TestDatabases : IAsyncDisposable
{
    /// <summary>
    /// Set for SQLite only, as _postgres is for PostgreSQL; DisposeAsync uses the nulls to decide
    /// what to clean up.
    /// </summary>
    private readonly string? _sqliteDirectory;
    private readonly TestDatabase? _postgres;

    private TestDatabases(SqlDialect dialect, string connectionString, string? sqliteDirectory, TestDatabase? postgres)
    {
        Dialect = dialect;
        ConnectionString = connectionString;
        _sqliteDirectory = sqliteDirectory;
        _postgres = postgres;
    }

    public SqlDialect Dialect { get; }

    /// <summary>The SQLite file's path, or the PostgreSQL connection string.</summary>
    public string ConnectionString { get; }

    public static async Task<TestDatabases> CreateAsync(SqlDialect dialect)
    {
        if (dialect == SqlDialect.Postgres)
        {
            var database = await TestPostgres.CreateDatabaseAsync(TestContext.Current.CancellationToken);
            return new TestDatabases(dialect, database.ConnectionString, null, database);
        }

        var directory = Path.Combine(Path.GetTempPath(), "korvalin-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        // Only the directory exists at this point; SQLite creates the file when it is first
        // opened.
        return new TestDatabases(dialect, Path.Combine(directory, "test.db"), directory, null);
    }

    /// <summary>
    /// Returns an open connection that the caller must dispose. The SQLite path goes through the
    /// builder, which quotes characters that would break a connection string.
    /// </summary>
    public async Task<DbConnection> OpenAsync()
    {
        DbConnection connection = Dialect == SqlDialect.Sqlite
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ConnectionString }.ToString())
            : new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync(TestContext.Current.CancellationToken);
        return connection;
    }

    public async Task ExecuteAsync(string sql)
    {
        await using var connection = await OpenAsync();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
    }

    public async Task<long> CountAsync(string sql)
    {
        await using var connection = await OpenAsync();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Accepts any integer type a driver returns. A query without rows gives null, which
        // converts to 0.
        return Convert.ToInt64(await command.ExecuteScalarAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// The name is compared as text with the catalogue. PostgreSQL folds unquoted names to lower
    /// case, so pass it in lower case.
    /// </summary>
    public async Task<bool> TableExistsAsync(string table) =>
        await CountAsync(Dialect == SqlDialect.Sqlite
            ? $"SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = '{table}'"
            : $"SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = '{table}'") > 0;

    public async ValueTask DisposeAsync()
    {
        // Only this database's own pool: clearing every pool would pull connections from under tests running beside it.
        if (Dialect == SqlDialect.Sqlite)
        {
            // Never opened: it just identifies the pool, so its connection string must be built
            // exactly as in OpenAsync.
            using var mine = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = ConnectionString }.ToString());
            SqliteConnection.ClearPool(mine);
        }

        if (_postgres is not null)
        {
            await _postgres.DisposeAsync();
        }

        // Comes after the pool is cleared, since idle pooled connections keep the file open and
        // Windows would then refuse the delete.
        if (_sqliteDirectory is not null && Directory.Exists(_sqliteDirectory))
        {
            Directory.Delete(_sqliteDirectory, recursive: true);
        }
    }
}
