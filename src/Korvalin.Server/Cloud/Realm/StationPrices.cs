namespace Korvalin.Server.Cloud.Realm;

/// <summary>
/// One station's market: the items it sells to pilots, the items it buys from them, and the blocks it sells, each
/// at a price per unit that may have a fraction; and what its factory makes.
/// </summary>
public sealed record StationPrices(
    string Name,
    IReadOnlyDictionary<string, decimal> SellsItems,
    IReadOnlyDictionary<string, decimal> BuysItems,
    IReadOnlyDictionary<string, decimal> SellsBlocks)
{
    public const string StoragePrefix = "STATION_STORAGE_";

    /// <summary>The factory's recipes, in the station's order.</summary>
    public IReadOnlyList<CraftRecipe> Recipes { get; init; } = [];

    /// <summary>The recipe that makes this block (or item), if the factory has one.</summary>
    public CraftRecipe? FindRecipe(bool block, string output) => Recipes.FirstOrDefault(r => r.MakesBlock == block && r.Output == output);

    /// <summary>The station's name as storage keys carry it: blanks become "_", everything in capitals.</summary>
    public string StorageKeyName => KeyName(Name);

    /// <summary>The save key of a pilot's goods at this station.</summary>
    public string StorageKey => StoragePrefix + StorageKeyName;

    public static string KeyName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return name.Replace(' ', '_').ToUpperInvariant();
    }
}
