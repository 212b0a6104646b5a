using Npgsql;

namespace Korvalin.Tests.Shared;

/// <summary>
/// The PostgreSQL server that tests may use, given by KORVALIN_TEST_POSTGRES (CI starts a throw-away one).
/// Without it a test that needs the server is skipped with a message saying why, never passed silently.
/// </summary>
internal static class TestPostgres
{
    public const string Variable = "KORVALIN_TEST_POSTGRES";

    /// <summary>The administrative connection string, or null when no server was given.</summary>
    public static string? ConnectionString =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    /// <summary>The administrative connection string; skips the calling test when no server was given.</summary>
    public static string Require()
    {
        if (ConnectionString is { } value)
        {
            return value;
        }

        Assert.Skip($"No PostgreSQL server: set {Variable} to a connection string (.ci/postgres starts one) to run this test.");
        return null!;
    }

    /// <summary>A new empty database for one test, dropped when disposed; skips the test when no server was given.</summary>
    public static async Task<TestDatabase> CreateDatabaseAsync(CancellationToken cancellationToken = default)
    {
        var admin = Require();
        var name = "korvalin_test_" + Guid.NewGuid().ToString("N");
        var connection = new NpgsqlConnection(admin);
        await using (connection.ConfigureAwait(false))
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            using var command = connection.CreateCommand();
            command.CommandText = $"CREATE DATABASE \"{name}\"";
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name };
        return new TestDatabase(admin, name, builder.ConnectionString);
    }
}
