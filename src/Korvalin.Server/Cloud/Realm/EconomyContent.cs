/*
 * Builds an in-memory catalogue of the game's content, which the economy operations look prices,
 * capacities and block counts up in. Load reads items and blocks first, because asteroids, trades
 * and recipes are checked against those names, and then the settings that give the key decryption.
 * A missing content folder throws, while a document that is not JSON, or a trade, recipe or
 * asteroid yield that is refused, is left out and described in the shared problems list, so
 * loading goes on. The file name without its extension is the name of each item, block and
 * station. Names compare ordinally, so case matters, except that FindStation also accepts another
 * spelling of a station.
 */
using System.Text.Json;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Server.Cloud.Realm;

/// <summary>
/// What the server needs of the game's content to decide value: the items, the blocks (their guaranteed amounts,
/// cargo capacity, drills and jump drives), what asteroids yield, and each station's prices. Read from the same
/// content folder the game ships, so the client's word on a price or a capacity is never needed.
/// </summary>
public sealed class EconomyContent
{
    /// <summary>
    /// ReadBlock treats a block of exactly this name as a drill even when its template has no
    /// "Drill" component.
    /// </summary>
    public const string DrillBlock = "Drill";
    /// <summary>
    /// Works like DrillBlock: the name alone is enough to make a block a jump drive, whatever its
    /// components say.
    /// </summary>
    public const string JumpDriveBlock = "Jump Drive";

    /// <summary>A storage block's capacity when its template does not set one (the block's own default).</summary>
    public const int DefaultCargoCapacity = 10;

    /// <summary>
    /// Private, so an instance comes from Load or Of. Both pass collections built with ordinal
    /// comparison, which the lookups by name rely on.
    /// </summary>
    private EconomyContent(
        IReadOnlySet<string> items,
        IReadOnlyDictionary<string, BlockFacts> blocks,
        IReadOnlySet<string> mineable,
        IReadOnlyDictionary<string, StationPrices> stations,
        Encryption? encryption,
        IReadOnlyList<string> problems)
    {
        Items = items;
        Blocks = blocks;
        Mineable = mineable;
        Stations = stations;
        Encryption = encryption;
        Problems = problems;
    }

    /// <summary>
    /// Item names as they stand in the file names. An item's document is not opened here, so only
    /// its presence counts.
    /// </summary>
    public IReadOnlySet<string> Items { get; }

    /// <summary>
    /// Blocks by name. A vehicle that uses a name missing here is refused by the realm operations,
    /// and so is a recipe or trade when the content is read.
    /// </summary>
    public IReadOnlyDictionary<string, BlockFacts> Blocks { get; }

    /// <summary>The items asteroids yield: the only cargo a deposit may add.</summary>
    public IReadOnlySet<string> Mineable { get; }

    /// <summary>Stations by name.</summary>
    public IReadOnlyDictionary<string, StationPrices> Stations { get; }

    /// <summary>Decrypts vehicle keys; null when the content has no game settings.</summary>
    public Encryption? Encryption { get; }

    /// <summary>Every content value that was left out, with the document named.</summary>
    public IReadOnlyList<string> Problems { get; }

    /// <summary>Reads the content folder (the one holding "Items", "Blocks", "Asteroids", "Stations" and "Settings").</summary>
    public static EconomyContent Load(string assetsDirectory)
    {
        // Without the folder there is nothing to price, so this throws instead of adding a problem
        // and returning an empty catalogue.
        ArgumentException.ThrowIfNullOrEmpty(assetsDirectory);
        if (!Directory.Exists(assetsDirectory)) throw new DirectoryNotFoundException("There is no content folder at " + assetsDirectory + ".");
        var problems = new List<string>();
        // Items and blocks have to be complete before the asteroid and station loops run, since
        // those drop what names something not yet in these sets.
        var items = Names(Path.Combine(assetsDirectory, "Items")).ToHashSet(StringComparer.Ordinal);
        var blocks = new Dictionary<string, BlockFacts>(StringComparer.Ordinal);
        foreach (var (name, root) in Documents(Path.Combine(assetsDirectory, "Blocks"), problems))
        {
            blocks[name] = ReadBlock(name, root);
        }

        // A set, because several asteroids may yield the same item and one document may hold
        // several asteroid components.
        var mineable = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, root) in Documents(Path.Combine(assetsDirectory, "Asteroids"), problems))
        {
            foreach (var component in Components(root))
            {
                // Components of another type, and asteroid components whose item is missing or not
                // a text, are passed over without a problem entry. Only a named item that does not
                // exist is reported.
                if (Text(component, "type") == "Asteroid" && Text(component, "item") is { } item)
                {
                    if (items.Contains(item)) mineable.Add(item);
                    else problems.Add($"Asteroid '{name}': yields the unknown item '{item}'.");
                }
            }
        }

        var stations = new Dictionary<string, StationPrices>(StringComparer.Ordinal);
        foreach (var (name, root) in Documents(Path.Combine(assetsDirectory, "Stations"), problems))
        {
            stations[name] = ReadStation(name, root, items, blocks, problems);
        }

        // Stays null when the settings are missing or unreadable. The catalogue still loads then
        // and trading works, but operations that must read a vehicle key refuse.
        Encryption? encryption = null;
        var settings = Path.Combine(assetsDirectory, VehicleKeySettings.ResourcePath + ".json");
        if (File.Exists(settings))
        {
            using var stream = File.OpenRead(settings);
            if (VehicleKeySettings.TryLoad(stream, out var read, out var error)) encryption = read.CreateEncryption();
            else problems.Add("Game settings: " + error);
        }
        else
        {
            problems.Add("Game settings: missing, so vehicle keys cannot be read and no launch can be checked.");
        }

        return new EconomyContent(items, blocks, mineable, stations, encryption, problems);
    }

    /// <summary>Content given in code, for tests and tools.</summary>
    public static EconomyContent Of(
        IEnumerable<string> items,
        IEnumerable<BlockFacts> blocks,
        IEnumerable<string> mineable,
        IEnumerable<StationPrices> stations,
        Encryption? encryption) =>
        new(
            items.ToHashSet(StringComparer.Ordinal),
            blocks.ToDictionary(b => b.Name, StringComparer.Ordinal),
            mineable.ToHashSet(StringComparer.Ordinal),
            stations.ToDictionary(s => s.Name, StringComparer.Ordinal),
            encryption,
            []);

    /// <summary>The station whose storage key name matches, so "Bhol Station" and "BHOL_STATION" are one place.</summary>
    public StationPrices? FindStation(string? name)
    {
        // A request may carry no station name, so null and empty give null, which callers turn
        // into a refusal.
        if (string.IsNullOrEmpty(name)) return null;
        // The exact name is a dictionary lookup and goes first. Only another spelling costs the
        // walk over the stations, where the first one with the same storage key wins.
        if (Stations.TryGetValue(name, out var exact)) return exact;
        var key = StationPrices.KeyName(name);
        return Stations.Values.FirstOrDefault(s => s.StorageKeyName == key);
    }

    /// <summary>
    /// Folds a block's components into one set of facts: the highest default amount, the sum of the
    /// cargo capacities, and the first drill or jump drive type found.
    /// </summary>
    private static BlockFacts ReadBlock(string name, JsonElement root)
    {
        var defaultAmount = 0;
        var capacity = 0;
        var kind = "";
        foreach (var component in Components(root))
        {
            // The highest amount wins when several components set one. Starting from 0 also keeps
            // a negative amount from counting.
            if (component.TryGetProperty("defaultAmount", out var amount) && amount.TryGetInt32(out var value)) defaultAmount = Math.Max(defaultAmount, value);
            // Cargo sits in storage blocks and in the core; a battery's or a tank's capacity is not cargo.
            if (Text(component, "type") is "Storage" or "Core")
            {
                // Capacities add up, so a block with a storage of 50 and a core that sets no
                // maxCapacity carries 50 + 10 = 60. A negative capacity counts as 0, and a number
                // that is no 32-bit integer falls back to the default.
                capacity += component.TryGetProperty("maxCapacity", out var max) && max.TryGetInt32(out var cap) ? Math.Max(0, cap) : DefaultCargoCapacity;
            }

            // The pattern covers all three spellings before the length test applies, so the first
            // matching component decides and later ones cannot change the kind.
            if (Text(component, "type") is "Drill" or "Jumpdrive" or "JumpDrive" && kind.Length == 0) kind = Text(component, "type")!;
        }

        // Either the component or the block's name makes it a drill or a jump drive. Both flags
        // can be true, for instance for a block named "Drill" with a jump drive component.
        return new BlockFacts(name, Math.Max(0, defaultAmount), capacity, kind == "Drill" || name == DrillBlock, kind.StartsWith("Jump", StringComparison.Ordinal) || name == JumpDriveBlock);
    }

    /// <summary>
    /// Sorts a station's trades into three price tables and attaches its recipes. Each trade is
    /// judged alone, so a bad one is reported and skipped while the rest still count.
    /// </summary>
    private static StationPrices ReadStation(string name, JsonElement root, HashSet<string> items, Dictionary<string, BlockFacts> blocks, List<string> problems)
    {
        // The tables are named from the station's side and the trades from the player's: a "buy"
        // trade is something the station sells and goes to sold, a "sell" trade goes to bought.
        var sold = new Dictionary<string, decimal>(StringComparer.Ordinal);
        var bought = new Dictionary<string, decimal>(StringComparer.Ordinal);
        var blockPrices = new Dictionary<string, decimal>(StringComparer.Ordinal);
        if (root.TryGetProperty("trades", out var trades) && trades.ValueKind == JsonValueKind.Array)
        {
            var index = 0;
            foreach (var trade in trades.EnumerateArray())
            {
                // Counted before any check, so the number in a problem is the trade's place in the
                // document, starting at 1, even after skipped entries.
                index++;
                var where = $"Station '{name}', trade {index}";
                if (trade.ValueKind != JsonValueKind.Object)
                {
                    problems.Add(where + ": not an object.");
                    continue;
                }

                // The same defaults the game reads: an item bought at 10 credits unless said otherwise.
                var isBlock = string.Equals(Text(trade, "type"), "block", StringComparison.OrdinalIgnoreCase);
                // Anything other than "sell", including a missing or misspelt type, reads as a
                // purchase by the player.
                var isSale = string.Equals(Text(trade, "transactionType"), "sell", StringComparison.OrdinalIgnoreCase);
                decimal price = 10;
                // A missing price keeps the 10 set above, because the test stops at
                // TryGetProperty. A price that is present but is a text, or does not fit a
                // decimal, drops the trade instead of falling back to 10.
                if (trade.TryGetProperty("price", out var priceElement) && !(priceElement.ValueKind == JsonValueKind.Number && priceElement.TryGetDecimal(out price)))
                {
                    problems.Add(where + ": the price is not a number; the trade is left out.");
                    continue;
                }

                // A price of nothing would hand goods out for nothing.
                if (price <= 0 || price > 1_000_000)
                {
                    problems.Add(where + ": the price must be above 0 and at most 1000000; the trade is left out.");
                    continue;
                }

                if (isBlock)
                {
                    // Stations do not buy blocks back, so a block trade marked as a sale is
                    // refused together with unknown names.
                    if (isSale || Text(trade, "block") is not { } block || !blocks.ContainsKey(block))
                    {
                        problems.Add(where + ": a block trade must buy a known block; the trade is left out.");
                        continue;
                    }

                    // The first price for a name stays: with trades at 5 and then 7 for the same
                    // block, the price is 5 and no problem is added. Item trades follow the same
                    // rule, separately for each direction.
                    blockPrices.TryAdd(block, price);
                }
                else if (Text(trade, "item") is { } item && items.Contains(item))
                {
                    (isSale ? bought : sold).TryAdd(item, price);
                }
                else
                {
                    problems.Add(where + ": names no known item; the trade is left out.");
                }
            }
        }

        return new StationPrices(name, sold, bought, blockPrices) { Recipes = ReadRecipes(name, root, items, blocks, problems) };
    }

    /// <summary>
    /// The factory's recipes. One that names anything unknown, takes nothing, or makes what another recipe of the
    /// station already makes is left out whole: a recipe with a part missing would make things cheaper than meant.
    /// </summary>
    private static List<CraftRecipe> ReadRecipes(string name, JsonElement root, HashSet<string> items, Dictionary<string, BlockFacts> blocks, List<string> problems)
    {
        // A station without a "crafts" array simply has no factory, which is not a problem worth
        // reporting.
        var recipes = new List<CraftRecipe>();
        if (!root.TryGetProperty("crafts", out var crafts) || crafts.ValueKind != JsonValueKind.Array) return recipes;
        var index = 0;
        foreach (var craft in crafts.EnumerateArray())
        {
            index++;
            var where = $"'Stations/{name}', craft {index}";
            if (craft.ValueKind != JsonValueKind.Object)
            {
                problems.Add(where + ": not an object; the recipe is left out.");
                continue;
            }

            // Exactly one of the two is set: a recipe, or the reason it was refused.
            var (recipe, problem) = ReadRecipe(craft, items, blocks);
            if (recipe is null)
            {
                problems.Add($"{where}: {problem}; the recipe is left out.");
                continue;
            }

            // The kind is compared too, so an item and a block of the same name can each have a
            // recipe. The earlier one in the document is kept.
            if (recipes.Any(r => r.MakesBlock == recipe.MakesBlock && r.Output == recipe.Output))
            {
                problems.Add($"{where}: another recipe of the station already makes '{recipe.Output}'; the recipe is left out.");
                continue;
            }

            recipes.Add(recipe);
        }

        return recipes;
    }

    /// <summary>
    /// Checks the type, then the output, then the inputs, and stops at the first failure, so one
    /// problem is reported per recipe.
    /// </summary>
    private static (CraftRecipe? Recipe, string? Problem) ReadRecipe(JsonElement craft, HashSet<string> items, Dictionary<string, BlockFacts> blocks)
    {
        bool makesBlock;
        // A recipe without a type makes an item. Otherwise the type may be a text in any case or a
        // number, where 0 means item and 1 means block.
        if (!craft.TryGetProperty("type", out var type)) makesBlock = false;
        else if (type.ValueKind == JsonValueKind.String && type.GetString()?.ToLowerInvariant() is "item" or "block") makesBlock = type.GetString()!.Equals("block", StringComparison.OrdinalIgnoreCase);
        else if (type.ValueKind == JsonValueKind.Number && type.TryGetInt32(out var number) && number is 0 or 1) makesBlock = number == 1;
        else return (null, "'type' must be one of item, block");

        // The kind picks both the member to read and the catalogue to check, so a block recipe is
        // never satisfied by an item of the same name.
        var field = makesBlock ? "block" : "item";
        var output = Text(craft, field);
        if (output is null || !(makesBlock ? blocks.ContainsKey(output) : items.Contains(output)))
        {
            return (null, $"'{field}' names the unknown {field} '{output}'");
        }

        // The problem has to be tested before the amounts are used, because Inputs also returns
        // the partly filled list when it fails.
        var (needed, problem) = Inputs(craft, "itemsRequired", "item", items.Contains);
        if (problem is not null) return (null, problem);
        var (neededBlocks, blockProblem) = Inputs(craft, "blocksRequired", "block", blocks.ContainsKey);
        if (blockProblem is not null) return (null, blockProblem);
        // Each list may be empty on its own, but a recipe with no input at all would create value
        // for free.
        if (needed.Count + neededBlocks.Count == 0) return (null, "'itemsRequired' and 'blocksRequired' are both empty, so it would make something from nothing");
        return (new CraftRecipe(makesBlock, output, needed, neededBlocks), null);
    }

    /// <summary>A list of names, each listed once per unit needed, as amounts by name in first-listed order.</summary>
    private static (List<KeyValuePair<string, long>> Amounts, string? Problem) Inputs(JsonElement craft, string field, string kind, Func<string, bool> known)
    {
        // A list keeps first-listed order, which a plain dictionary does not promise. For example
        // Iron, Gear, Iron becomes Iron 2, Gear 1.
        var amounts = new List<KeyValuePair<string, long>>();
        if (!craft.TryGetProperty(field, out var list) || list.ValueKind == JsonValueKind.Null) return (amounts, null);
        if (list.ValueKind != JsonValueKind.Array) return (amounts, $"'{field}' must be a list of names");
        // Tested before the walk, and against the entries as written: 65 times the same name is
        // too many although it would give one amount. The limit holds for each of the two lists
        // separately.
        if (list.GetArrayLength() > CraftRecipe.MaxInputs) return (amounts, $"'{field}' lists more than {CraftRecipe.MaxInputs} names");
        foreach (var entry in list.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.String || entry.GetString() is not { Length: > 0 } needed) return (amounts, $"'{field}' must list names as texts");
            if (!known(needed)) return (amounts, $"'{field}' names the unknown {kind} '{needed}'");
            var at = amounts.FindIndex(p => p.Key == needed);
            if (at < 0) amounts.Add(new(needed, 1));
            else amounts[at] = new(needed, amounts[at].Value + 1);
        }

        return (amounts, null);
    }

    /// <summary>
    /// Gives an empty sequence for a document of another shape, so callers can loop without
    /// checking, and skips entries that are not objects.
    /// </summary>
    private static IEnumerable<JsonElement> Components(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("components", out var list) && list.ValueKind == JsonValueKind.Array
            ? list.EnumerateArray().Where(c => c.ValueKind == JsonValueKind.Object)
            : [];

    /// <summary>
    /// Null stands for a missing member as well as one that is not a text, so callers handle both
    /// in one test.
    /// </summary>
    private static string? Text(JsonElement element, string member) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// A missing folder gives no names instead of an exception.
    /// </summary>
    private static IEnumerable<string> Names(string directory) =>
        Directory.Exists(directory) ? Directory.EnumerateFiles(directory, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>() : [];

    /// <summary>
    /// Runs lazily: a file is read and its problem added only when the caller's loop reaches it.
    /// </summary>
    private static IEnumerable<(string Name, JsonElement Root)> Documents(string directory, List<string> problems)
    {
        if (!Directory.Exists(directory)) yield break;
        // The sort makes the order of problems independent of how the file system lists the
        // folder.
        foreach (var path in Directory.EnumerateFiles(directory, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            // Declared outside the try because C# does not allow a yield return inside a try block
            // that has a catch.
            JsonElement root;
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllText(path));
                // The clone outlives the document, which is disposed at the end of the try block,
                // before the caller sees the element.
                root = document.RootElement.Clone();
            }
            catch (JsonException e)
            {
                problems.Add($"{Path.GetFileName(directory)}/{name}: not JSON ({e.Message}).");
                continue;
            }

            yield return (name, root);
        }
    }
}
