/*
 * Runs the cloud store and its batch helpers on both SQLite and PostgreSQL, so the two dialects
 * must give the same answers. Each test makes its own TestDatabases, and InitializeAsync has to
 * run before any query because it brings the tables into being. Some tests go through the store's
 * public calls; others use the store just to create the schema, then send statements over a plain
 * connection. Results are checked through the store or by direct SQL.
 */
using Korvalin.Server.Cloud;
using Korvalin.Server.Storage;

namespace Korvalin.Server.Tests.Storage;

public sealed class CloudStorageTests
{
    public static TheoryData<SqlDialect> Dialects => [SqlDialect.Sqlite, SqlDialect.Postgres];

    [Theory]
    [MemberData(nameof(Dialects))]
    public async Task Players_saves_and_balances_round_trip(SqlDialect dialect)
    {
        var ct = TestContext.Current.CancellationToken;
        await using var db = await TestDatabases.CreateAsync(dialect);
        // Declared after the database, so it is disposed first and lets go of its connections
        // before the database is removed.
        await using var store = Open(db);
        await store.InitializeAsync(ct);

        var player = await store.CreatePlayerAsync([CloudOptions.CreditsCurrency], 250, ct);
        Assert.Equal(player.PlayerId, await store.FindPlayerAsync(player.Token, ct));
        Assert.Equal(SaveOutcome.Saved, await store.SaveAsync(player.PlayerId, [new("A", "[1]"), new("B", "\"x\"")], 1024, 8, ct));
        Assert.Equal(SaveOutcome.Saved, await store.SaveAsync(player.PlayerId, [new("A", "[2]")], 1024, 8, ct));
        // The last argument limits the player's total keys, stored ones included: A and B plus C
        // and D make 4, over the limit of 3.
        Assert.Equal(SaveOutcome.TooManyKeys, await store.SaveAsync(player.PlayerId, [new("C", "1"), new("D", "1")], 1024, 3, ct));
        await store.SetBalanceAsync(player.PlayerId, CloudOptions.CreditsCurrency, 77, ct);

        Assert.Equal("[2]", (await store.LoadAsync(player.PlayerId, ["A", "C"], ct)).Single(p => p.Key == "A").Value);
        // Neither C nor D is listed, so the refused save wrote nothing, not even the one key that
        // would have fitted.
        Assert.Equal(["A", "B"], await store.ListKeysAsync(player.PlayerId, ct));
        Assert.Equal(77, (await store.BalancesAsync(player.PlayerId, ct)).Single().Amount);
    }

    [Theory]
    [MemberData(nameof(Dialects))]
    public async Task A_database_made_before_versions_were_kept_upgrades_in_place_with_its_data(SqlDialect dialect)
    {
        var ct = TestContext.Current.CancellationToken;
        await using var db = await TestDatabases.CreateAsync(dialect);
        // The tables exactly as the backend made them before it kept a schema version, with one player in them.
        await db.ExecuteAsync("CREATE TABLE IF NOT EXISTS cloud_players (id TEXT PRIMARY KEY, created_ms BIGINT NOT NULL, seen_ms BIGINT NOT NULL)");
        await db.ExecuteAsync("CREATE TABLE IF NOT EXISTS cloud_tokens (hash TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES cloud_players(id))");
        await db.ExecuteAsync("CREATE TABLE IF NOT EXISTS cloud_saves (player_id TEXT NOT NULL REFERENCES cloud_players(id), save_key TEXT NOT NULL, save_value TEXT NOT NULL, size BIGINT NOT NULL, PRIMARY KEY (player_id, save_key))");
        await db.ExecuteAsync("CREATE TABLE IF NOT EXISTS cloud_balances (player_id TEXT NOT NULL REFERENCES cloud_players(id), currency TEXT NOT NULL, amount BIGINT NOT NULL CHECK (amount >= 0), PRIMARY KEY (player_id, currency))");
        // The player row goes in first because the token, save and balance rows reference it.
        await db.ExecuteAsync("INSERT INTO cloud_players (id, created_ms, seen_ms) VALUES ('old-player', 1, 1)");
        // The table holds the hash while FindPlayerAsync is given the plain token, so the row must
        // be made with the same hash function.
        await db.ExecuteAsync($"INSERT INTO cloud_tokens (hash, player_id) VALUES ('{CloudTokens.Hash("old-token")}', 'old-player')");
        await db.ExecuteAsync("INSERT INTO cloud_saves (player_id, save_key, save_value, size) VALUES ('old-player', 'INVENTORY', '{\"Core\":1}', 10)");
        await db.ExecuteAsync("INSERT INTO cloud_balances (player_id, currency, amount) VALUES ('old-player', 'CREDITS', 4321)");

        await using var store = Open(db);
        // Nothing records a version yet, so the migration has to accept tables that already exist
        // and keep their rows.
        await store.InitializeAsync(ct);

        await using (var connection = await db.OpenAsync())
        {
            // Compares with the last migration in the list, so adding one needs no change here.
            Assert.Equal(CloudSchema.Migrations[^1].Version, await SchemaMigrator.CurrentVersionAsync(connection, CloudSchema.Component, ct));
        }

        Assert.Equal("old-player", await store.FindPlayerAsync("old-token", ct));
        Assert.Equal("{\"Core\":1}", (await store.LoadAsync("old-player", ["INVENTORY"], ct))["INVENTORY"]);
        Assert.Equal(4321, (await store.BalancesAsync("old-player", ct)).Single().Amount);
        // Shows that the upgraded tables also take writes, next to the INVENTORY row already
        // there.
        Assert.Equal(SaveOutcome.Saved, await store.SaveAsync("old-player", [new("B", "2")], 1024, 8, ct));
    }

    [Theory]
    [MemberData(nameof(Dialects))]
    public async Task Many_keys_load_and_save_together_and_no_keys_load_nothing(SqlDialect dialect)
    {
        var ct = TestContext.Current.CancellationToken;
        await using var db = await TestDatabases.CreateAsync(dialect);
        await using var store = Open(db);
        await store.InitializeAsync(ct);
        var player = await store.CreatePlayerAsync([CloudOptions.CreditsCurrency, "GEMS"], 5, ct);
        // Makes K00 to K18. The zero padding keeps ordinal order equal to numeric order, which the
        // sorted comparison below relies on.
        var values = Enumerable.Range(0, 19).Select(i => new KeyValuePair<string, string>($"K{i:00}", $"[{i}]")).ToList();

        Assert.Equal(SaveOutcome.Saved, await store.SaveAsync(player.PlayerId, values, 4096, 64, ct));
        // Asks for 12 keys: the 10 with an even index, one that was never saved, and K00 a second
        // time.
        var asked = values.Select(v => v.Key).Where((_, i) => i % 2 == 0).Append("missing").Append("K00").ToList();
        var loaded = await store.LoadAsync(player.PlayerId, asked, ct);

        // Ten entries come back: the unknown key is left out without an error and the repeated one
        // appears once. Sorting first avoids relying on the order of the result.
        Assert.Equal(values.Where((_, i) => i % 2 == 0), loaded.OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.Empty(await store.LoadAsync(player.PlayerId, [], ct));
        Assert.Equal([("CREDITS", 5L), ("GEMS", 5L)], (await store.BalancesAsync(player.PlayerId, ct)).Select(b => (b.CurrencyId, b.Amount)));
    }

    [Theory]
    [MemberData(nameof(Dialects))]
    public async Task Statements_sent_together_each_answer_their_own_rows_in_order(SqlDialect dialect)
    {
        var ct = TestContext.Current.CancellationToken;
        await using var db = await TestDatabases.CreateAsync(dialect);
        // Opened just to create the tables; the statements below run on a separate connection.
        await using (var store = Open(db))
        {
            await store.InitializeAsync(ct);
        }

        await using var connection = await db.OpenAsync();
        await db.ExecuteAsync("INSERT INTO cloud_players (id, created_ms, seen_ms) VALUES ('p', 1, 1)");
        await CloudStore.ExecuteAllAsync(
            connection,
            null,
            [
                new("INSERT INTO cloud_saves (player_id, save_key, save_value, size) VALUES (@id, @key, @value, 1)", ("@id", "p"), ("@key", "A"), ("@value", "1")),
                new("INSERT INTO cloud_saves (player_id, save_key, save_value, size) VALUES (@id, @key, @value, 1)", ("@id", "p"), ("@key", "B"), ("@value", "2")),
                new("UPDATE cloud_saves SET save_value = @value WHERE player_id = @id AND save_key = @key", ("@value", "3"), ("@id", "p"), ("@key", "B")),
            ],
            ct);

        var rows = await CloudStore.QueryAllAsync(
            connection,
            null,
            [
                new("UPDATE cloud_players SET seen_ms = @now WHERE id = @id RETURNING id", ("@now", 2L), ("@id", "p")),
                new("SELECT save_value FROM cloud_saves WHERE player_id = @id AND save_key = @key", ("@id", "p"), ("@key", "none")),
                new("SELECT save_key, save_value FROM cloud_saves WHERE player_id = @id ORDER BY save_key", ("@id", "p")),
                new("UPDATE cloud_players SET seen_ms = @now WHERE id = @id RETURNING id", ("@now", 3L), ("@id", "nobody")),
            ],
            ct);

        // One row list per statement, in sending order. A statement that matches nothing keeps its
        // place with an empty list; otherwise later results would shift to the wrong index.
        Assert.Equal([1, 0, 2, 0], rows.Select(r => r.Count));
        Assert.Equal("p", rows[0][0][0]);
        Assert.Equal(["A=1", "B=3"], rows[2].Select(r => $"{r[0]}={r[1]}"));
        // CountAsync returns whatever single number the query yields, here seen_ms. It is 2
        // because the update to 3 was aimed at "nobody".
        Assert.Equal(2, await db.CountAsync("SELECT seen_ms FROM cloud_players WHERE id = 'p'"));
    }

    [Theory]
    [MemberData(nameof(Dialects))]
    public async Task A_failing_statement_sent_with_others_rolls_back_the_whole_transaction(SqlDialect dialect)
    {
        var ct = TestContext.Current.CancellationToken;
        await using var db = await TestDatabases.CreateAsync(dialect);
        await using (var store = Open(db))
        {
            await store.InitializeAsync(ct);
        }

        await db.ExecuteAsync("INSERT INTO cloud_players (id, created_ms, seen_ms) VALUES ('p', 1, 1)");
        await using var connection = await db.OpenAsync();
        // Never committed: leaving this block disposes the transaction, which rolls it back before
        // the count below runs.
        await using (var transaction = await connection.BeginTransactionAsync(ct))
        {
            // The two drivers throw their own exception types, which share DbException as a base.
            // The first insert is valid; the second breaks the rule that amounts are not negative.
            await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => CloudStore.ExecuteAllAsync(
                connection,
                transaction,
                [
                    new("INSERT INTO cloud_balances (player_id, currency, amount) VALUES (@id, @currency, @amount)", ("@id", "p"), ("@currency", "CREDITS"), ("@amount", 5L)),
                    new("INSERT INTO cloud_balances (player_id, currency, amount) VALUES (@id, @currency, @amount)", ("@id", "p"), ("@currency", "GEMS"), ("@amount", -1L)),
                ],
                ct));
        }

        // Zero rows means the valid insert of 5 credits went away with the failing one.
        Assert.Equal(0, await db.CountAsync("SELECT COUNT(*) FROM cloud_balances"));
    }

    /// <summary>
    /// For SQLite, ConnectionString is a file path, which is what this factory is given. The caller
    /// owns the store and disposes it.
    /// </summary>
    private static CloudStore Open(TestDatabases db) =>
        db.Dialect == SqlDialect.Sqlite ? CloudStore.Sqlite(db.ConnectionString) : CloudStore.Postgres(db.ConnectionString);
}
