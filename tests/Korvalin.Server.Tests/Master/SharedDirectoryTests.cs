/*
 * Checks that masters sharing a PostgreSQL database act as one directory: one list of rooms, one
 * set of names, one count against each cap. Each test makes its own database, starts the fixture
 * over it, adds nodes and sends heartbeats before asking for rooms. A heartbeat reaches only one
 * master, so whatever the other one knows of it must come through the database. Tests aim requests
 * at a chosen master with HttpOf, often alternating by i % 2, and the cap tests send them all at
 * once to provoke races. The last test uses a single master to show what survives a restart.
 */
using System.Net;
using System.Text.Json;
using Korvalin.Server.Diagnostics;
using Korvalin.Server.Game;
using Korvalin.Server.Master;
using Korvalin.Tests.Shared;

namespace Korvalin.Server.Tests.Master;

/// <summary>Two masters over one PostgreSQL database, with game-server processes whose heartbeats go to each master in turn.</summary>
public sealed class SharedDirectoryTests
{
    [Fact]
    public async Task A_room_created_through_one_master_is_listed_by_both_and_its_name_is_taken_on_both()
    {
        await using var db = await TestPostgres.CreateDatabaseAsync(TestContext.Current.CancellationToken);
        await using var fixture = await MasterWithNodes.StartAsync(postgres: db.ConnectionString, masters: 2);
        var node = await fixture.AddNodeAsync("198.51.100.1");
        await fixture.BeatAllAsync();

        // The fixture raises its counter before choosing, so the first heartbeat went to 1 % 2,
        // master 1. Creating the room there as well leaves master 0 with nothing but the database
        // to learn from.
        var created = await fixture.CreateRoomAsync("Ada's room", owner: "Ada", maxPlayers: 6, via: fixture.HttpOf(1));

        Assert.Equal(HttpStatusCode.OK, created.StatusCode);
        var server = Assert.Single(node.Host.Servers);
        Assert.Equal(server.World.OwnerToken, (await MasterWithNodes.ReadJsonAsync(created)).GetProperty("token").GetString());
        foreach (var master in new[] { fixture.HttpOf(0), fixture.HttpOf(1) })
        {
            var room = Assert.Single(await fixture.RoomsAsync(master));
            Assert.Equal(("198.51.100.1", server.Port, "Ada's room", "Ada", 6, 0), Row(room));
        }

        // The same name in capitals, asked of the master that did not create the room: the name is
        // reserved across masters and without regard to case.
        Assert.Equal(HttpStatusCode.Conflict, (await fixture.CreateRoomAsync("ADA'S ROOM", via: fixture.HttpOf(0))).StatusCode);
        // The refused request must not have started a second world.
        Assert.Single(node.Host.Servers);
    }

    [Fact]
    public async Task Rooms_created_through_either_master_spread_over_every_registered_process()
    {
        await using var db = await TestPostgres.CreateDatabaseAsync(TestContext.Current.CancellationToken);
        await using var fixture = await MasterWithNodes.StartAsync(postgres: db.ConnectionString, masters: 2);
        var first = await fixture.AddNodeAsync("198.51.100.1", maxWorlds: 3);
        var second = await fixture.AddNodeAsync("198.51.100.2", maxWorlds: 3);
        // The two heartbeats go to different masters, the first node's to master 1 and the
        // second's to master 0, so each master hears directly from one process only.
        await fixture.BeatAllAsync();

        // Six rooms fill 3 + 3 places, with even numbers going through master 0 and odd ones
        // through master 1. Each creation must succeed, so both masters have to see the rooms
        // placed by the other.
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await fixture.CreateRoomAsync($"Room {i}", via: fixture.HttpOf(i % 2))).StatusCode);
        }

        Assert.Equal((3, 3), (first.Host.Servers.Count, second.Host.Servers.Count));
        Assert.Equal(6, (await fixture.RoomsAsync(fixture.HttpOf(1))).Length);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await fixture.CreateRoomAsync("One too many", via: fixture.HttpOf(0))).StatusCode);
    }

    [Fact]
    public async Task Rooms_created_at_the_same_moment_through_both_masters_never_exceed_the_cap()
    {
        await using var db = await TestPostgres.CreateDatabaseAsync(TestContext.Current.CancellationToken);
        await using var fixture = await MasterWithNodes.StartAsync(postgres: db.ConnectionString, masters: 2, configure: o => o.MaxRooms = 3);
        var node = await fixture.AddNodeAsync("198.51.100.1", maxWorlds: 64);
        await fixture.BeatAllAsync();

        // Twelve requests per master, started on pool threads to overlap. The node has 64 places,
        // so only the cap of three can refuse; if each master counted for itself, up to six rooms
        // could open.
        var replies = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => Task.Run(() => fixture.CreateRoomAsync($"Room {i}", via: fixture.HttpOf(i % 2)))));

        Assert.Equal(3, replies.Count(r => r.StatusCode == HttpStatusCode.OK));
        Assert.All(replies, r => Assert.Contains(r.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable }));
        // Counted on the process as well as in the replies, so a refused request that had still
        // started a world would show up.
        Assert.Equal(3, node.Host.Servers.Count);
        Assert.Equal(3, (await fixture.RoomsAsync(fixture.HttpOf(0))).Length);
    }

    [Fact]
    public async Task An_address_gets_no_more_open_rooms_by_asking_both_masters_at_once()
    {
        await using var db = await TestPostgres.CreateDatabaseAsync(TestContext.Current.CancellationToken);
        // The rates are set so high that only the limit of two open rooms can refuse. This
        // replaces the fixture's unlimited default, which works because configure runs before the
        // masters are built.
        var limits = new AddressLimitOptions { MaxLiveRooms = 2, RoomCreations = new RateLimit(1e9, 1e9), RoomListReads = new RateLimit(1e9, 1e9) };
        await using var fixture = await MasterWithNodes.StartAsync(postgres: db.ConnectionString, masters: 2, configure: o => o.Limits = limits);
        var node = await fixture.AddNodeAsync("198.51.100.1", maxWorlds: 64);
        await fixture.BeatAllAsync();

        // All ten requests count for one address. Five go to each master, so limits kept per
        // master could let four rooms through instead of two.
        var replies = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Task.Run(() => fixture.CreateRoomAsync($"Room {i}", via: fixture.HttpOf(i % 2)))));

        Assert.Equal(2, replies.Count(r => r.StatusCode == HttpStatusCode.OK));
        foreach (var refused in replies.Where(r => r.StatusCode != HttpStatusCode.OK))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Equal(AddressLimits.TooManyLiveRooms(2), (await MasterWithNodes.ReadJsonAsync(refused)).GetProperty("exception").GetString());
            // A missing Retry-After header gives null here and fails the comparison.
            Assert.Equal(TimeSpan.FromSeconds(60), refused.Headers.RetryAfter?.Delta);
        }

        Assert.Equal(2, node.Host.Servers.Count);

        // A room that closes frees its place for the address, on either master.
        _ = node.Host.Servers[0].CloseAsync(GameServer.ClosedByOwnerReason);
        // The masters learn of the closed room from this heartbeat; that leaves one open room, so
        // one more is allowed and the next is refused again.
        await fixture.BeatAllAsync();
        Assert.Equal(HttpStatusCode.OK, (await fixture.CreateRoomAsync("Room again", via: fixture.HttpOf(1))).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await fixture.CreateRoomAsync("One too many", via: fixture.HttpOf(0))).StatusCode);
    }

    [Fact]
    public async Task Realm_worlds_asked_for_at_the_same_moment_through_both_masters_never_exceed_the_cap()
    {
        await using var db = await TestPostgres.CreateDatabaseAsync(TestContext.Current.CancellationToken);
        await using var fixture = await MasterWithNodes.StartAsync(postgres: db.ConnectionString, masters: 2, configure: o => o.MaxRealmWorlds = 2);
        var node = await fixture.AddNodeAsync("198.51.100.1", maxWorlds: 64);
        await fixture.BeatAllAsync();

        // Sixteen different names, so each request needs a world of its own and none can be served
        // by sharing one. With 64 places on the node, the cap of two is the only limit.
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(async () =>
        {
            using var reply = await fixture.HttpOf(i % 2).GetAsync($"/api/World/Get/World%20{i}", TestContext.Current.CancellationToken);
            return reply.StatusCode;
        })));

        Assert.Equal(2, replies.Count(r => r == HttpStatusCode.OK));
        Assert.Equal(2, node.Host.Servers.Count);
    }

    [Fact]
    public async Task A_silent_process_expires_by_its_heartbeat_time_with_its_rooms_and_readiness_follows()
    {
        await using var db = await TestPostgres.CreateDatabaseAsync(TestContext.Current.CancellationToken);
        await using var fixture = await MasterWithNodes.StartAsync(postgres: db.ConnectionString, masters: 2);
        // A master is not ready while no game server is registered, even though its database
        // answers.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await ReadyAsync(fixture.HttpOf(1)));
        await fixture.AddNodeAsync("198.51.100.1");
        await fixture.BeatAllAsync();
        Assert.Equal(HttpStatusCode.OK, await ReadyAsync(fixture.HttpOf(1)));
        await fixture.CreateRoomAsync("Arena");

        // One second before the time-out the room must still be listed; two seconds later, one
        // second past it, both masters must have dropped it, and with no process left readiness
        // falls back to 503.
        fixture.Time.Advance(fixture.Options.GameServerTimeout - TimeSpan.FromSeconds(1));
        Assert.Single(await fixture.RoomsAsync(fixture.HttpOf(1)));
        fixture.Time.Advance(TimeSpan.FromSeconds(2));

        Assert.Empty(await fixture.RoomsAsync(fixture.HttpOf(0)));
        Assert.Empty(await fixture.RoomsAsync(fixture.HttpOf(1)));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await fixture.CreateRoomAsync("Second", via: fixture.HttpOf(1))).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await ReadyAsync(fixture.HttpOf(0)));
    }

    [Fact]
    public async Task A_room_left_empty_too_long_is_closed_through_a_heartbeat_reply_of_either_master()
    {
        await using var db = await TestPostgres.CreateDatabaseAsync(TestContext.Current.CancellationToken);
        await using var fixture = await MasterWithNodes.StartAsync(postgres: db.ConnectionString, masters: 2);
        var node = await fixture.AddNodeAsync("198.51.100.1");
        await fixture.BeatAllAsync();
        await fixture.CreateRoomAsync("Arena");
        await fixture.CreateRoomAsync("Keep");
        var arena = node.Host.Servers.Single(s => s.World.Name == "Arena");
        var keep = node.Host.Servers.Single(s => s.World.Name == "Keep");

        // Left running without an await, since the close cannot finish on the test clock. It
        // removes this room by its owner's wish, so that Arena alone is left to time out.
        _ = keep.CloseAsync(GameServer.ClosedByOwnerReason);
        await fixture.BeatAllAsync();
        Assert.Equal("Arena", Assert.Single(await fixture.RoomsAsync(fixture.HttpOf(1))).GetProperty("name").GetString());

        for (var elapsed = TimeSpan.Zero; elapsed <= fixture.Options.EmptyRoomTimeout; elapsed += TimeSpan.FromSeconds(10))
        {
            fixture.Time.Advance(TimeSpan.FromSeconds(10));
            // Heartbeats alternate between the masters, so the order to close must reach the
            // process whichever master answers.
            await fixture.BeatAllAsync();
        }

        Assert.Empty(await fixture.RoomsAsync(fixture.HttpOf(0)));
        // The process hears of the close only in a heartbeat reply, so the room disappears from
        // the list before its server starts closing.
        await fixture.BeatAllAsync();
        Assert.True(arena.IsClosing);
        Assert.Equal(HttpStatusCode.OK, (await fixture.CreateRoomAsync("Arena", via: fixture.HttpOf(1))).StatusCode);
    }

    [Fact]
    public async Task A_process_that_says_goodbye_is_forgotten_by_every_master_at_once()
    {
        await using var db = await TestPostgres.CreateDatabaseAsync(TestContext.Current.CancellationToken);
        await using var fixture = await MasterWithNodes.StartAsync(postgres: db.ConnectionString, masters: 2);
        var node = await fixture.AddNodeAsync("198.51.100.1");
        await fixture.BeatAllAsync();
        await fixture.CreateRoomAsync("Arena");

        // The counter sends the first heartbeat to master 1 and this goodbye to master 0, so the
        // process signs off with a different master from the one it registered with.
        Assert.True(await node.SendHeartbeatAsync(TestContext.Current.CancellationToken, leaving: true));

        Assert.Empty(await fixture.RoomsAsync(fixture.HttpOf(0)));
        Assert.Empty(await fixture.RoomsAsync(fixture.HttpOf(1)));
    }

    [Fact]
    public async Task Both_masters_hand_out_the_one_realm_world_of_a_name()
    {
        await using var db = await TestPostgres.CreateDatabaseAsync(TestContext.Current.CancellationToken);
        await using var fixture = await MasterWithNodes.StartAsync(postgres: db.ConnectionString, masters: 2);
        var node = await fixture.AddNodeAsync("198.51.100.1");
        await fixture.BeatAllAsync();

        // Three asks per master overlap for a name that has no world yet. GetStringAsync throws on
        // an error status, so every ask must succeed, and all must get the port of the single
        // server.
        var asks = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => fixture.HttpOf(i % 2).GetStringAsync("/api/World/Get/New%20Bhol", TestContext.Current.CancellationToken)));

        var server = Assert.Single(node.Host.Servers);
        Assert.Equal(WorldKind.Realm, server.World.Kind);
        Assert.All(asks, text => Assert.Equal(server.Port, JsonDocument.Parse(text).RootElement.GetProperty("port").GetInt32()));
        // A realm world's reply carries no owner token, unlike the reply to creating a room.
        Assert.All(asks, text => Assert.False(JsonDocument.Parse(text).RootElement.TryGetProperty("token", out _)));
    }

    [Fact]
    public async Task A_restarted_master_lists_the_rooms_at_once_and_a_late_heartbeat_changes_nothing()
    {
        await using var db = await TestPostgres.CreateDatabaseAsync(TestContext.Current.CancellationToken);
        await using var fixture = await MasterWithNodes.StartAsync(postgres: db.ConnectionString, masters: 1);
        var node = await fixture.AddNodeAsync("198.51.100.1");
        await fixture.BeatAllAsync();
        await fixture.CreateRoomAsync("Arena", owner: "Bo", maxPlayers: 6);
        // A snapshot of the live node turned into an outdated one: its sequence is set back to 0
        // and its worlds removed. If it were applied, Arena would vanish from the list.
        var stale = node.Snapshot() with { Sequence = 0, Worlds = [] };

        await fixture.RestartMasterAsync();

        // No heartbeat has been sent since the restart, so the room comes from the database.
        Assert.Equal("Arena", Assert.Single(await fixture.RoomsAsync()).GetProperty("name").GetString());
        using var request = new HttpRequestMessage(HttpMethod.Post, MasterApp.HeartbeatPath)
        {
            Content = new StringContent(JsonSerializer.Serialize(stale, MasterJsonContext.Default.GameServerHeartbeat), System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + MasterWithNodes.Secret);
        // The late heartbeat is answered with 200 like any other; only the unchanged list shows
        // that it was ignored.
        Assert.Equal(HttpStatusCode.OK, (await fixture.Http.SendAsync(request, TestContext.Current.CancellationToken)).StatusCode);
        Assert.Single(await fixture.RoomsAsync());
    }

    /// <summary>
    /// Puts a listed room into one tuple, so a single assertion compares address, port, name,
    /// owner, seats and players in that order. A missing property throws instead of passing as
    /// null.
    /// </summary>
    private static (string?, int, string?, string?, int, int) Row(JsonElement room) =>
        (room.GetProperty("ipAdress").GetString(), room.GetProperty("port").GetInt32(), room.GetProperty("name").GetString(),
            room.GetProperty("owner").GetString(), room.GetProperty("maxPlayers").GetInt32(), room.GetProperty("players").GetInt32());

    /// <summary>
    /// GetAsync does not throw on an error status, so a 503 comes back as a value the tests can
    /// compare.
    /// </summary>
    private static async Task<HttpStatusCode> ReadyAsync(HttpClient master)
    {
        using var reply = await master.GetAsync(OperationsEndpoints.ReadyPath, TestContext.Current.CancellationToken);
        return reply.StatusCode;
    }
}
