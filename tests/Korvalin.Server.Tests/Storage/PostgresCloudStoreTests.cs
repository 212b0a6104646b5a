/*
 * Takes the cloud store through one player's life on a fresh PostgreSQL database: create, save,
 * overwrite, a refused save, a balance change and the reads that confirm them. InitializeAsync
 * must come first, since it creates the tables.
 */
using Korvalin.Server.Cloud;
using Korvalin.Tests.Shared;

namespace Korvalin.Server.Tests.Storage;

public sealed class PostgresCloudStoreTests
{
    [Fact]
    public async Task Players_saves_and_balances_round_trip_over_postgres()
    {
        var ct = TestContext.Current.CancellationToken;
        await using var database = await TestPostgres.CreateDatabaseAsync(ct);
        await using var store = CloudStore.Postgres(database.ConnectionString);
        await store.InitializeAsync(ct);

        var player = await store.CreatePlayerAsync([CloudOptions.CreditsCurrency], 250, ct);
        Assert.Equal(player.PlayerId, await store.FindPlayerAsync(player.Token, ct));
        Assert.Equal(SaveOutcome.Saved, await store.SaveAsync(player.PlayerId, [new("A", "[1]"), new("B", "\"x\"")], 1024, 8, ct));
        Assert.Equal(SaveOutcome.Saved, await store.SaveAsync(player.PlayerId, [new("A", "[2]")], 1024, 8, ct));
        // Two stored keys plus two new ones make 4, above the limit of 3, so the save is refused
        // whole and ListKeysAsync below still gives A and B.
        Assert.Equal(SaveOutcome.TooManyKeys, await store.SaveAsync(player.PlayerId, [new("C", "1"), new("D", "1")], 1024, 3, ct));
        await store.SetBalanceAsync(player.PlayerId, CloudOptions.CreditsCurrency, 77, ct);

        Assert.Equal("[2]", (await store.LoadAsync(player.PlayerId, ["A", "C"], ct)).Single(p => p.Key == "A").Value);
        Assert.Equal(["A", "B"], await store.ListKeysAsync(player.PlayerId, ct));
        // Single also proves that setting the balance replaced the opening 250 instead of adding a
        // row.
        Assert.Equal(77, (await store.BalancesAsync(player.PlayerId, ct)).Single().Amount);
    }
}
