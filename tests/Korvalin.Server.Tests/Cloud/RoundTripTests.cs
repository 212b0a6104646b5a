using System.Text;
using Korvalin.Server.Cloud;
using Korvalin.Server.Cloud.Realm;
using Korvalin.Tests.Shared;

namespace Korvalin.Server.Tests.Cloud;

/// <summary>
/// How many times a realm operation waits for PostgreSQL, counted from the driver's tracing (one activity per
/// command or batch; the commit comes on top). Each wait is a network round trip to a remote database.
/// </summary>
public sealed class RoundTripTests
{
    [Fact]
    public async Task An_operation_waits_for_the_database_twice_before_its_commit_and_a_retry_once()
    {
        var ct = TestContext.Current.CancellationToken;
        await using var database = await TestPostgres.CreateDatabaseAsync(ct);
        await using var store = CloudStore.Postgres(database.ConnectionString);
        await store.InitializeAsync(ct);
        var operations = new RealmOperations(store, TestEconomy.Content);
        var pilot = await store.CreatePlayerAsync([CloudOptions.CreditsCurrency], 250, ct);
        var buy = Encoding.UTF8.GetBytes($"{{\"requestId\":\"buy-rations-1\",\"station\":\"{TestEconomy.Station}\",\"item\":\"Rations\",\"quantity\":2}}");
        var move = Encoding.UTF8.GetBytes($"{{\"requestId\":\"move-rations\",\"station\":\"{TestEconomy.Station}\",\"item\":\"Rations\",\"quantity\":1,\"to\":\"vehicle\"}}");

        using var trips = new DatabaseTrips(database.Name);
        var first = await operations.RunAsync(pilot.PlayerId, RealmEconomy.Buy, buy, ct);
        var afterFirst = trips.Count;
        var retry = await operations.RunAsync(pilot.PlayerId, RealmEconomy.Buy, buy, ct);
        var afterRetry = trips.Count;
        var moved = await operations.RunAsync(pilot.PlayerId, RealmEconomy.Move, move, ct);

        Assert.Equal((200, 200, 200), (first!.Status, retry!.Status, moved!.Status));
        Assert.Equal(first.Json, retry.Json);
        Assert.Equal((2, 1, 2), (afterFirst, afterRetry - afterFirst, trips.Count - afterRetry));
    }
}
