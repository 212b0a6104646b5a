/*
 * Checks the realm data in the assets folder against the rules the game relies on: links between
 * systems, planets and stations, prefabs that load, recipes, prices and free launchpads. Most
 * tests read one static host and one lazily loaded realm, and none of them changes that content.
 * The recipe comparison also loads the server's own view of the same assets. The launchpad test
 * puts stations into a scene and runs physics, so it uses a host of its own.
 */
using Korvalin.Engine.Hosting;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Realm;
using Korvalin.Game.Realm.Scriptables;

namespace Korvalin.Game.Tests.Realm;

/// <summary>The realm the game ships: complete, consistent, and holding what the realm's code counts on.</summary>
public class ShippedRealmTests
{
    private static readonly HeadlessHost Host = new(GameHostOptions.Create(AssetsLocator.Find(typeof(ShippedRealmTests).Assembly), null, 1));

    /// <summary>
    /// Loaded once, on first use, and inside Host.Run. Lazy also keeps an exception thrown by the
    /// load, so a realm that cannot be read at all fails each test that asks for it with the same
    /// error.
    /// </summary>
    private static readonly Lazy<RealmContent> Content = new(() => Host.Run(() => RealmContent.Load(Host)));

    [Fact]
    public void The_shipped_realm_loads_without_a_single_problem()
    {
        Assert.Empty(Content.Value.Problems);
        Assert.NotEmpty(Content.Value.StarSystems);
        // Every shipped system has its place on the realm map, and no two share one.
        Assert.All(Content.Value.StarSystems, s => Assert.NotNull(s.MapPosition));
        // Two systems at one position would collapse into one: three systems with a shared place
        // give 3 against 2.
        Assert.Equal(Content.Value.StarSystems.Count, Content.Value.StarSystems.Select(s => s.MapPosition).Distinct().Count());
    }

    [Fact]
    public void Every_planet_is_on_its_systems_map_and_has_a_station_to_arrive_at()
    {
        var bhol = Content.Value.FindPlanet(RealmContent.StartingPlanet);
        Assert.NotNull(bhol);
        Assert.All(Content.Value.Planets, planet =>
        {
            // The links must hold in both directions: the system lists the planet that names it,
            // and the planet's station points back to the very same planet object.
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
            // Chances are floats that should add up to 1, so the check leaves room for rounding:
            // three times 0.333 gives 0.999 and passes, a belt adding up to 0.9 fails.
            Assert.InRange(belt.AsteroidTypes.Sum(t => t.Chance), 0.99f, 1.01f);
        });
    }

    [Fact]
    public void What_asteroids_yield_and_every_planets_world_object_exist()
    {
        // Follows each distinct asteroid prefab to its Asteroid component and on to the item it
        // yields. A missing prefab, component or item breaks the chain with a null reference
        // instead of a failed assertion.
        var yields = Content.Value.AsteroidBelts.SelectMany(b => b.AsteroidTypes).Select(t => t.Prefab).Distinct()
            .Select(path => Host.Run(() => Host.Resources.Load<Korvalin.Engine.Objects.GameObject>(path)!.GetComponent<Korvalin.Game.World.Asteroid>()!.Item!.Name));
        Assert.All(yields, item => Assert.Contains(item, Content.Value.Items.Select(i => i.Name)));
        Assert.All(Content.Value.Planets, planet => Assert.NotNull(Host.Run(() => Host.Resources.Load<Korvalin.Engine.Objects.GameObject>(planet.Prefab)?.GetComponent<Korvalin.Game.World.Planet>())));
    }

    [Fact]
    public void Every_factory_reads_the_same_in_the_game_and_on_the_server()
    {
        var server = Korvalin.Server.Cloud.Realm.EconomyContent.Load(AssetsLocator.Find(typeof(ShippedRealmTests).Assembly)!);
        Assert.Empty(server.Problems);
        Assert.All(Content.Value.Stations, station =>
        {
            Assert.NotEmpty(station.Crafts);
            var recipes = server.Stations[station.Name].Recipes;
            // Sequences are compared in order, so recipes and the parts inside them must be listed
            // alike on both sides, not merely hold the same entries.
            Assert.Equal(
                station.Crafts.Select(c => (c.Type == TradeType.Block, c.Name, Parts(c.ItemsNeeded.Select(n => (n.Item.Name, n.Amount))), Parts(c.BlocksNeeded))),
                recipes.Select(r => (r.MakesBlock, r.Output, Parts(r.Items.Select(p => (p.Key, (int)p.Value))), Parts(r.Blocks.Select(p => (p.Key, (int)p.Value))))));
        });
    }

    /// <summary>
    /// A crafted block costs less in parts than the market asks for it (each part valued at the best price a pilot
    /// could sell it for, or else the cheapest it can be bought), so mining for the factory pays; and no item
    /// made only of bought parts sells for more than they cost, so the factory is no credit machine.
    /// </summary>
    [Fact]
    public void Crafting_pays_for_mining_but_never_turns_bought_goods_into_credits()
    {
        var trades = Content.Value.Stations.SelectMany(s => s.Trades).ToList();
        // Buy and Sell are the pilot's side of a trade. The cast to a nullable price makes Max and
        // Min give null, instead of throwing, for a name no station trades.
        float? Sale(string item) => trades.Where(t => t.TransactionType == TransactionType.Sell && t.Name == item).Select(t => (float?)t.Price).Max();
        float? Purchase(string name) => trades.Where(t => t.TransactionType == TransactionType.Buy && t.Name == name).Select(t => (float?)t.Price).Min();
        foreach (var craft in Content.Value.Stations.SelectMany(s => s.Crafts))
        {
            if (craft.Type == TradeType.Block && Purchase(craft.Name) is { } price)
            {
                // A part no market trades counts as 0, which can only lower the total.
                var parts = craft.ItemsNeeded.Sum(n => n.Amount * (Sale(n.Item.Name) ?? Purchase(n.Item.Name) ?? 0))
                    + craft.BlocksNeeded.Sum(n => n.Amount * (Purchase(n.Block) ?? 0));
                Assert.True(parts < price, $"{craft.Name}: its parts are worth {parts} CR, the market sells it for {price} CR");
            }

            // One part that cannot be bought is enough to skip the recipe, since credits alone
            // could not repeat it. A recipe without any parts would cost 0 and fail at any
            // positive sale price.
            if (craft.Type == TradeType.Item && Sale(craft.Name) is { } sale && craft.BlocksNeeded.Count == 0 && craft.ItemsNeeded.All(n => Purchase(n.Item.Name) is not null))
            {
                var cost = craft.ItemsNeeded.Sum(n => n.Amount * Purchase(n.Item.Name)!.Value);
                Assert.True(sale < cost, $"{craft.Name}: made of {cost} CR of bought goods, it sells for {sale} CR");
            }
        }
    }

    /// <summary>
    /// Flattens parts to text such as "4 Iron Ore, 4 Silicates", because lists inside the compared
    /// tuples would be matched by reference and not by content.
    /// </summary>
    private static string Parts(IEnumerable<(string Name, int Amount)> parts) => string.Join(", ", parts.Select(p => p.Amount + " " + p.Name));

    [Fact]
    public void Every_stations_pads_are_clear_of_its_own_structure()
    {
        using var host = new HeadlessHost(GameHostOptions.Create(AssetsLocator.Find(typeof(ShippedRealmTests).Assembly), null, 1));
        var stations = host.Run(() => RealmContent.Load(host).Stations.Select((station, i) =>
        {
            var instance = Korvalin.Engine.Objects.EngineObject.Instantiate(host.Resources.Load<Korvalin.Engine.Objects.GameObject>(station.Prefab)!);
            // Stations stand 500 apart along x, at 0, 500, 1000 and so on, so that a pad is tested
            // against its own station and not a neighbour.
            instance.Transform.Position = new System.Numerics.Vector2(i * 500, 800);
            return instance.GetComponent<Korvalin.Game.Realm.Stations.Station>()!;
        }).ToList());
        host.RunFixedSteps(2);

        // Pins the number of shipped stations, so adding or removing one means changing this
        // figure too.
        Assert.Equal(5, stations.Count);
        Assert.All(stations, station => Assert.All(station.Launchpads, pad => Assert.False(host.Run(pad.IsOccupied), station.GameObject.Name + ": " + pad.GameObject.Name)));
    }
}
