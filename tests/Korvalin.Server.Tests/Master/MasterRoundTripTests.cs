using System.Net;
using Korvalin.Tests.Shared;

namespace Korvalin.Server.Tests.Master;

/// <summary>
/// How many times a master over PostgreSQL waits for the database to create a room, counted from the driver's
/// tracing (one activity per command or batch; commits come on top). Each wait is a round trip to a remote database.
/// </summary>
public sealed class MasterRoundTripTests
{
    [Fact]
    public async Task Creating_a_room_waits_for_the_database_a_few_times_only()
    {
        await using var db = await TestPostgres.CreateDatabaseAsync(TestContext.Current.CancellationToken);
        await using var fixture = await MasterWithNodes.StartAsync(postgres: db.ConnectionString, masters: 1);
        await fixture.AddNodeAsync("198.51.100.1");
        await fixture.BeatAllAsync();
        await fixture.CreateRoomAsync("Warm up");

        using var trips = new DatabaseTrips(db.Name);
        Assert.Equal(HttpStatusCode.OK, (await fixture.CreateRoomAsync("Arena")).StatusCode);

        // The list read of the per-address check, the sweep, the claim, the choice of server and the placement.
        Assert.Equal(5, trips.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public async Task A_heartbeat_waits_for_the_database_as_often_however_many_rooms_its_process_holds(int rooms)
    {
        await using var db = await TestPostgres.CreateDatabaseAsync(TestContext.Current.CancellationToken);
        await using var fixture = await MasterWithNodes.StartAsync(postgres: db.ConnectionString, masters: 1);
        var node = await fixture.AddNodeAsync("198.51.100.1", maxWorlds: 16);
        await fixture.BeatAllAsync();
        for (var i = 0; i < rooms; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await fixture.CreateRoomAsync($"Room {i}")).StatusCode);
        }

        using var trips = new DatabaseTrips(db.Name);
        await fixture.BeatAllAsync();

        // The snapshot, the worlds in it, the closes to answer and the sweep.
        Assert.Equal(4, trips.Count);
        Assert.Equal(rooms, (await fixture.RoomsAsync()).Length);
        Assert.Equal(rooms, node.Host.Servers.Count);
    }
}
