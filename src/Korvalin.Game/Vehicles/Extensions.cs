namespace Korvalin.Game.Vehicles;

/// <summary>Small helpers on the shared cargo type.</summary>
public static class Extensions
{
    /// <summary>Adds <paramref name="amount"/> to the entry of <paramref name="item"/>, creating it when absent.</summary>
    public static void AddRack(this OrderedDictionary<Item, int> racks, Item item, int amount)
    {
        ArgumentNullException.ThrowIfNull(racks);
        ArgumentNullException.ThrowIfNull(item);
        racks[item] = racks.TryGetValue(item, out var existing) ? existing + amount : amount;
    }

    /// <summary>The sum of all amounts.</summary>
    public static int Total(this OrderedDictionary<Item, int> racks)
    {
        ArgumentNullException.ThrowIfNull(racks);
        var total = 0;
        foreach (var (_, amount) in racks) total += amount;
        return total;
    }
}
