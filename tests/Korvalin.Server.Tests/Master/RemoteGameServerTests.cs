/*
 * Exercises one master that keeps its rooms in memory, together with game-server processes that
 * register by heartbeat, plus the secret both sides must share. Most tests follow one path: start
 * the fixture, add a node, send a heartbeat, then create rooms over HTTP and compare the master's
 * replies with the servers the node really runs. The heartbeat has to come before the first room,
 * because adding a node tells the master nothing. Time moves only when a test advances the
 * fixture's clock, so time-outs are exact. The refusal tests bypass the node's own sender and post
 * hand-written bodies and headers.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Korvalin.Server.Game;
using Korvalin.Server.Master;

namespace Korvalin.Server.Tests.Master;

public sealed class RemoteGameServerTests
{
    /// <summary>
    /// Only advertised to players and compared in replies; the nodes listen on loopback, and
    /// control requests are routed by the host name in their control URL.
    /// </summary>
    private const string Node = "203.0.113.7";

    [Fact]
    public async Task A_master_with_only_a_registered_process_places_rooms_there_and_hands_out_its_token()
    {
        await using var fixture = await MasterWithNodes.StartAsync();
        var node = await fixture.AddNodeAsync(Node);
        // Registers the node: until this heartbeat arrives the master has no process to place a
        // room on.
        await fixture.BeatAllAsync();

        var reply = await fixture.CreateRoomAsync("Ada's room");

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var created = await MasterWithNodes.ReadJsonAsync(reply);
        var server = Assert.Single(node.Host.Servers);
        Assert.Equal(Node, created.GetProperty("ipAdress").GetString());
        Assert.Equal(server.Port, created.GetProperty("port").GetInt32());
        // The token in the reply must be the one the world itself holds, so it has to travel from
        // the process through the master to the creator.
        Assert.Equal(server.World.OwnerToken, created.GetProperty("token").GetString());
        Assert.Equal(("Ada's room", "Ada", 4), (server.World.Name, server.World.OwnerName, server.World.MaxPlayers));

        var room = Assert.Single(await fixture.RoomsAsync());
        Assert.Equal(Node, room.GetProperty("ipAdress").GetString());
        Assert.Equal(server.Port, room.GetProperty("port").GetInt32());
        Assert.Equal(0, room.GetProperty("players").GetInt32());
        // The owner's token goes to the creator alone; the public list must not carry it.
        Assert.False(room.TryGetProperty("token", out _));
    }

    [Fact]
    public async Task Realm_worlds_are_placed_on_a_registered_process_too()
    {
        await using var fixture = await MasterWithNodes.StartAsync();
        var node = await fixture.AddNodeAsync(Node);
        await fixture.BeatAllAsync();

        // Asking for a realm world by name starts it when none runs yet, so a plain GET leads to a
        // placement on the node.
        var world = await MasterWithNodes.ReadJsonAsync(await fixture.Http.GetAsync("/api/World/Get/New%20Bhol", TestContext.Current.CancellationToken));

        Assert.Equal(Node, world.GetProperty("ipAdress").GetString());
        Assert.Equal(Assert.Single(node.Host.Servers).Port, world.GetProperty("port").GetInt32());
        Assert.Equal(WorldKind.Realm, node.Host.Servers[0].World.Kind);
    }

    [Fact]
    public async Task Without_any_game_server_a_room_is_refused_with_a_reason()
    {
        await using var fixture = await MasterWithNodes.StartAsync();
        // The process is running but has sent no heartbeat, so to the master there is no game
        // server at all.
        await fixture.AddNodeAsync(Node);

        var reply = await fixture.CreateRoomAsync("Arena");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
        Assert.Equal(RoomDirectory.NoServerReason, (await MasterWithNodes.ReadJsonAsync(reply)).GetProperty("exception").GetString());
    }

    /// <summary>
    /// Each row holds a label, the Authorization header (null for none), the body and the expected
    /// status. The 401 rows send a valid body, so only the header can be the cause; the 400 rows
    /// send the right secret and, apart from the broken JSON, spoil one part of a valid heartbeat.
    /// </summary>
    public static TheoryData<string, string?, string, int> RefusedHeartbeats()
    {
        var good = JsonSerializer.Serialize(Heartbeat(), MasterJsonContext.Default.GameServerHeartbeat);
        string With(GameServerHeartbeat heartbeat) => JsonSerializer.Serialize(heartbeat, MasterJsonContext.Default.GameServerHeartbeat);
        // Valid as it stands when LatestWorldId is at least 1, its own id. The rows that spoil
        // another field therefore set LatestWorldId to 1, while the row for an id never handed out
        // leaves it at 0; five players against four seats breaks the seat rule.
        var world = new HeartbeatWorld { Id = 1, Name = "Arena", Kind = "room", MaxPlayers = 4, Owner = "Ada", Port = 30000 };
        return new()
        {
            { "no secret header", null, good, 401 },
            { "wrong secret", "Bearer not the secret at all", good, 401 },
            { "secret as basic credentials", "Basic " + MasterWithNodes.Secret, good, 401 },
            { "not JSON", "Bearer " + MasterWithNodes.Secret, "{\"id\": ", 400 },
            { "no address", "Bearer " + MasterWithNodes.Secret, With(Heartbeat() with { Address = " " }), 400 },
            { "control address not http", "Bearer " + MasterWithNodes.Secret, With(Heartbeat() with { ControlUrl = "file:///etc/passwd" }), 400 },
            { "ports backwards", "Bearer " + MasterWithNodes.Secret, With(Heartbeat() with { PortFrom = 40000, PortTo = 30000 }), 400 },
            { "no capacity", "Bearer " + MasterWithNodes.Secret, With(Heartbeat() with { Capacity = 0 }), 400 },
            { "world name with a dash", "Bearer " + MasterWithNodes.Secret, With(Heartbeat() with { LatestWorldId = 1, Worlds = [world with { Name = "Bad-name" }] }), 400 },
            { "world id never handed out", "Bearer " + MasterWithNodes.Secret, With(Heartbeat() with { LatestWorldId = 0, Worlds = [world] }), 400 },
            { "more players than seats", "Bearer " + MasterWithNodes.Secret, With(Heartbeat() with { LatestWorldId = 1, Worlds = [world with { Players = 5 }] }), 400 },
            { "unknown kind", "Bearer " + MasterWithNodes.Secret, With(Heartbeat() with { LatestWorldId = 1, Worlds = [world with { Kind = "arena" }] }), 400 },
        };
    }

    [Theory]
    [MemberData(nameof(RefusedHeartbeats))]
    public async Task A_heartbeat_without_the_secret_or_with_a_malformed_body_is_refused_and_registers_nothing(string why, string? authorization, string body, int status)
    {
        await using var fixture = await MasterWithNodes.StartAsync();

        var reply = await PostHeartbeat(fixture.Http, authorization, body);

        // Compared through Assert.True so that a failing row reports its label instead of two bare
        // numbers.
        Assert.True(status == (int)reply.StatusCode, why);
        Assert.False(string.IsNullOrEmpty((await MasterWithNodes.ReadJsonAsync(reply)).GetProperty("exception").GetString()));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await fixture.CreateRoomAsync("Arena")).StatusCode);
    }

    [Fact]
    public async Task A_master_without_a_configured_secret_refuses_every_registration()
    {
        // With no secret to compare against, even a well-formed header is answered with 403, not
        // the 401 given for a wrong secret.
        await using var fixture = await MasterWithNodes.StartAsync(secret: null);
        var body = JsonSerializer.Serialize(Heartbeat(), MasterJsonContext.Default.GameServerHeartbeat);

        var reply = await PostHeartbeat(fixture.Http, "Bearer " + MasterWithNodes.Secret, body);

        Assert.Equal(HttpStatusCode.Forbidden, reply.StatusCode);
        Assert.Contains("secret", (await MasterWithNodes.ReadJsonAsync(reply)).GetProperty("exception").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_process_whose_heartbeats_stop_is_forgotten_with_its_rooms()
    {
        await using var fixture = await MasterWithNodes.StartAsync();
        await fixture.AddNodeAsync(Node);
        await fixture.BeatAllAsync();
        Assert.Equal(HttpStatusCode.OK, (await fixture.CreateRoomAsync("Arena")).StatusCode);

        // Stops one second short of the time-out counted from the only heartbeat; the later two
        // seconds end one second past it. No heartbeat is sent between, so the process and its
        // room must go together.
        fixture.Time.Advance(fixture.Options.GameServerTimeout - TimeSpan.FromSeconds(1));
        Assert.Single(await fixture.RoomsAsync());
        fixture.Time.Advance(TimeSpan.FromSeconds(2));

        Assert.Empty(await fixture.RoomsAsync());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await fixture.CreateRoomAsync("Second")).StatusCode);
    }

    [Fact]
    public async Task A_process_that_says_goodbye_is_forgotten_at_once()
    {
        await using var fixture = await MasterWithNodes.StartAsync();
        var node = await fixture.AddNodeAsync(Node);
        await fixture.BeatAllAsync();
        await fixture.CreateRoomAsync("Arena");

        // The clock has not moved, so the room can vanish only because of the leaving flag, not
        // through a time-out.
        Assert.True(await node.SendHeartbeatAsync(TestContext.Current.CancellationToken, leaving: true));

        Assert.Empty(await fixture.RoomsAsync());
    }

    [Fact]
    public async Task New_rooms_go_to_the_least_loaded_process()
    {
        await using var fixture = await MasterWithNodes.StartAsync();
        var small = await fixture.AddNodeAsync("198.51.100.1", maxWorlds: 2);
        var large = await fixture.AddNodeAsync("198.51.100.2", maxWorlds: 6);
        await fixture.BeatAllAsync();

        // Eight rooms exactly fill 2 + 6 places, so every creation must succeed and the ninth must
        // fail. No heartbeat is sent during the loop, so the choice cannot rest on a fresh
        // snapshot from the nodes.
        for (var i = 0; i < 8; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await fixture.CreateRoomAsync($"Room {i}")).StatusCode);
        }

        Assert.Equal((2, 6), (small.Host.Servers.Count, large.Host.Servers.Count));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await fixture.CreateRoomAsync("One too many")).StatusCode);
    }

    [Fact]
    public async Task Rooms_are_spread_over_the_in_process_host_and_registered_processes()
    {
        // Declared before the fixture so that it is disposed after it: the masters using this host
        // stop first. The fixture's own clean-up does not dispose local hosts.
        await using var local = new GameServerHost(new GameServerHostOptions { BindAddress = IPAddress.Loopback, PublicAddress = "127.0.0.1", MaxWorlds = 8 });
        await using var fixture = await MasterWithNodes.StartAsync(localHosts: [local]);
        var node = await fixture.AddNodeAsync(Node, maxWorlds: 8);
        await fixture.BeatAllAsync();

        for (var i = 0; i < 4; i++)
        {
            await fixture.CreateRoomAsync($"Room {i}");
        }

        Assert.Equal((2, 2), (local.Servers.Count, node.Host.Servers.Count));
        Assert.Equal(2, (await fixture.RoomsAsync()).Count(r => r.GetProperty("ipAdress").GetString() == Node));
    }

    [Fact]
    public async Task A_room_left_empty_too_long_is_closed_on_its_process_through_the_heartbeat_reply()
    {
        await using var fixture = await MasterWithNodes.StartAsync();
        var node = await fixture.AddNodeAsync(Node);
        await fixture.BeatAllAsync();
        await fixture.CreateRoomAsync("Arena");
        var server = Assert.Single(node.Host.Servers);

        // Keep the process alive while the room sits empty past its time-out.
        for (var elapsed = TimeSpan.Zero; elapsed <= fixture.Options.EmptyRoomTimeout; elapsed += TimeSpan.FromSeconds(10))
        {
            // The loop runs once more after reaching the time-out, so the total always passes it:
            // a time-out of 60 seconds would give seven steps, 70 seconds in all.
            fixture.Time.Advance(TimeSpan.FromSeconds(10));
            await fixture.BeatAllAsync();
        }

        Assert.Empty(await fixture.RoomsAsync());
        // The room has already left the list; the process learns that it must close from the reply
        // to a heartbeat, so one more is sent before looking at the server.
        await fixture.BeatAllAsync();
        Assert.True(server.IsClosing);
        // The name is free again although the old server is still closing.
        Assert.Equal(HttpStatusCode.OK, (await fixture.CreateRoomAsync("Arena")).StatusCode);
    }

    [Fact]
    public async Task A_room_closed_on_its_process_leaves_the_list_with_the_next_heartbeat()
    {
        await using var fixture = await MasterWithNodes.StartAsync();
        var node = await fixture.AddNodeAsync(Node);
        await fixture.BeatAllAsync();
        await fixture.CreateRoomAsync("Arena");
        await fixture.CreateRoomAsync("Keep");

        // Not awaited: the servers' housekeeping does not run on the test clock, so the close
        // would not finish. Starting it is enough for the next heartbeat to take the room off the
        // list.
        _ = node.Host.Servers.Single(s => s.World.Name == "Arena").CloseAsync(GameServer.ClosedByOwnerReason);
        await fixture.BeatAllAsync();

        Assert.Equal("Keep", Assert.Single(await fixture.RoomsAsync()).GetProperty("name").GetString());
    }

    [Fact]
    public async Task A_restarted_master_learns_the_running_rooms_from_the_next_heartbeat()
    {
        await using var fixture = await MasterWithNodes.StartAsync();
        var node = await fixture.AddNodeAsync(Node);
        await fixture.BeatAllAsync();
        await fixture.CreateRoomAsync("Arena", owner: "Bo", maxPlayers: 6);

        await fixture.RestartMasterAsync();
        // The rooms lived in the old master's memory, so the new one starts with none even though
        // the server is still running.
        Assert.Empty(await fixture.RoomsAsync());
        await fixture.BeatAllAsync();

        var room = Assert.Single(await fixture.RoomsAsync());
        // The owner and seat count differ from the fixture's defaults, so they can only have come
        // from the heartbeat.
        Assert.Equal(("Arena", "Bo", 6), (room.GetProperty("name").GetString(), room.GetProperty("owner").GetString(), room.GetProperty("maxPlayers").GetInt32()));
        Assert.Equal(Assert.Single(node.Host.Servers).Port, room.GetProperty("port").GetInt32());
        // Names are compared without regard to case, and a room learnt from a heartbeat reserves
        // its name just like one created here.
        Assert.Equal(HttpStatusCode.Conflict, (await fixture.CreateRoomAsync("arena")).StatusCode);
    }

    /// <summary>
    /// The requests go straight to the node, so no heartbeat is needed. The fourth row differs from
    /// the accepted shape only in lacking the owner a room must have; the last two are realm
    /// worlds, spoilt by the name and by the seat count.
    /// </summary>
    [Theory]
    [InlineData(null, "{\"name\":\"Arena\",\"kind\":\"room\",\"maxPlayers\":4,\"owner\":\"Ada\"}", 401)]
    [InlineData("Bearer wrong secret, long enough", "{\"name\":\"Arena\",\"kind\":\"room\",\"maxPlayers\":4,\"owner\":\"Ada\"}", 401)]
    [InlineData("Bearer " + MasterWithNodes.Secret, "{\"name\":", 400)]
    [InlineData("Bearer " + MasterWithNodes.Secret, "{\"name\":\"Arena\",\"kind\":\"room\",\"maxPlayers\":4}", 400)]
    [InlineData("Bearer " + MasterWithNodes.Secret, "{\"name\":\"<b>\",\"kind\":\"realm\",\"maxPlayers\":4}", 400)]
    [InlineData("Bearer " + MasterWithNodes.Secret, "{\"name\":\"Arena\",\"kind\":\"realm\",\"maxPlayers\":100000}", 400)]
    public async Task The_control_endpoint_starts_nothing_without_the_secret_or_for_a_malformed_request(string? authorization, string body, int status)
    {
        await using var fixture = await MasterWithNodes.StartAsync();
        var node = await fixture.AddNodeAsync(Node);
        using var request = new HttpRequestMessage(HttpMethod.Post, GameNodeApp.WorldsPath) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (authorization is not null)
        {
            // Adds the text without the client's own header parsing, which could reject an odd
            // value before the server sees it.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        var reply = await fixture.NodeClient(0).SendAsync(request, TestContext.Current.CancellationToken);

        Assert.Equal(status, (int)reply.StatusCode);
        Assert.Empty(node.Host.Servers);
    }

    /// <summary>
    /// The last value is longer than sixteen characters only because of its padding, so surrounding
    /// blanks must not count towards the length.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("               fifteen        ")]
    public void A_shared_secret_shorter_than_sixteen_characters_is_refused(string secret)
    {
        Assert.Throws<ArgumentException>(() => new SharedSecret(secret));
    }

    [Fact]
    public void The_secret_comes_from_its_file_before_the_environment_and_never_shows_in_text()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "from the file, long enough\nsecond line ignored\n");
            // The lookup answers for any name, so the environment would win here if it were
            // consulted first. Only the file's first line becomes the secret.
            var fromFile = SharedSecret.Load(file, _ => "from the environment, long enough");
            // Answers for the one expected variable name only, so asking for any other would give
            // null and fail the assertion below.
            var fromEnvironment = SharedSecret.Load(null, name => name == SharedSecret.EnvironmentVariable ? "from the environment, long enough" : null);

            Assert.Equal("Bearer from the file, long enough", fromFile!.AuthorizationHeader);
            Assert.Equal("Bearer from the environment, long enough", fromEnvironment!.AuthorizationHeader);
            Assert.Null(SharedSecret.Load(null, _ => null));
            Assert.DoesNotContain("long enough", fromFile.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// A valid heartbeat of a process without worlds, the base that the refusal rows alter with
    /// "with" expressions. Ports 30000 to 30099, both ends counted, are 100, matching the capacity.
    /// </summary>
    private static GameServerHeartbeat Heartbeat() => new()
    {
        Id = "node-1",
        Sequence = 1,
        Address = Node,
        ControlUrl = "http://node0.test/",
        PortFrom = 30000,
        PortTo = 30099,
        Capacity = 100,
    };

    /// <summary>
    /// Takes the body as raw text so that broken JSON can be sent too; a null authorization leaves
    /// the header out altogether.
    /// </summary>
    private static async Task<HttpResponseMessage> PostHeartbeat(HttpClient http, string? authorization, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, MasterApp.HeartbeatPath) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (authorization is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        return await http.SendAsync(request, TestContext.Current.CancellationToken);
    }
}
