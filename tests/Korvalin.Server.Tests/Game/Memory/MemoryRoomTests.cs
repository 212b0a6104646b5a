/*
 * Runs a real game server against in-memory clients and checks its rules for flooding, closing,
 * asteroids, join order and sleeping. Start creates the one server of a test on the shared fake
 * clock and network, and Join connects a client to it and insists that this worked. Messages
 * arrive within the call that sends them, so a test can assert right after a Send; whatever
 * depends on time happens only when the test advances the clock.
 */
using System.Net;
using System.Numerics;
using Korvalin.Protocol;
using Korvalin.Server.Game;
using Microsoft.Extensions.Time.Testing;

namespace Korvalin.Server.Tests.Game.Memory;

/// <summary>Whole rooms on the in-memory transport and a fake clock: timing rules checked to the tick, with no waiting.</summary>
public sealed class MemoryRoomTests : IDisposable
{
    private const string OwnerToken = "owner-token-0123456789";

    private static readonly AsteroidSpawn Rock = new(new Vector2(1, 2), 0, "Rock", new[,] { { 1 } });

    /// <summary>
    /// First and Second need different positions, because a later sync names the asteroid it
    /// changes only by its position.
    /// </summary>
    private static readonly AsteroidSpawn First = new(new Vector2(10f, 20f), 30f, "Rock", new[,] { { 1, 1 }, { 1, 1 } });

    private static readonly AsteroidSpawn Second = new(new Vector2(-5f, 7.5f), 0f, "Ice", new[,] { { 2 } });

    /// <summary>
    /// The test framework creates a new instance of the class for each test, so clock, network and
    /// server are not shared between tests.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
    private readonly MemoryNetwork _network = new();
    private GameServer? _server;

    public void Dispose() => _server?.Dispose();

    [Fact]
    public void A_flooder_is_kicked_after_its_allowance_and_dropped_after_the_grace_time_while_the_others_play_on()
    {
        var server = Start(options: new GameServerOptions
        {
            ChatRate = new RateLimit(1, 3),
            ViolationAllowance = new RateLimit(0.1, 20),
            KickGrace = TimeSpan.FromMilliseconds(500),
        });
        var (flooder, other) = (Join(server, "Ada"), Join(server, "Bo"));

        // The clock stands still in this loop, so no allowance refills. Of the 40 messages 3 are
        // relayed, 20 more use up the violation allowance, and the next one, the 24th, brings the
        // kick.
        for (var i = 0; i < 40; i++)
        {
            flooder.Send(ClientMessages.ChatMessage($"spam {i}"));
        }

        Assert.Equal(3, other.ReceivedOf(ServerToClientMessageId.ChatMessage).Count);
        // The 20 tolerated violations and the one that went over. The 16 messages sent after the
        // kick are not counted.
        Assert.Equal(21, server.DroppedMessages);
        Assert.Equal("Too many invalid or excess messages.", ServerMessages.ReadKick(Assert.Single(flooder.ReceivedOf(ServerToClientMessageId.Kick))));
        // The kick message comes first and the connection stays open for the grace time, so that
        // the client can still read why.
        Assert.True(flooder.IsConnected);

        // One millisecond short of the 500 ms grace; the next step brings the total to 550 ms,
        // past its end.
        _time.Advance(TimeSpan.FromMilliseconds(499));
        Assert.True(flooder.IsConnected);
        _time.Advance(TimeSpan.FromMilliseconds(51));
        Assert.False(flooder.IsConnected);
        Assert.Equal("Too many invalid or excess messages.", flooder.DisconnectReason);

        other.Send(ClientMessages.DestroyBlock(2));
        Assert.Equal(flooder.ClientId, ServerNotices.ReadClientDisconnected(Assert.Single(other.ReceivedOf(ServerNoticeId.ClientDisconnected))));
        Assert.Equal(1, server.PlayerCount);
    }

    [Fact]
    public async Task The_owner_closing_the_room_kicks_everyone_with_closed_and_the_room_stops_after_the_grace_time()
    {
        var server = Start();
        var owner = Join(server, "Owner", OwnerToken);
        var guest = Join(server, "Bo");

        // The guest joined without the owner's token, so its request to stop must have no effect.
        guest.Send(ClientMessages.Stop());
        Assert.False(server.IsClosing);
        owner.Send(ClientMessages.Stop());

        Assert.True(server.IsClosing);
        foreach (var client in new[] { owner, guest })
        {
            Assert.Contains("closed", ServerMessages.ReadKick(Assert.Single(client.ReceivedOf(ServerToClientMessageId.Kick))), StringComparison.OrdinalIgnoreCase);
        }

        // The room is closing but its grace time has not run out, and a newcomer is already turned
        // away.
        Assert.False(_network.Connect(server.Port, "Late").IsConnected);
        _time.Advance(server.Options.KickGrace + TimeSpan.FromMilliseconds(100));
        Assert.True(owner.IsDisconnected && guest.IsDisconnected);
        // The limit of one second is real time, not the fake clock, and only keeps the test from
        // hanging if the room never stops.
        await server.Stopped.WaitAsync(TimeSpan.FromSeconds(1), TestContext.Current.CancellationToken);
    }

    [Fact]
    public void The_first_answer_goes_only_to_the_newcomer_and_later_newcomers_are_served_from_the_registry()
    {
        // On sockets a starved handshake may be retried and seen as a second newcomer; in memory the joins are exactly these.
        var server = Start(new WorldDefinition("Bhol", WorldKind.Realm, 16));
        var a = Join(server, "Ada");
        var b = Join(server, "Bo");
        // Ada was there before Bo, so she is the one asked, and only once.
        Assert.Single(a.ReceivedOf(ServerToClientMessageId.RequestAsteroids));

        a.Send(ClientMessages.SpawnAsteroid(First));
        a.Send(ClientMessages.SpawnAsteroid(Second));
        Assert.Equal([First.Position, Second.Position], b.ReceivedOf(ServerToClientMessageId.SpawnAsteroid).Select(m => ServerMessages.ReadSpawnAsteroid(m).Position));
        // Moves past the quiet time so that Ada's answer for Bo is over; Cy then has to be served
        // from what the server remembers.
        _time.Advance(server.Options.AsteroidAnswerQuietTime + TimeSpan.FromMilliseconds(100));

        var c = Join(server, "Cy");
        Assert.Equal([First.Position, Second.Position], c.ReceivedOf(ServerToClientMessageId.SpawnAsteroid).Select(m => ServerMessages.ReadSpawnAsteroid(m).Position));

        // Two of the four cells of the first asteroid are gone. Di, who joins after this, must get
        // the changed map and not the one first sent.
        var mined = new AsteroidSync(First.Position, new[,] { { 0, 1 }, { 1, 0 } });
        a.Send(ClientMessages.SyncAsteroid(mined));
        Assert.Single(c.ReceivedOf(ServerToClientMessageId.SyncAsteroid));
        var d = Join(server, "Di");
        var served = d.ReceivedOf(ServerToClientMessageId.SpawnAsteroid).Select(ServerMessages.ReadSpawnAsteroid).ToList();
        Assert.Equal(2, served.Count);
        Assert.Equal(mined.Map, served[0].Map);

        // Still one request after four joins, which shows that Cy and Di were served without
        // asking Ada again.
        Assert.Single(a.ReceivedOf(ServerToClientMessageId.RequestAsteroids));
        // Serving Cy and Di must not send the asteroids to Bo a second time.
        Assert.Equal(2, b.ReceivedOf(ServerToClientMessageId.SpawnAsteroid).Count);
        // What a client reports is not echoed back to it.
        Assert.Empty(a.ReceivedOf(ServerToClientMessageId.SpawnAsteroid));
        Assert.Empty(a.ReceivedOf(ServerToClientMessageId.SyncAsteroid));
    }

    [Fact]
    public void An_unanswered_asteroid_request_times_out_and_the_next_newcomer_asks_again_for_itself_alone()
    {
        var server = Start(new WorldDefinition("Bhol", WorldKind.Realm, 8));
        var first = Join(server, "Ada");
        var second = Join(server, "Bo");
        Assert.Single(first.ReceivedOf(ServerToClientMessageId.RequestAsteroids));

        // Ada never answered for Bo. Once the timeout has passed that request no longer blocks a
        // new one, so Cy's arrival makes the server ask her again.
        _time.Advance(server.Options.AsteroidRequestTimeout);
        var third = Join(server, "Cy");

        Assert.Equal(2, first.ReceivedOf(ServerToClientMessageId.RequestAsteroids).Count);
        Assert.Empty(second.ReceivedOf(ServerToClientMessageId.RequestAsteroids));
        first.Send(ClientMessages.SpawnAsteroid(Rock));
        Assert.Single(third.ReceivedOf(ServerToClientMessageId.SpawnAsteroid));
        // Bo's request has expired, so the late answer goes to Cy alone.
        Assert.Empty(second.ReceivedOf(ServerToClientMessageId.SpawnAsteroid));
    }

    [Fact]
    public void A_newcomer_hears_of_every_player_before_any_vehicle()
    {
        var server = Start();
        var a = Join(server, "Ada");
        a.Send(ClientMessages.SpawnVehicle("vehicle of a"));
        var b = Join(server, "Bo");
        b.Send(ClientMessages.SpawnVehicle("vehicle of b"));

        var c = Join(server, "Cy");

        var order = c.Received.Select(m => (ServerToClientMessageId)m.Id!.Value).ToList();
        // Compares everything Cy received, so it also proves that the two kinds do not alternate
        // and that no other message comes between them.
        Assert.Equal(
            [ServerToClientMessageId.PlayerJoined, ServerToClientMessageId.PlayerJoined, ServerToClientMessageId.SpawnVehicle, ServerToClientMessageId.SpawnVehicle],
            order);
        // The second vehicle is Bo's, so vehicles come in the order their players joined.
        Assert.Equal((b.ClientId, "vehicle of b"), ServerMessages.ReadSpawnVehicle(c.ReceivedOf(ServerToClientMessageId.SpawnVehicle)[1]));
    }

    [Fact]
    public void The_world_sleeps_until_someone_connects_and_again_once_the_last_player_left()
    {
        var server = Start();
        Assert.False(server.IsAwake);

        var a = Join(server, "Ada");
        Assert.True(server.IsAwake);

        a.Close();
        // Falling asleep is not immediate on the last departure, so the clock has to move by one
        // idle tick first.
        _time.Advance(server.Options.IdleTickInterval);
        Assert.False(server.IsAwake);
        Assert.True(Join(server, "Bo").IsConnected);
        Assert.True(server.IsAwake);
    }

    private GameServer Start(WorldDefinition? world = null, GameServerOptions? options = null)
    {
        // Stored before it is started, so that Dispose still cleans up when the assertion on Start
        // fails.
        _server = new GameServer(
            world ?? new WorldDefinition("Room", WorldKind.Room, 8, "Owner", OwnerToken),
            options ?? new GameServerOptions(),
            logger: null,
            _time,
            ownClock: true,
            metrics: null,
            _network.Transport);
        // Port 0 lets the network pick a free number; Join reads it back from the server.
        Assert.True(_server.Start(IPAddress.Loopback, 0));
        return _server;
    }

    private MemoryClient Join(GameServer server, string name, string? token = null)
    {
        var client = _network.Connect(server.Port, name, token);
        // The connection is decided before Connect returns, so no waiting is needed, and a refusal
        // shows the server's reason in the failure text.
        Assert.True(client.IsConnected, $"{name}: {client.DisconnectReason}");
        return client;
    }
}
