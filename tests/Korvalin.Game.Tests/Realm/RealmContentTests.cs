/*
 * Loads realm content from documents held in memory and checks the linked result together with the
 * list of problems. Realm is a sound base realm except for three deliberate bad trades; a test
 * that needs something else copies it and replaces or removes one document, so the shared
 * dictionary stays unchanged. Load puts the documents and the few sprites and templates they name
 * into a new headless host, runs RealmContent.Load there and returns both. The tests then look at
 * what was kept, what was left out and which problem text was reported.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Maths;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Realm;
using Korvalin.Game.Realm.Scriptables;

namespace Korvalin.Game.Tests.Realm;

/// <summary>Realm content read from small in-memory documents: links by name, defaults, and what broken documents cost.</summary>
public class RealmContentTests
{
    /// <summary>
    /// The one block that exists here, so other block names in the documents count as unknown.
    /// </summary>
    private const string Block = """{ "name": "Thruster", "components": [ { "type": "Block" }, { "type": "BoxCollider2D", "size": [1, 1] } ] }""";

    /// <summary>
    /// Shared by the tests, so it must not be changed in place. Bhol fills in nearly everything,
    /// while Kest and Tarn name only their star system and so show the defaults. Of the station's
    /// six trades the first three can work and the last three cannot.
    /// </summary>
    private static readonly Dictionary<string, string> Realm = new()
    {
        ["Items/Iron Ore"] = """{ "icon": "Sprites/Items/Iron Ore", "marketValue": 12, "type": "ores" }""",
        ["Items/Rations"] = """{ "icon": "Sprites/Items/Rations" }""",
        ["Asteroid Belts/Bhol Belt"] = """
            { "planet": "Bhol", "asteroidsAmount": 30, "innerRingRadius": 180,
              "asteroidTypes": [ { "prefab": "Asteroids/Rock", "chance": 0.7 }, { "prefab": "Asteroids/Ice" } ] }
            """,
        ["Stations/Bhol Station"] = """
            { "planet": "Bhol", "prefab": "Station Prefabs/Bhol Station",
              "trades": [
                { "item": "Iron Ore", "transactionType": "sell", "price": 14 },
                { "type": "block", "block": "Thruster", "price": 120 },
                { "item": "Rations" },
                { "item": "Moon Cheese", "transactionType": "sell" },
                { "type": "block", "block": "Thruster", "transactionType": "sell" },
                { "type": "block", "block": "Warp Core" }
              ] }
            """,
        ["Planets/Bhol"] = """
            { "starSystem": "Orin", "station": "Bhol Station", "asteroidBelts": ["Bhol Belt"], "radius": 60,
              "surfaceColor": "#6FA37A", "skyColor": [0.5, 0.7, 1, 0.6],
              "gravityCurve": [[0, 10], [100, 0]], "dragCurve": [[0, 0.5], [80, 0]], "skyCurve": [[0, 1], [90, 0]] }
            """,
        ["Planets/Kest"] = """{ "starSystem": "Orin" }""",
        ["Planets/Tarn"] = """{ "starSystem": "Vela" }""",
        ["Star Systems/Orin"] = """{ "planets": ["Bhol", "Kest"], "connectedStarSystems": ["Vela"] }""",
        ["Star Systems/Vela"] = """{ "planets": ["Tarn"], "connectedStarSystems": ["Orin"] }""",
    };

    [Fact]
    public void Documents_link_by_name_with_their_defaults()
    {
        var (content, _) = Load(Realm);

        var bhol = content.FindPlanet("Bhol")!;
        Assert.Equal("Orin", bhol.StarSystem!.Name);
        Assert.Equal(["Bhol", "Kest"], bhol.StarSystem.Planets.Select(p => p.Name));
        Assert.Equal(["Vela"], bhol.StarSystem.ConnectedStarSystems.Select(s => s.Name));
        // The links run both ways and lead to the same object: from the planet to its station and
        // back, and likewise for the belt below.
        Assert.Same(bhol, bhol.Station!.Planet);
        Assert.Equal(60, bhol.Radius);
        // 80 is the last altitude of the drag curve. The sky curve ends at 90 and the gravity
        // curve at 100, so neither of them sets the top of the atmosphere.
        Assert.Equal(80, bhol.AtmosphereTop);
        // Gravity falls from 10 at altitude 0 to 0 at 100, so halfway it is 5.
        Assert.Equal(5, bhol.GravityCurve.Evaluate(50), 3);
        Assert.Equal(new Color(0.5f, 0.7f, 1, 0.6f), bhol.SkyColor);

        var belt = Assert.Single(bhol.AsteroidBelts);
        Assert.Same(bhol, belt.Planet);
        // The document gives the amount and the inner radius; the outer radius is absent and takes
        // its default.
        Assert.Equal((30, 180f, AsteroidBelt.DefaultOuterRingRadius), (belt.AsteroidsAmount, belt.InnerRingRadius, belt.OuterRingRadius));
        // Ice states no chance and gets 1.
        Assert.Equal([("Rock", 0.7f), ("Ice", 1f)], belt.AsteroidTypes.Select(t => (t.TypeName, t.Chance)));

        var kest = content.FindPlanet("Kest")!;
        Assert.Null(kest.Station);
        Assert.Empty(kest.AsteroidBelts);
        Assert.Equal(Planet.DefaultRadius, kest.Radius);

        var iron = content.LoadItem("Iron Ore")!;
        Assert.Equal((12f, ItemType.Ores), (iron.MarketValue, iron.Type));
        Assert.Equal("Iron Ore", iron.Cargo.Name);
        var rations = content.LoadItem("Rations")!;
        // Rations gives only an icon, so the value 10 and the type Products are the defaults.
        Assert.Equal((10f, ItemType.Products), (rations.MarketValue, rations.Type));
    }

    [Fact]
    public void Trades_that_cannot_work_are_left_out_and_reported_and_the_rest_keep_their_order()
    {
        var (content, _) = Load(Realm);

        var station = content.FindPlanet("Bhol")!.Station!;
        // The third trade names nothing but its item: it becomes an item trade, the player buys,
        // and the price 10 is the item's market value.
        Assert.Equal(
            [("Iron Ore", TradeType.Item, TransactionType.Sell, 14f), ("Thruster", TradeType.Block, TransactionType.Buy, 120f), ("Rations", TradeType.Item, TransactionType.Buy, 10f)],
            station.Trades.Select(t => (t.Name, t.Type, t.TransactionType, t.Price)));
        // One problem for each trade left out: an unknown item, a block offered for sale by the
        // player, and an unknown block. An exact count also shows that the rest of the base realm
        // loads without a complaint.
        Assert.Equal(3, content.Problems.Count);
        Assert.Contains(content.Problems, p => p.Contains("Moon Cheese", StringComparison.Ordinal));
        Assert.Contains(content.Problems, p => p.Contains("blocks can only be bought", StringComparison.Ordinal));
        Assert.Contains(content.Problems, p => p.Contains("Warp Core", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row is one recipe and a part of the problem it must cause. One unknown name spoils the
    /// whole recipe, even beside known ones, and blocks and items are looked up apart, so Thruster
    /// is unknown as an item. In the last row the type is given as the number 1 and is still read;
    /// that recipe fails only because the good one already makes a Thruster.
    /// </summary>
    public static TheoryData<string, string> BrokenCrafts => new()
    {
        { """{ "type": "block", "block": "Thruster", "itemsRequired": ["Iron Ore", "Gold"] }""", "'itemsRequired' names the unknown item 'Gold'; the recipe is left out." },
        { """{ "type": "block", "block": "Thruster", "itemsRequired": ["Iron Ore"], "blocksRequired": ["Wing"] }""", "'blocksRequired' names the unknown block 'Wing'; the recipe is left out." },
        { """{ "type": "block", "block": "Warp Core", "itemsRequired": ["Iron Ore"] }""", "'block' names the unknown block 'Warp Core'; the recipe is left out." },
        { """{ "item": "Thruster", "itemsRequired": ["Iron Ore"] }""", "'item' names the unknown item 'Thruster'; the recipe is left out." },
        { """{ "type": "blocks", "block": "Thruster", "itemsRequired": ["Iron Ore"] }""", "'type' is unreadable; the recipe is left out." },
        { """{ "type": "block", "block": "Thruster" }""", "'itemsRequired' and 'blocksRequired' are both empty" },
        { """{ "type": "block", "block": "Thruster", "itemsRequired": ["Iron Ore", 3] }""", "'itemsRequired' must be a list of names; the recipe is left out." },
        { """{ "type": "block", "block": "Thruster", "itemsRequired": "Iron Ore" }""", "'itemsRequired' must be a list of names; the recipe is left out." },
        { """{ "type": 1, "block": "Thruster", "itemsRequired": ["Rations"] }""", "another recipe of the station already makes 'Thruster'; the recipe is left out." },
    };

    [Theory]
    [MemberData(nameof(BrokenCrafts))]
    public void A_recipe_that_names_anything_unknown_or_takes_nothing_is_left_out_whole_and_named_with_its_file_and_field(string craft, string problem)
    {
        // Names Iron Ore twice, which must be counted as an amount of 2 and not listed as two
        // needs.
        const string Good = """{ "type": "block", "block": "Thruster", "itemsRequired": ["Iron Ore", "Rations", "Iron Ore"], "blocksRequired": ["Thruster"] }""";
        // The good recipe stands first and the tested one second, which is why the problem is
        // expected under "craft 2": the count starts at one.
        var (content, host) = Load(new Dictionary<string, string>(Realm)
        {
            ["Stations/Bhol Station"] = """{ "planet": "Bhol", "prefab": "Station Prefabs/Bhol Station", "crafts": [ """ + Good + ", " + craft + " ] }",
        });
        using (host)
        {
            // The faulty recipe must not take its sound neighbour with it, nor be kept in part.
            var kept = Assert.Single(content.FindPlanet("Bhol")!.Station!.Crafts);
            Assert.Equal("Thruster", kept.Name);
            Assert.Equal([("Iron Ore", 2), ("Rations", 1)], kept.ItemsNeeded.Select(n => (n.Item.Name, n.Amount)));
            Assert.Equal([("Thruster", 1)], kept.BlocksNeeded);
            Assert.Contains(content.Problems, p => p.StartsWith("'Stations/Bhol Station', craft 2: ", StringComparison.Ordinal) && p.Contains(problem, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// An unknown name, an empty one and no stored value all lead back to the starting planet.
    /// </summary>
    [Theory]
    [InlineData("Bhol", "Bhol")]
    [InlineData("Kest", "Kest")]
    [InlineData("Atlantis", "Bhol")]
    [InlineData("", "Bhol")]
    [InlineData(null, "Bhol")]
    public void The_current_planet_is_the_stored_one_or_the_starting_planet(string? stored, string expected)
    {
        var (content, host) = Load(Realm);
        using (host)
        {
            // Null stands for a player without a stored planet, so the key is not written at all.
            if (stored is not null) host.Preferences.SetString(RealmContent.PlanetPreferenceKey, stored);
            Assert.Equal(expected, content.CurrentPlanet(host.Preferences)!.Name);
        }
    }

    /// <summary>
    /// Each row gives the path of a document, its replacement text and a part of the expected
    /// problem. The paths exist in the base realm, so a row overwrites one document and leaves the
    /// others sound. The faults range from unreadable JSON through single fields with a wrong type,
    /// range or name to links that do not agree, such as Kest claiming Vela while Vela does not
    /// list it.
    /// </summary>
    public static TheoryData<string, string, string> BrokenDocuments => new()
    {
        { "Planets/Kest", "{ \"starSystem\": \"Orin\", ", "not readable JSON" },
        { "Planets/Kest", "[1, 2]", "one JSON object" },
        { "Planets/Kest", """{ "starSystem": "Orin", "radius": "big" }""", "'radius' must be a whole number" },
        { "Planets/Kest", """{ "starSystem": "Orin", "radius": 0 }""", "'radius' must be between" },
        { "Planets/Kest", """{ "starSystem": "Orin", "radious": 40 }""", "unknown field 'radious'" },
        { "Planets/Kest", """{ "starSystem": "Orin", "skyColor": "sky blue" }""", "'skyColor' must be a colour" },
        { "Planets/Kest", """{ "starSystem": "Orin", "dragCurve": [[50, 1], [10, 0]] }""", "rising altitude" },
        { "Planets/Kest", """{ "starSystem": "Orion" }""", "unknown star system 'Orion'" },
        { "Planets/Kest", """{ "starSystem": "Vela" }""", "does not list it" },
        { "Items/Rations", """{ "icon": "Sprites/Items/Rations", "type": "snacks" }""", "'type' must be one of" },
        { "Items/Rations", """{ "icon": "Sprites/Items/Nowhere" }""", "no icon" },
        { "Star Systems/Vela", """{ "planets": ["Tarn", "Nibiru"], "connectedStarSystems": ["Orin"] }""", "unknown planet 'Nibiru'" },
        { "Star Systems/Vela", """{ "planets": ["Tarn"], "connectedStarSystems": ["Orin"], "mapPosition": [1] }""", "'Star Systems/Vela': 'mapPosition' must be a point [x, y]." },
        { "Asteroid Belts/Bhol Belt", """{ "planet": "Bhol", "asteroidTypes": [ { "prefab": "Asteroids/Gold", "chance": 2 } ] }""", "'chance' must be between" },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void A_broken_document_is_reported_and_the_rest_of_the_realm_still_loads(string path, string text, string problem)
    {
        var (content, host) = Load(new Dictionary<string, string>(Realm) { [path] = text });
        using (host)
        {
            Assert.Contains(content.Problems, p => p.Contains(problem, StringComparison.Ordinal));
            // A problem is also written to the host's log under the realm's prefix, not only kept
            // in the list.
            Assert.Contains(host.LogEntries, e => e.Message.StartsWith("[Realm] ", StringComparison.Ordinal) && e.Message.Contains(problem, StringComparison.Ordinal));
            Assert.NotNull(content.FindPlanet("Bhol")!.Station);
            // The first set must contain the second, so this demands that Bhol and Tarn were
            // loaded. Kest is left out of the demand because many rows break it.
            Assert.Subset(content.Planets.Select(p => p.Name).ToHashSet(), new HashSet<string> { "Bhol", "Tarn" });
        }
    }

    [Fact]
    public void A_belt_with_its_radii_the_wrong_way_round_has_them_swapped()
    {
        // The inner radius 300 is larger than the outer 100. The belt is kept and the two values
        // change places.
        var (content, _) = Load(new Dictionary<string, string>(Realm)
        {
            ["Asteroid Belts/Bhol Belt"] = """{ "planet": "Bhol", "innerRingRadius": 300, "outerRingRadius": 100, "asteroidTypes": [ { "prefab": "Asteroids/Rock" } ] }""",
        });

        var belt = Assert.Single(content.AsteroidBelts);
        Assert.Equal((100f, 300f), (belt.InnerRingRadius, belt.OuterRingRadius));
    }

    [Fact]
    public void A_realm_without_its_starting_planet_says_so()
    {
        // Works on a copy, since removing the planet from the shared dictionary would break the
        // other tests.
        var realm = new Dictionary<string, string>(Realm);
        realm.Remove("Planets/Bhol");

        var (content, _) = Load(realm);

        Assert.Contains(content.Problems, p => p.Contains("starting planet 'Bhol' is missing", StringComparison.Ordinal));
        // The preferences are empty and the starting planet is gone. Kest and Tarn still have
        // documents, but neither is taken in its place, so callers have to expect null.
        Assert.Null(content.CurrentPlanet(new Korvalin.Engine.Persistence.Preferences(null, new Korvalin.Engine.Diagnostics.Logger())));
    }

    /// <summary>
    /// Returns the host along with the content, because some tests need its preferences or its log,
    /// and the caller decides when to dispose it.
    /// </summary>
    private static (RealmContent Content, HeadlessHost Host) Load(Dictionary<string, string> documents)
    {
        // Without an assets folder or a data folder, the documents can refer only to what is added
        // below.
        var host = new HeadlessHost(GameHostOptions.Create(null, null, 1));
        // One placeholder serves both items, as the tests only need an icon to be found. The row
        // with the icon "Nowhere" fails because no sprite is added under that path.
        var sprite = new Sprite(Texture2D.Placeholder(), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16);
        host.Resources.Add("Sprites/Items/Iron Ore", sprite);
        host.Resources.Add("Sprites/Items/Rations", sprite);
        host.Resources.AddTemplate("Blocks/Thruster", Block);
        // The belt's asteroid types refer to these templates by path, and the names expected in
        // the tests are Rock and Ice.
        host.Resources.AddTemplate("Asteroids/Rock", """{ "name": "Rock" }""");
        host.Resources.AddTemplate("Asteroids/Ice", """{ "name": "Ice" }""");
        // The documents must be in place before the load on the next line, which reads them from
        // the host's resources.
        foreach (var (path, text) in documents) host.Resources.Add(path, new TextAsset(text) { Name = path });
        return (host.Run(() => RealmContent.Load(host)), host);
    }
}
