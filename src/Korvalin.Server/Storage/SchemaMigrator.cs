using System.Data.Common;
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Storage;

/// <summary>
/// Brings one component's tables (the cloud's, the master's, …) up to the newest version its code knows. The
/// versions applied are rows of "schema_version", one per component and version, so several components can share
/// one database. Each step runs in its own transaction with its version row, so a failing step leaves the database
/// at the previous version. Servers started together serialise here: PostgreSQL through an advisory lock, SQLite
/// through its write lock.
/// </summary>
public static class SchemaMigrator
{
    public const string VersionTable = "schema_version";

    // Any fixed number works; it only has to be the same for every server that migrates this database.
    private const long PostgresLockKey = 0x4B6F7276616C696E;

    private const string CreateVersionTable =
        "CREATE TABLE IF NOT EXISTS " + VersionTable
        + " (component TEXT NOT NULL, version INTEGER NOT NULL, name TEXT NOT NULL, applied_ms BIGINT NOT NULL, PRIMARY KEY (component, version))";

    /// <summary>Applies every step above the stored version, in order; returns the version the tables are at.</summary>
    /// <exception cref="SchemaTooNewException">the database holds a version this code does not know.</exception>
    public static async Task<int> ApplyAsync(
        DbConnection connection,
        string component,
        IReadOnlyList<Migration> migrations,
        ILogger? log,
        CancellationToken cancellationToken,
        TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentException.ThrowIfNullOrEmpty(component);
        CheckOrder(migrations);
        time ??= TimeProvider.System;
        var dialect = SqlDialects.Of(connection);
        if (dialect == SqlDialect.Postgres)
        {
            await ExecuteAsync(connection, null, "SELECT pg_advisory_lock(" + PostgresLockKey.ToString(CultureInfo.InvariantCulture) + ")", cancellationToken).ConfigureAwait(false);
        }

        try
        {
            await ExecuteAsync(connection, null, CreateVersionTable, cancellationToken).ConfigureAwait(false);
            var current = await CurrentVersionAsync(connection, null, component, cancellationToken).ConfigureAwait(false);
            var newest = migrations.Count == 0 ? 0 : migrations[^1].Version;
            if (current > newest)
            {
                throw new SchemaTooNewException(
                    $"The {component} tables are at version {current}, but this server knows versions up to {newest}: a newer server has upgraded this database. Run that version or newer.");
            }

            foreach (var migration in migrations)
            {
                if (migration.Version <= current)
                {
                    continue;
                }

                current = await ApplyOneAsync(connection, dialect, component, migration, time, cancellationToken).ConfigureAwait(false);
                if (log is not null)
                {
                    StorageLog.Upgraded(log, component, migration.Version, migration.Name);
                }
            }

            return current;
        }
        finally
        {
            if (dialect == SqlDialect.Postgres)
            {
                await ExecuteAsync(connection, null, "SELECT pg_advisory_unlock(" + PostgresLockKey.ToString(CultureInfo.InvariantCulture) + ")", CancellationToken.None).ConfigureAwait(false);
            }
        }
    }

    /// <summary>The version a component's tables are at: 0 before any step, or when there is no version table yet.</summary>
    public static async Task<int> CurrentVersionAsync(DbConnection connection, string component, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(connection);
        if (!await VersionTableExistsAsync(connection, cancellationToken).ConfigureAwait(false))
        {
            return 0;
        }

        return await CurrentVersionAsync(connection, null, component, cancellationToken).ConfigureAwait(false);
    }

    private static async Task<int> ApplyOneAsync(DbConnection connection, SqlDialect dialect, string component, Migration migration, TimeProvider time, CancellationToken cancellationToken)
    {
        // On SQLite this begins with the write lock held, so another process cannot slip the same step in between.
        var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await using (transaction.ConfigureAwait(false))
        {
            var current = await CurrentVersionAsync(connection, transaction, component, cancellationToken).ConfigureAwait(false);
            if (current >= migration.Version)
            {
                return current;
            }

            foreach (var statement in migration.Statements(dialect))
            {
                await ExecuteAsync(connection, transaction, statement, cancellationToken).ConfigureAwait(false);
            }

            await ExecuteAsync(
                connection,
                transaction,
                "INSERT INTO " + VersionTable + " (component, version, name, applied_ms) VALUES (@component, @version, @name, @now)",
                cancellationToken,
                ("@component", component),
                ("@version", migration.Version),
                ("@name", migration.Name),
                ("@now", time.GetUtcNow().ToUnixTimeMilliseconds())).ConfigureAwait(false);
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            return migration.Version;
        }
    }

    private static void CheckOrder(IReadOnlyList<Migration> migrations)
    {
        ArgumentNullException.ThrowIfNull(migrations);
        for (var i = 0; i < migrations.Count; i++)
        {
            if (migrations[i].Version != i + 1)
            {
                throw new ArgumentException($"Migration {i + 1} has version {migrations[i].Version}: versions must run 1, 2, 3, … without gaps.", nameof(migrations));
            }
        }
    }

    private static async Task<bool> VersionTableExistsAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        var sql = SqlDialects.Of(connection) == SqlDialect.Sqlite
            ? "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = '" + VersionTable + "'"
            : "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = '" + VersionTable + "'";
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture) > 0;
    }

    private static async Task<int> CurrentVersionAsync(DbConnection connection, DbTransaction? transaction, string component, CancellationToken cancellationToken)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT COALESCE(MAX(version), 0) FROM " + VersionTable + " WHERE component = @component";
        AddParameter(command, "@component", component);
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            AddParameter(command, name, value);
        }

        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    private static void AddParameter(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
