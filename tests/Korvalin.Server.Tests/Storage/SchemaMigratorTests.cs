/*
 * Checks how SchemaMigrator brings a database to a version: steps run in order, once each, and are
 * recorded per component in schema_version. Tests call MigrateAsync with a list of steps, as a
 * server would at startup, and look at the returned version and the tables left behind. The shared
 * steps build on one another, so a list must be a prefix of First, Second, Third to work.
 */
using Korvalin.Server.Storage;

namespace Korvalin.Server.Tests.Storage;

public sealed class SchemaMigratorTests
{
    // Plain CREATE TABLE, so a step that ran twice would fail loudly.
    private static readonly Migration First = new(1, "first", "CREATE TABLE m_first (id INTEGER PRIMARY KEY)");
    /// <summary>
    /// The row with id 7 is a witness: inserting it twice would break the primary key.
    /// </summary>
    private static readonly Migration Second = new(2, "second", "CREATE TABLE m_second (id INTEGER PRIMARY KEY)", "INSERT INTO m_second (id) VALUES (7)");
    /// <summary>
    /// Alters the table made by Second, so it fails if run before it.
    /// </summary>
    private static readonly Migration Third = new(3, "third", "ALTER TABLE m_second ADD COLUMN note TEXT");

    public static TheoryData<SqlDialect> Dialects => [SqlDialect.Sqlite, SqlDialect.Postgres];

    [Theory]
    [MemberData(nameof(Dialects))]
    public async Task Steps_apply_once_in_order_and_a_later_step_applies_alone(SqlDialect dialect)
    {
        await using var db = await TestDatabases.CreateAsync(dialect);
        Assert.Equal(2, await MigrateAsync(db, "test", First, Second));
        // Running the same list again changes nothing and still returns the version reached.
        Assert.Equal(2, await MigrateAsync(db, "test", First, Second));
        Assert.Equal(3, await MigrateAsync(db, "test", First, Second, Third));

        Assert.Equal(1, await db.CountAsync("SELECT COUNT(*) FROM m_second WHERE id = 7 AND note IS NULL"));
        // One row is kept per applied step, so three steps give three rows.
        Assert.Equal(3, await db.CountAsync("SELECT COUNT(*) FROM schema_version WHERE component = 'test'"));
    }

    [Theory]
    [MemberData(nameof(Dialects))]
    public async Task A_failing_step_is_undone_whole_and_leaves_the_previous_version(SqlDialect dialect)
    {
        await using var db = await TestDatabases.CreateAsync(dialect);
        // Its first statement succeeds and its second names a table that does not exist, so there
        // is real work to undo.
        var broken = new Migration(2, "broken", "CREATE TABLE m_half (id INTEGER)", "INSERT INTO m_nowhere (id) VALUES (1)");

        await Assert.ThrowsAnyAsync<Exception>(() => MigrateAsync(db, "test", First, broken));

        await using (var connection = await db.OpenAsync())
        {
            // First stays applied: a failure undoes its own step, not those completed before it.
            Assert.Equal(1, await SchemaMigrator.CurrentVersionAsync(connection, "test", TestContext.Current.CancellationToken));
        }

        Assert.False(await db.TableExistsAsync("m_half"));
        // Version 2 was not recorded, so a working step with that number can still be applied.
        Assert.Equal(2, await MigrateAsync(db, "test", First, Second));
    }

    [Theory]
    [MemberData(nameof(Dialects))]
    public async Task A_database_upgraded_by_a_newer_server_is_refused_and_left_alone(SqlDialect dialect)
    {
        await using var db = await TestDatabases.CreateAsync(dialect);
        await MigrateAsync(db, "test", First, Second, Third);

        // The database stands at 3 while this list ends at 2, so the migrator throws and leaves
        // the three recorded rows as they were.
        var refused = await Assert.ThrowsAsync<SchemaTooNewException>(() => MigrateAsync(db, "test", First, Second));

        Assert.Contains("version 3", refused.Message, StringComparison.Ordinal);
        Assert.Equal(3, await db.CountAsync("SELECT COUNT(*) FROM schema_version WHERE component = 'test'"));
    }

    [Theory]
    [MemberData(nameof(Dialects))]
    public async Task Components_sharing_a_database_keep_their_own_versions(SqlDialect dialect)
    {
        await using var db = await TestDatabases.CreateAsync(dialect);
        await MigrateAsync(db, "one", First, Second);

        // Version 1 is applied although "one" already stands at 2, because versions are looked up
        // by component.
        Assert.Equal(1, await MigrateAsync(db, "two", new Migration(1, "other", "CREATE TABLE m_other (id INTEGER)")));
        Assert.Equal(2, await MigrateAsync(db, "one", First, Second));
    }

    /// <summary>
    /// In order: does not start at 1, skips 2, repeats 1, and runs backwards.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2 })]
    [InlineData(new[] { 1, 3 })]
    [InlineData(new[] { 1, 1 })]
    [InlineData(new[] { 2, 1 })]
    public async Task Versions_must_run_from_one_without_gaps(int[] versions)
    {
        await using var db = await TestDatabases.CreateAsync(SqlDialect.Sqlite);
        var steps = versions.Select(v => new Migration(v, "v" + v, "SELECT 1")).ToArray();

        await Assert.ThrowsAsync<ArgumentException>(() => MigrateAsync(db, "test", steps));
    }

    [Fact]
    public async Task Servers_starting_together_on_postgres_apply_each_step_once()
    {
        await using var db = await TestDatabases.CreateAsync(SqlDialect.Postgres);

        // Six runs compete, each on its own connection. If two of them applied the same step, its
        // plain CREATE TABLE would fail and WhenAll would throw.
        var versions = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => MigrateAsync(db, "test", First, Second, Third))));

        Assert.All(versions, v => Assert.Equal(3, v));
        Assert.Equal(1, await db.CountAsync("SELECT COUNT(*) FROM m_second"));
    }

    private static async Task<int> MigrateAsync(TestDatabases db, string component, params Migration[] steps)
    {
        await using var connection = await db.OpenAsync();
        return await SchemaMigrator.ApplyAsync(connection, component, steps, null, TestContext.Current.CancellationToken);
    }
}
