using Korvalin.Engine.Hosting;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Realm;
using Korvalin.Game.Realm.Scriptables;

namespace Korvalin.Game.Tests.Realm;

/// <summary>The realm the game ships: complete, consistent, and holding what the realm's code counts on.</summary>
public class ShippedRealmTests
{
    private static readonly HeadlessHost Host = new(GameHostOptions.Create(AssetsLocator.Find(typeof(ShippedRealmTests).Assembly), null, 1));

    private static readonly Lazy<RealmContent> Content = new(() => Host.Run(() => RealmContent.Load(Host)));

    [Fact]
    public void The_shipped_realm_loads_without_a_single_problem()
    {
        Assert.Empty(Content.Value.Problems);
        Assert.NotEmpty(Content.Value.StarSystems);
        // Every shipped system has its place on the realm map, and no two share one.
        Assert.All(Content.Value.StarSystems, s => Assert.NotNull(s.MapPosition));
        Assert.Equal(Content.Value.StarSystems.Count, Content.Value.StarSystems.Select(s => s.MapPosition).Distinct().Count());
    }

    [Fact]
    public void Every_planet_is_on_its_systems_map_and_has_a_station_to_arrive_at()
    {
        var bhol = Content.Value.FindPlanet(RealmContent.StartingPlanet);
        Assert.NotNull(bhol);
        Assert.All(Content.Value.Planets, planet =>
        {
            Assert.Contains(planet, planet.StarSystem!.Planets);
            Assert.NotNull(planet.Station);
            Assert.Same(planet, planet.Station!.Planet);
            Assert.True(planet.AtmosphereTop > 0, planet.Name + " has no atmosphere top");
        });
    }

    [Fact]
    public void Every_station_buys_and_sells_something_and_every_belt_can_spawn()
    {
        Assert.All(Content.Value.Stations, station =>
        {
            Assert.NotEmpty(station.Sold);
            Assert.NotEmpty(station.Bought);
            Assert.All(station.Bought, trade => Assert.Equal(TradeType.Item, trade.Type));
        });
        Assert.All(Content.Value.AsteroidBelts, belt =>
        {
            Assert.NotEmpty(belt.AsteroidTypes);
            Assert.True(belt.AsteroidsAmount > 0);
            Assert.InRange(belt.AsteroidTypes.Sum(t => t.Chance), 0.99f, 1.01f);
        });
    }

    [Fact]
    public void What_asteroids_yield_and_every_planets_world_object_exist()
    {
        var yields = Content.Value.AsteroidBelts.SelectMany(b => b.AsteroidTypes).Select(t => t.Prefab).Distinct()
            .Select(path => Host.Run(() => Host.Resources.Load<Korvalin.Engine.Objects.GameObject>(path)!.GetComponent<Korvalin.Game.World.Asteroid>()!.Item!.Name));
        Assert.All(yields, item => Assert.Contains(item, Content.Value.Items.Select(i => i.Name)));
        Assert.All(Content.Value.Planets, planet => Assert.NotNull(Host.Run(() => Host.Resources.Load<Korvalin.Engine.Objects.GameObject>(planet.Prefab)?.GetComponent<Korvalin.Game.World.Planet>())));
    }

    [Fact]
    public void Every_stations_pads_are_clear_of_its_own_structure()
    {
        using var host = new HeadlessHost(GameHostOptions.Create(AssetsLocator.Find(typeof(ShippedRealmTests).Assembly), null, 1));
        var stations = host.Run(() => RealmContent.Load(host).Stations.Select((station, i) =>
        {
            var instance = Korvalin.Engine.Objects.EngineObject.Instantiate(host.Resources.Load<Korvalin.Engine.Objects.GameObject>(station.Prefab)!);
            instance.Transform.Position = new System.Numerics.Vector2(i * 500, 800);
            return instance.GetComponent<Korvalin.Game.Realm.Stations.Station>()!;
        }).ToList());
        host.RunFixedSteps(2);

        Assert.Equal(5, stations.Count);
        Assert.All(stations, station => Assert.All(station.Launchpads, pad => Assert.False(host.Run(pad.IsOccupied), station.GameObject.Name + ": " + pad.GameObject.Name)));
    }
}
