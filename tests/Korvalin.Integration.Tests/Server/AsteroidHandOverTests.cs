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
    public void The_first_answer_goes_only_to_the_newcomer_and_later_newcomers_are_served_from_the_registry()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        using var fixture = new GameServerFixture(Realm, time: time);
        var a = fixture.Join("Ada");
        var b = fixture.Join("Bo");
        a.WaitFor(ServerToClientMessageId.RequestAsteroids);

        a.Send(ClientMessages.SpawnAsteroid(First));
        a.Send(ClientMessages.SpawnAsteroid(Second));
        Assert.Equal([First.Position, Second.Position], b.WaitFor(ServerToClientMessageId.SpawnAsteroid, 2).Select(m => ServerMessages.ReadSpawnAsteroid(m).Position));
        time.Advance(TimeSpan.FromSeconds(2));
        fixture.Server.Tick();

        var c = fixture.Join("Cy");
        Assert.Equal([First.Position, Second.Position], c.WaitFor(ServerToClientMessageId.SpawnAsteroid, 2).Select(m => ServerMessages.ReadSpawnAsteroid(m).Position));

        var mined = new AsteroidSync(First.Position, new[,] { { 0, 1 }, { 1, 0 } });
        a.Send(ClientMessages.SyncAsteroid(mined));
        c.WaitFor(ServerToClientMessageId.SyncAsteroid);
        var d = fixture.Join("Di");
        var served = d.WaitFor(ServerToClientMessageId.SpawnAsteroid, 2).Select(ServerMessages.ReadSpawnAsteroid).ToList();
        Assert.Equal(mined.Map, served[0].Map);

        GameServerTests.Barrier(a, b, c, d);
        Assert.Single(a.ReceivedOf(ServerToClientMessageId.RequestAsteroids));
        Assert.Equal(2, b.ReceivedOf(ServerToClientMessageId.SpawnAsteroid).Count);
        Assert.Empty(a.ReceivedOf(ServerToClientMessageId.SpawnAsteroid));
        Assert.Empty(a.ReceivedOf(ServerToClientMessageId.SyncAsteroid));
    }

    [Fact]
    public void Asteroids_spawned_outside_a_request_go_to_all_other_clients()
    {
        using var fixture = new GameServerFixture(Realm, time: new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero)));
        var clients = fixture.JoinAll("Ada", "Bo", "Cy");

        clients[2].Send(ClientMessages.SpawnAsteroid(Second));

        Assert.Equal(Second.Type, ServerMessages.ReadSpawnAsteroid(clients[1].WaitFor(ServerToClientMessageId.SpawnAsteroid)[0]).Type);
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
        Assert.Empty(c.ReceivedOf(ServerToClientMessageId.RequestAsteroids));
        a.Dispose();

        c.WaitFor(ServerToClientMessageId.RequestAsteroids);
        c.Send(ClientMessages.SpawnAsteroid(First));
        Assert.Equal(First.Type, ServerMessages.ReadSpawnAsteroid(b.WaitFor(ServerToClientMessageId.SpawnAsteroid)[0]).Type);
    }
}
