/*
 * Tests how the server of a realm world passes asteroids between scripted clients: whom it asks
 * for them with RequestAsteroids, and who then receives a SpawnAsteroid. Time comes from a
 * FakeTimeProvider, so it moves only where a test advances it.
 */
using System.Numerics;
using Korvalin.Protocol;
using Korvalin.Server.Game;
using Microsoft.Extensions.Time.Testing;

namespace Korvalin.Integration.Tests.Server;

public class AsteroidHandOverTests
{
    private static readonly WorldDefinition Realm = new("Bhol", WorldKind.Realm, 16);

    private static readonly AsteroidSpawn First = new(new Vector2(10f, 20f), 30f, "Rock", new[,] { { 1, 1 }, { 1, 1 } });

    private static readonly AsteroidSpawn Second = new(new Vector2(-5f, 7.5f), 0f, "Ice", new[,] { { 2 } });

    [Fact]
    public void Asteroids_spawned_outside_a_request_go_to_all_other_clients()
    {
        using var fixture = new GameServerFixture(Realm, time: new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero)));
        var clients = fixture.JoinAll("Ada", "Bo", "Cy");

        clients[2].Send(ClientMessages.SpawnAsteroid(Second));

        Assert.Equal(Second.Type, ServerMessages.ReadSpawnAsteroid(clients[1].WaitFor(ServerToClientMessageId.SpawnAsteroid)[0]).Type);
        // The barrier has to come before the emptiness check, which would pass for no reason while
        // a message to the sender was still on its way.
        GameServerTests.Barrier(clients);
        Assert.Empty(clients[2].ReceivedOf(ServerToClientMessageId.SpawnAsteroid));
    }

    [Fact]
    public void When_the_asked_client_leaves_another_present_client_is_asked()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        using var fixture = new GameServerFixture(Realm, time: time);
        var a = fixture.Join("Ada");
        var c = fixture.Join("Cy");
        a.WaitFor(ServerToClientMessageId.RequestAsteroids);
        time.Advance(TimeSpan.FromSeconds(10));
        fixture.Server.Tick();

        var b = fixture.Join("Bo");
        a.WaitFor(ServerToClientMessageId.RequestAsteroids, 2);
        // Ada has now been asked twice and Cy not once, so the request Cy waits for below is tied
        // to Ada leaving.
        Assert.Empty(c.ReceivedOf(ServerToClientMessageId.RequestAsteroids));
        a.Dispose();

        c.WaitFor(ServerToClientMessageId.RequestAsteroids);
        c.Send(ClientMessages.SpawnAsteroid(First));
        Assert.Equal(First.Type, ServerMessages.ReadSpawnAsteroid(b.WaitFor(ServerToClientMessageId.SpawnAsteroid)[0]).Type);
    }
}
