using System.Text.Json;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Services;

/// <summary>
/// Operations on the block inventory and on racks, and their cloud document form: a JSON object from block or item
/// name to a whole amount. Plain static methods (not extension methods), so they never clash with the vehicle's own.
/// </summary>
public static class Extensions
{
    /// <summary>Adds <paramref name="amount"/> to the block's entry (a new entry when there is none); no bound applies.</summary>
    public static Dictionary<Block, int> AddBlock(Dictionary<Block, int> inventory, Block block, int amount)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        ArgumentNullException.ThrowIfNull(block);
        inventory[block] = inventory.TryGetValue(block, out var existing) ? existing + amount : amount;
        return inventory;
    }

    public static Dictionary<Block, int> AddBlock(Dictionary<Block, int> inventory, KeyValuePair<Block, int> pair) => AddBlock(inventory, pair.Key, pair.Value);

    /// <summary>One member per entry, named after the block's template.</summary>
    public static OrderedDictionary<string, int> SerializeInventory(Dictionary<Block, int> inventory)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        var document = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (block, amount) in inventory) document[block.GameObject.Name] = amount;
        return document;
    }

    /// <summary>Adds <paramref name="amount"/> to the item's entry (a new entry when there is none); no bound applies.</summary>
    public static OrderedDictionary<Item, int> AddRack(OrderedDictionary<Item, int> racks, Item item, int amount)
    {
        ArgumentNullException.ThrowIfNull(racks);
        ArgumentNullException.ThrowIfNull(item);
        if (racks.TryGetValue(item, out var existing)) racks[item] = existing + amount;
        else racks.Add(item, amount);
        return racks;
    }

    public static OrderedDictionary<Item, int> AddRack(OrderedDictionary<Item, int> racks, KeyValuePair<Item, int> pair) => AddRack(racks, pair.Key, pair.Value);

    /// <summary>New racks: the entries of <paramref name="racks"/>, then those of <paramref name="otherRacks"/>, amounts of one item summed.</summary>
    public static OrderedDictionary<Item, int> MergeRacks(OrderedDictionary<Item, int> racks, OrderedDictionary<Item, int> otherRacks)
    {
        ArgumentNullException.ThrowIfNull(racks);
        ArgumentNullException.ThrowIfNull(otherRacks);
        var merged = new OrderedDictionary<Item, int>();
        foreach (var pair in racks) AddRack(merged, pair);
        foreach (var pair in otherRacks) AddRack(merged, pair);
        return merged;
    }

    /// <summary>One member per entry, named after the item, in the racks' order.</summary>
    public static OrderedDictionary<string, int> SerializeRacks(OrderedDictionary<Item, int> racks)
    {
        ArgumentNullException.ThrowIfNull(racks);
        var document = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (item, amount) in racks) document[item.Name] = amount;
        return document;
    }

    /// <summary>The JSON text of a document map: an object of names to whole numbers, in the map's order.</summary>
    public static string ToJson(OrderedDictionary<string, int> document)
    {
        ArgumentNullException.ThrowIfNull(document);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (name, amount) in document) writer.WriteNumber(name, amount);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads a document: an object whose members are names and whole numbers, in order. Anything else (another JSON
    /// kind, a fraction, a number beyond 32 bits, a repeated name) throws <see cref="FormatException"/>.
    /// </summary>
    public static OrderedDictionary<string, int> ReadDocument(string json)
    {
        var document = new OrderedDictionary<string, int>(StringComparer.Ordinal);
        try
        {
            using var parsed = JsonDocument.Parse(json ?? "");
            if (parsed.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the document is not a JSON object");
            foreach (var member in parsed.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out var amount)) throw new FormatException("'" + member.Name + "' is not a whole number");
                if (!document.TryAdd(member.Name, amount)) throw new FormatException("'" + member.Name + "' appears twice");
            }
        }
        catch (JsonException e)
        {
            throw new FormatException("the document is not JSON: " + e.Message, e);
        }

        return document;
    }
}
