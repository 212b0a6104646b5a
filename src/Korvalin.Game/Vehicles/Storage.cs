using Korvalin.Engine.Objects;

namespace Korvalin.Game.Vehicles;

/// <summary>A block that holds cargo, up to <see cref="MaxCapacity"/> in total.</summary>
public class Storage : Block
{
    public int MaxCapacity = 10;

    /// <summary>The cargo, in insertion order.</summary>
    public OrderedDictionary<Item, int> Racks { get; private set; } = [];

    public override void Initialize()
    {
        base.Initialize();
        Racks = [];
    }

    /// <summary>Stores up to the free space; returns what did not fit. A negative amount changes nothing.</summary>
    public int Store(Item item, int amount)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (amount < 0) return amount;
        var free = Math.Max(0, MaxCapacity - GetTotalCapacity());
        if (Racks.TryGetValue(item, out var existing))
        {
            var added = Math.Min(amount, free);
            Racks[item] = existing + added;
            RefreshStorageView();
            return amount - added;
        }

        if (amount <= free)
        {
            Racks.Add(item, amount);
            RefreshStorageView();
            return 0;
        }

        if (free <= 0) return amount;
        Racks.Add(item, free);
        RefreshStorageView();
        return amount - free;
    }

    /// <summary>Takes from stock; returns the part of the request that was not in stock. A negative amount changes nothing.</summary>
    public int Take(Item item, int amount)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (amount < 0) return amount;
        var result = amount;
        if (Racks.TryGetValue(item, out var existing))
        {
            var left = existing - amount;
            result = 0;
            if (left <= 0)
            {
                result = -left;
                Racks.Remove(item);
            }
            else
            {
                Racks[item] = left;
            }
        }

        RefreshStorageView();
        return result;
    }

    /// <summary>The space in use: the sum of all amounts.</summary>
    public int GetTotalCapacity() => Racks.Total();

    public override void Destroy()
    {
        base.Destroy();
        // The cargo is lost with the block, even when it was already inactive.
        Racks.Clear();
        if (IsOwnedByLocalPlayer) RefreshStorageView();
    }

    private void RefreshStorageView() => Host.CurrentOrNull?.Get<IStorageView>()?.RefreshStorage();
}
