/*
 * LoadAll works in two passes: the Read methods turn each folder's JSON into objects and keep the
 * names they refer to in local dictionaries, then the link methods swap those names for object
 * references. Items are the exception, since trades and recipes look them up while stations are
 * still being read. Documents supplies a ContentReader per JSON document, and problems found by
 * readers or link methods come together in Report. Of keeps one loaded instance registered in the
 * host, while Load builds a separate one each time. Lookups afterwards go by exact, case-sensitive
 * name.
 */
using System.Text.Json;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Persistence;
using Korvalin.Game.Realm.Scriptables;
using Korvalin.Game.Vehicles;
using Item = Korvalin.Game.Realm.Scriptables.Item;

namespace Korvalin.Game.Realm;

/// <summary>
/// The realm's geography and economy as shipped content: star systems, planets, stations with their trades, items
/// and asteroid belts, one JSON document each, found by folder and linked by name. Loading checks every document
/// and every link and reports what it cannot use (logged as warnings, kept in <see cref="Problems"/>); a broken
/// link is dropped rather than left dangling, so the rest of the realm stays playable.
/// </summary>
public sealed class RealmContent
{
    public const string StarSystemsFolder = "Star Systems";
    public const string PlanetsFolder = "Planets";
    public const string StationsFolder = "Stations";
    public const string ItemsFolder = "Items";
    public const string AsteroidBeltsFolder = "Asteroid Belts";
    /// <summary>
    /// Not read by LoadAll; it is only the path prefix that BlockIcon tries first.
    /// </summary>
    public const string BlockIconsFolder = "Block Icons";

    /// <summary>Where a new player starts, and where one whose planet no longer exists goes.</summary>
    public const string StartingPlanet = "Bhol";

    /// <summary>The preference holding the name of the player's current planet.</summary>
    public const string PlanetPreferenceKey = "realm.planet";

    /// <summary>
    /// Goes into the log text only; the sentences in Problems are stored without it.
    /// </summary>
    private const string LogPrefix = "[Realm] ";

    private readonly Host _host;
    /// <summary>
    /// Keyed by document name. ReadStation and ReadCraft resolve against it during loading,
    /// LoadItem afterwards.
    /// </summary>
    private readonly Dictionary<string, Item> _items = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the same Planet objects as Planets; filled before any linking, because the link
    /// methods find planets through it.
    /// </summary>
    private readonly Dictionary<string, Planet> _planets = new(StringComparer.Ordinal);
    private readonly List<string> _problems = [];

    /// <summary>
    /// Leaves the content empty; Load must call LoadAll before handing the instance out.
    /// </summary>
    private RealmContent(Host host) => _host = host;

    /// <summary>
    /// Unlike Planets, this list is not sorted, so callers should not rely on its order.
    /// </summary>
    public IReadOnlyList<StarSystem> StarSystems { get; private set; } = [];

    /// <summary>Every planet, in name order.</summary>
    public IReadOnlyList<Planet> Planets { get; private set; } = [];

    public IReadOnlyList<Station> Stations { get; private set; } = [];

    public IReadOnlyList<AsteroidBelt> AsteroidBelts { get; private set; } = [];

    /// <summary>
    /// A live view of the dictionary's values, not a copy, and in no promised order.
    /// </summary>
    public IReadOnlyCollection<Item> Items => _items.Values;

    /// <summary>Everything the loading could not use, one sentence each.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>The host's realm content, loaded on first use.</summary>
    public static RealmContent Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // An instance registered earlier wins, so later calls return the same objects and read
        // nothing again.
        if (host.Get<RealmContent>() is { } loaded) return loaded;
        var content = Load(host);
        // Registered only after Load has returned, so a load that throws leaves no half-filled
        // content in the host.
        host.Register(content);
        return content;
    }

    /// <summary>Reads all realm content afresh from the host's resources.</summary>
    public static RealmContent Load(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // The new instance is not registered, so its planets and stations are different objects
        // from those that Of returns; do not mix the two.
        var content = new RealmContent(host);
        content.LoadAll();
        return content;
    }

    /// <summary>
    /// Accepts null so that an absent link can be passed straight in, as CheckBackLinks does; a
    /// dictionary lookup with a null key would throw.
    /// </summary>
    public Planet? FindPlanet(string? name) => name is not null && _planets.TryGetValue(name, out var planet) ? planet : null;

    /// <summary>The planet named by the stored preference, or the starting planet when none matches.</summary>
    public Planet? CurrentPlanet(Preferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        // Null only when the starting planet is missing too. LoadAll reports that case but does
        // not throw, so callers have to handle it.
        return FindPlanet(preferences.GetString(PlanetPreferenceKey, "")) ?? FindPlanet(StartingPlanet);
    }

    /// <summary>The item of that name ("Items/" + name), or null with a warning when there is none.</summary>
    public Item? LoadItem(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_items.TryGetValue(name, out var item)) return item;
        // A failed lookup is logged on each call but not added to Problems, which holds what the
        // loading found.
        _host.Log.Warning($"{LogPrefix}No item named '{name}'.");
        return null;
    }

    /// <summary>The market picture of a block: "Block Icons/" + name, or the block's own sprite without one.</summary>
    public Sprite BlockIcon(string block)
    {
        ArgumentNullException.ThrowIfNull(block);
        var icon = BlockIconsFolder + "/" + block;
        // Existence is checked first so that a block without a market icon moves on to its own
        // sprite. A block "X" tries "Block Icons/X", then "Sprites/Blocks/X", then the host's
        // placeholder.
        if (_host.Resources.Exists<Sprite>(icon)) return _host.Resources.Load<Sprite>(icon)!;
        return _host.Resources.Load<Sprite>("Sprites/Blocks/" + block) ?? _host.Resources.Placeholder;
    }

    private void LoadAll()
    {
        // Items must come first: ReadStation and ReadCraft resolve item names at once, so with an
        // empty dictionary the item trades and recipes would be left out as unknown.
        foreach (var (name, reader) in Documents(ItemsFolder)) _items[name] = ReadItem(name, reader);

        // The planet's name waits beside the belt because planets are not read yet; CheckBackLinks
        // resolves it. Stations below do the same.
        var belts = new Dictionary<string, (AsteroidBelt Belt, string? Planet)>(StringComparer.Ordinal);
        foreach (var (name, reader) in Documents(AsteroidBeltsFolder)) belts[name] = ReadBelt(name, reader);

        var stations = new Dictionary<string, (Station Station, string? Planet)>(StringComparer.Ordinal);
        foreach (var (name, reader) in Documents(StationsFolder)) stations[name] = ReadStation(name, reader);

        // The names each planet refers to, held back until systems, stations and belts can all be
        // looked up.
        var planetLinks = new Dictionary<string, (string? System, string? Station, List<string> Belts)>(StringComparer.Ordinal);
        foreach (var (name, reader) in Documents(PlanetsFolder))
        {
            var (planet, links) = ReadPlanet(name, reader);
            _planets[name] = planet;
            planetLinks[name] = links;
        }

        var systems = new Dictionary<string, (StarSystem System, List<string> Planets, List<string> Neighbours)>(StringComparer.Ordinal);
        foreach (var (name, reader) in Documents(StarSystemsFolder))
        {
            systems[name] = (new StarSystem(name) { MapPosition = reader.Point("mapPosition") }, reader.Names("planets"), reader.Names("connectedStarSystems"));
            // Comes after the last field is read, as in the other readers. It is given no list of
            // known fields, so keep it below any field you add.
            reader.ReportUnknownFields();
        }

        // The order matters. LinkPlanets checks the planet lists that LinkSystems fills, and
        // CheckBackLinks compares against the stations and belts that LinkPlanets assigns; run
        // earlier, they would report sound links as broken.
        LinkSystems(systems);
        LinkPlanets(planetLinks, systems, stations, belts);
        CheckBackLinks(stations, belts);

        // Ordinal order compares character codes, so upper-case letters sort before lower-case
        // ones whatever the user's language.
        Planets = [.. _planets.Values.OrderBy(p => p.Name, StringComparer.Ordinal)];
        StarSystems = [.. systems.Values.Select(s => s.System)];
        Stations = [.. stations.Values.Select(s => s.Station)];
        AsteroidBelts = [.. belts.Values.Select(b => b.Belt)];

        // Checked after linking, because Station is null until LinkPlanets has run. Both cases are
        // only reported and loading still completes.
        if (FindPlanet(StartingPlanet) is not { } start) Report($"The starting planet '{StartingPlanet}' is missing.");
        else if (start.Station is null) Report($"The starting planet '{StartingPlanet}' has no station.");
    }

    /// <summary>
    /// Fills each system's planets and neighbours from its own document. Links go one way: if A
    /// names B, only A gains a neighbour, and B must name A for the way back.
    /// </summary>
    private void LinkSystems(Dictionary<string, (StarSystem System, List<string> Planets, List<string> Neighbours)> systems)
    {
        foreach (var (name, (system, planets, neighbours)) in systems)
        {
            foreach (var planetName in planets)
            {
                if (FindPlanet(planetName) is { } planet) system.Planets.Add(planet);
                else Report($"Star system '{name}' lists the unknown planet '{planetName}'.");
            }

            foreach (var neighbour in neighbours)
            {
                // A system that names itself is refused as well and gets the same message as an
                // unknown name.
                if (systems.TryGetValue(neighbour, out var other) && other.System != system) system.ConnectedStarSystems.Add(other.System);
                else Report($"Star system '{name}' connects to the unknown star system '{neighbour}'.");
            }
        }
    }

    /// <summary>
    /// Resolves the links named in the planets' own documents. A bad name costs the planet that one
    /// link and a report; the planet itself stays.
    /// </summary>
    private void LinkPlanets(
        Dictionary<string, (string? System, string? Station, List<string> Belts)> planetLinks,
        Dictionary<string, (StarSystem System, List<string> Planets, List<string> Neighbours)> systems,
        Dictionary<string, (Station Station, string? Planet)> stations,
        Dictionary<string, (AsteroidBelt Belt, string? Planet)> belts)
    {
        foreach (var (name, (systemName, stationName, beltNames)) in planetLinks)
        {
            // Cannot miss, since LoadAll fills both dictionaries under the same name in one loop.
            var planet = _planets[name];
            // A star system is required, so a planet that names none is reported too.
            if (systemName is not null && systems.TryGetValue(systemName, out var system))
            {
                planet.StarSystem = system.System;
                // The planet keeps its StarSystem even when the system does not list it. The
                // system's list is not extended to match, so the two sides can disagree after this
                // report.
                if (!system.System.Planets.Contains(planet)) Report($"Planet '{name}' belongs to '{systemName}', which does not list it; it is missing from the map.");
            }
            else
            {
                Report($"Planet '{name}' belongs to the unknown star system '{systemName}'.");
            }

            // A station is optional: a planet that names none passes without a report.
            if (stationName is not null)
            {
                if (stations.TryGetValue(stationName, out var station)) planet.Station = station.Station;
                else Report($"Planet '{name}' has the unknown station '{stationName}'.");
            }

            foreach (var beltName in beltNames)
            {
                if (belts.TryGetValue(beltName, out var belt)) planet.AsteroidBelts.Add(belt.Belt);
                else Report($"Planet '{name}' has the unknown asteroid belt '{beltName}'.");
            }
        }
    }

    /// <summary>
    /// Sets the link from station or belt up to its planet and compares it with the planet's side.
    /// A mismatch is reported but not undone: if station S names planet P while P names station T,
    /// S.Planet is P and P.Station stays T.
    /// </summary>
    private void CheckBackLinks(Dictionary<string, (Station Station, string? Planet)> stations, Dictionary<string, (AsteroidBelt Belt, string? Planet)> belts)
    {
        foreach (var (name, (station, planetName)) in stations)
        {
            station.Planet = FindPlanet(planetName);
            if (station.Planet is null) Report($"Station '{name}' belongs to the unknown planet '{planetName}'.");
            else if (station.Planet.Station != station) Report($"Station '{name}' belongs to '{planetName}', whose station it is not.");
        }

        foreach (var (name, (belt, planetName)) in belts)
        {
            // The belt's Planet comes from its own document, so it can be set even when that
            // planet does not list the belt.
            belt.Planet = FindPlanet(planetName);
            if (belt.Planet is null) Report($"Asteroid belt '{name}' surrounds the unknown planet '{planetName}'.");
            else if (!belt.Planet.AsteroidBelts.Contains(belt)) Report($"Asteroid belt '{name}' surrounds '{planetName}', which does not list it.");
        }
    }

    private Item ReadItem(string name, ContentReader reader)
    {
        var item = new Item(name)
        {
            IconPath = reader.String("icon") ?? "",
            MarketValue = reader.Float("marketValue", 10, 0),
            Type = reader.Enum("type", ItemType.Products),
        };
        reader.ReportUnknownFields();
        // An item without a usable icon is still kept, with the placeholder picture, so trades and
        // recipes that name it keep working. IconPath holds the path as it was written.
        if (item.IconPath.Length == 0 || !_host.Resources.Exists<Sprite>(item.IconPath))
        {
            Report($"Item '{name}' has no icon at '{item.IconPath}'.");
            item.Icon = _host.Resources.Placeholder;
        }
        else
        {
            item.Icon = _host.Resources.Load<Sprite>(item.IconPath);
        }

        return item;
    }

    private (AsteroidBelt, string?) ReadBelt(string name, ContentReader reader)
    {
        var belt = new AsteroidBelt(name)
        {
            AsteroidsAmount = reader.Int("asteroidsAmount", 0, 0, 10_000),
            InnerRingRadius = reader.Float("innerRingRadius", AsteroidBelt.DefaultInnerRingRadius, 0),
            OuterRingRadius = reader.Float("outerRingRadius", AsteroidBelt.DefaultOuterRingRadius, 0),
        };
        // Ensures that inner never exceeds outer: 50 and 30 become 30 and 50, and equal radii
        // pass. When a document gives only one radius, it is compared with the other's default.
        if (belt.InnerRingRadius > belt.OuterRingRadius)
        {
            reader.Problem("innerRingRadius", "is larger than 'outerRingRadius'; the two are swapped.");
            (belt.InnerRingRadius, belt.OuterRingRadius) = (belt.OuterRingRadius, belt.InnerRingRadius);
        }

        foreach (var element in reader.List("asteroidTypes"))
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                reader.Problem("asteroidTypes", "must list objects with 'prefab' and 'chance'.");
                continue;
            }

            // The nested reader gets its own place text and the same Report, so its problems land
            // in the same list as the belt's.
            var type = new ContentReader(element, $"Asteroid belt '{name}', asteroid type", Report);
            var prefab = type.String("prefab");
            var chance = type.Float("chance", 1, 0, 1);
            type.ReportUnknownFields();
            // Drops only this entry; the belt keeps its other types. Chances are stored as read
            // and are not scaled to add up to 1.
            if (prefab is null || !_host.Resources.Exists<GameObject>(prefab))
            {
                reader.Problem("asteroidTypes", $"names the missing asteroid template '{prefab}'.");
                continue;
            }

            belt.AsteroidTypes.Add(new AsteroidBelt.AsteroidType(prefab, chance));
        }

        var planet = reader.String("planet");
        reader.ReportUnknownFields();
        // Checked after the loop so that only usable types count. A belt with an amount of 0 is
        // not reported, and the belt is returned either way.
        if (belt.AsteroidsAmount > 0 && belt.AsteroidTypes.Count == 0) Report($"Asteroid belt '{name}' has no usable asteroid type and spawns nothing.");
        return (belt, planet);
    }

    /// <summary>
    /// Reads a station and returns its planet's name unresolved. A bad trade or recipe is left out
    /// on its own, without costing the station the rest.
    /// </summary>
    private (Station, string?) ReadStation(string name, ContentReader reader)
    {
        var station = new Station(name) { Prefab = reader.String("prefab") ?? "" };
        var index = 0;
        foreach (var element in reader.List("trades"))
        {
            // Counted before any check, so skipped entries keep their number: if the second trade
            // is not an object, the next is still reported as trade 3.
            index++;
            if (element.ValueKind != JsonValueKind.Object)
            {
                reader.Problem("trades", "must list objects.");
                continue;
            }

            var line = new ContentReader(element, $"Station '{name}', trade {index}", Report);
            // A trade without a type or transaction type counts as buying an item. The reader's
            // lower bound for the price is 0, so 0 itself needs the separate check below.
            var trade = new Station.Trade
            {
                Type = line.Enum("type", TradeType.Item),
                TransactionType = line.Enum("transactionType", TransactionType.Buy),
                Price = line.Float("price", Station.Trade.DefaultPrice, 0, 1_000_000),
            };
            // Both names are read whatever the type, but only the one that fits the type is used
            // below.
            var itemName = line.String("item");
            var blockName = line.String("block");
            line.ReportUnknownFields();

            // A price of nothing would hand goods out for nothing.
            if (trade.Price <= 0)
            {
                line.Problem("price", "must be above 0; the trade is left out.");
                continue;
            }

            // Whatever is not Item is handled as a block, so a new TradeType member would fall
            // into the else branch and needs a case of its own.
            if (trade.Type == TradeType.Item)
            {
                // The null test is needed because GetValueOrDefault throws on a null key.
                trade.Item = itemName is null ? null : _items.GetValueOrDefault(itemName);
                if (trade.Item is null)
                {
                    line.Problem("item", $"names the unknown item '{itemName}'; the trade is left out.");
                    continue;
                }
            }
            else
            {
                // The sale of goods reads items only, so a block can only be bought.
                if (trade.TransactionType == TransactionType.Sell)
                {
                    line.Problem("transactionType", "is 'sell' for a block; blocks can only be bought, so the trade is left out.");
                    continue;
                }

                if (blockName is null || !BlockCatalog.Of(_host).BlockNames.Contains(blockName))
                {
                    line.Problem("block", $"names the unknown block '{blockName}'; the trade is left out.");
                    continue;
                }

                trade.Block = blockName;
            }

            station.Trades.Add(trade);
        }

        // Recipes are numbered from 1 again, independently of the trades.
        index = 0;
        foreach (var element in reader.List("crafts"))
        {
            index++;
            // Each recipe is added before the next is read, because ReadCraft finds duplicates by
            // looking at the station's Crafts so far.
            if (ReadCraft(name, index, element, station) is { } craft) station.Crafts.Add(craft);
        }

        var planet = reader.String("planet");
        reader.ReportUnknownFields();
        return (station, planet);
    }

    /// <summary>
    /// One factory recipe, or null (reported) when it names anything unknown, takes nothing, or makes what an earlier
    /// recipe of the station makes: a recipe with a part left out would make things cheaper than meant.
    /// </summary>
    private Station.Craft? ReadCraft(string station, int index, JsonElement element, Station into)
    {
        var where = $"'{StationsFolder}/{station}', craft {index}";
        if (element.ValueKind != JsonValueKind.Object)
        {
            Report(where + ": not an object; the recipe is left out.");
            return null;
        }

        var recipe = new ContentReader(element, where, Report);
        // A fallback outside the real types, so that an absent or unreadable type can be told
        // apart from one that was read. It must not match any member of TradeType.
        const TradeType unreadable = (TradeType)(-1);
        var type = recipe.Enum("type", unreadable);
        var itemName = recipe.String("item");
        var blockName = recipe.String("block");
        var items = recipe.Names("itemsRequired");
        var blocks = recipe.Names("blocksRequired");
        recipe.ReportUnknownFields();
        // Compares the raw JSON with what the reader returned. For a list of two entries of which
        // the reader kept one, 2 differs from 1 and the recipe is left out. An absent or null
        // field passes as an empty list.
        foreach (var (field, names) in new[] { ("itemsRequired", items), ("blocksRequired", blocks) })
        {
            // A name the list reader skipped would leave the recipe short of a part.
            if (element.TryGetProperty(field, out var list) && list.ValueKind != JsonValueKind.Null && (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != names.Count))
            {
                return LeftOut(recipe, field, "must be a list of names");
            }
        }

        if (type == unreadable)
        {
            // Only an absent type means Item. A type that is present but unreadable rejects the
            // recipe, where a trade would fall back to Item.
            if (element.TryGetProperty("type", out _)) return LeftOut(recipe, "type", "is unreadable");
            type = TradeType.Item;
        }

        // Filled step by step from here on. An early return simply discards it, since the station
        // is not touched in this method.
        var craft = new Station.Craft { Type = type };
        var catalog = BlockCatalog.Of(_host);
        if (type == TradeType.Item)
        {
            craft.Item = itemName is null ? null : _items.GetValueOrDefault(itemName);
            if (craft.Item is null) return LeftOut(recipe, "item", $"names the unknown item '{itemName}'");
        }
        else
        {
            if (blockName is null || !catalog.BlockNames.Contains(blockName)) return LeftOut(recipe, "block", $"names the unknown block '{blockName}'");
            craft.Block = blockName;
        }

        // The first unknown name ends the recipe, so after both loops the craft holds all the
        // names listed.
        foreach (var needed in items)
        {
            if (!_items.TryGetValue(needed, out var item)) return LeftOut(recipe, "itemsRequired", $"names the unknown item '{needed}'");
            craft.ItemsRequired.Add(item);
        }

        foreach (var needed in blocks)
        {
            if (!catalog.BlockNames.Contains(needed)) return LeftOut(recipe, "blocksRequired", $"names the unknown block '{needed}'");
            craft.BlocksRequired.Add(needed);
        }

        if (craft.ItemsRequired.Count + craft.BlocksRequired.Count == 0) return LeftOut(recipe, "itemsRequired", "and 'blocksRequired' are both empty, so it would make something from nothing");
        // The limit applies to each list separately, so a recipe may have MaxInputs items and
        // MaxInputs blocks together.
        if (craft.ItemsRequired.Count > Station.Craft.MaxInputs || craft.BlocksRequired.Count > Station.Craft.MaxInputs) return LeftOut(recipe, "itemsRequired", $"or 'blocksRequired' lists more than {Station.Craft.MaxInputs} names");
        // Type and name must both match, so an item and a block of the same name can each have a
        // recipe. The earlier recipe in the document wins.
        if (into.Crafts.Any(c => c.Type == craft.Type && c.Name == craft.Name))
        {
            Report($"{where}: another recipe of the station already makes '{craft.Name}'; the recipe is left out.");
            return null;
        }

        return craft;
    }

    /// <summary>
    /// Returns null in all cases, so a caller can report and give up in one statement. The text in
    /// what continues the field's name and must not end with a full stop, because the closing words
    /// are appended to it.
    /// </summary>
    private static Station.Craft? LeftOut(ContentReader recipe, string field, string what)
    {
        recipe.Problem(field, what + "; the recipe is left out.");
        return null;
    }

    /// <summary>
    /// Reads a planet with its links still as names, in the order system, station, belts. No field
    /// is required here: gaps are filled with defaults.
    /// </summary>
    private (Planet, (string?, string?, List<string>)) ReadPlanet(string name, ContentReader reader)
    {
        var planet = new Planet(name)
        {
            Prefab = reader.String("prefab") ?? "",
            SurfaceColor = reader.Color("surfaceColor", Engine.Maths.Color.Gray),
            SkyColor = reader.Color("skyColor", Engine.Maths.Color.Clear),
            Radius = reader.Int("radius", Planet.DefaultRadius, 2, 1000),
            GravityCurve = reader.Curve("gravityCurve"),
            DragCurve = reader.Curve("dragCurve"),
            SkyCurve = reader.Curve("skyCurve"),
        };
        var links = (reader.String("starSystem"), reader.String("station"), reader.Names("asteroidBelts"));
        reader.ReportUnknownFields();
        return (planet, links);
    }

    /// <summary>Each readable document of a folder with its name; an unreadable one is reported and skipped.</summary>
    private IEnumerable<(string Name, ContentReader Reader)> Documents(string folder)
    {
        // Runs lazily: each document is loaded and parsed when the caller's loop asks for it, so
        // its problems are reported between those of its neighbours.
        foreach (var path in _host.Resources.List<TextAsset>(folder))
        {
            // Cuts off the folder and its slash: for "Planets/Bhol" the folder has 7 characters,
            // so the name starts at index 8 and is "Bhol".
            var name = path[(folder.Length + 1)..];
            var text = _host.Resources.Load<TextAsset>(path)?.Text;
            // Declared outside the try because C# does not allow yield return inside a try block
            // that has a catch clause.
            JsonDocument document;
            try
            {
                // Comments and trailing commas are allowed here; the default options would reject
                // both with a JsonException.
                document = JsonDocument.Parse(text ?? "", new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException e)
            {
                Report($"'{path}' is not readable JSON: {e.Message}");
                continue;
            }

            using (document)
            {
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    Report($"'{path}' must hold one JSON object.");
                    continue;
                }

                // The clone is needed because the document is disposed as soon as the caller moves
                // on; elements of a disposed document throw when read.
                yield return (name, new ContentReader(document.RootElement.Clone(), $"'{path}'", Report));
            }
        }
    }

    /// <summary>
    /// The one place where problems are recorded. It is also passed to the ContentReaders as their
    /// callback, so list and log receive the same sentences in the same order.
    /// </summary>
    private void Report(string problem)
    {
        _problems.Add(problem);
        _host.Log.Warning(LogPrefix + problem);
    }
}
