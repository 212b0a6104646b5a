/*
 * Picks the SQL dialect from the connection's runtime type: a SqliteConnection means SQLite,
 * anything else counts as PostgreSQL.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Korvalin.Server.Storage;

public static class SqlDialects
{
    public static SqlDialect Of(DbConnection connection) =>
        connection is SqliteConnection ? SqlDialect.Sqlite : SqlDialect.Postgres;
}
