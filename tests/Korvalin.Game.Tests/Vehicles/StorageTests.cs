/*
 * Exercises how Storage blocks count items in Racks against one capacity, first on bare blocks
 * from Fresh, then through a Vehicle built in a TestWorld, whose Store spreads cargo over its
 * segments. Store and Take both return the amount they could not handle, so the assertions compare
 * that remainder with what the racks hold afterwards.
 */
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Vehicles;

/// <summary>Cargo in storage blocks and across a vehicle's segments.</summary>
public sealed class StorageTests
{
    private static readonly Item Ore = new("Ore");
    private static readonly Item Ice = new("Ice");

    [Fact]
    public void A_partly_full_block_takes_what_fits_and_returns_the_rest()
    {
        var storage = Fresh();
        Assert.Equal(0, storage.Store(Ore, 7));
        // The 7 Ore leave room for 3 of the 5 Ice, so 2 come back: capacity is shared between
        // items, not counted per item.
        Assert.Equal(2, storage.Store(Ice, 5));
        Assert.Equal(3, storage.Racks[Ice]);
        Assert.Equal(5, storage.Store(Ore, 5));
        // Keys are compared in sequence, so this also pins that racks list items in the order they
        // were first stored.
        Assert.Equal([Ore, Ice], storage.Racks.Keys);
    }

    [Fact]
    public void A_full_block_adds_no_entry_for_a_new_item_and_zero_of_a_new_item_makes_an_entry()
    {
        var storage = Fresh();
        storage.Store(Ore, 10);
        Assert.Equal(4, storage.Store(Ice, 4));
        Assert.False(storage.Racks.ContainsKey(Ice));

        var roomy = Fresh();
        // With room left, storing zero still makes an entry, so a key in Racks does not prove that
        // there is cargo.
        Assert.Equal(0, roomy.Store(Ice, 0));
        Assert.Equal(0, roomy.Racks[Ice]);
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(3, 0)]
    [InlineData(1, 0)]
    public void Taking_reports_the_shortfall_and_removes_an_emptied_entry(int take, int shortfall)
    {
        var storage = Fresh();
        storage.Store(Ore, 3);
        Assert.Equal(shortfall, storage.Take(Ore, take));
        // Of 3 stored, taking 4 or 3 empties the entry and drops its key, while taking 1 leaves 2
        // and keeps it.
        Assert.Equal(take >= 3, !storage.Racks.ContainsKey(Ore));
        Assert.Equal(5, storage.Take(Ice, 5));
    }

    [Fact]
    public void Negative_amounts_change_nothing()
    {
        var storage = Fresh();
        storage.Store(Ore, 3);
        Assert.Equal(-2, storage.Store(Ore, -2));
        Assert.Equal(-2, storage.Take(Ore, -2));
        Assert.Equal(-1, storage.Store(Ice, -1));
        Assert.Equal(3, storage.Racks[Ore]);
        Assert.False(storage.Racks.ContainsKey(Ice));
    }

    [Fact]
    public void A_vehicle_fills_its_storage_segment_by_segment_and_loses_the_cargo_of_a_destroyed_block()
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Local, ("Core", 0, 0), ("Storage", 5, 0));
        var core = vehicle.Core!;
        var far = vehicle.GetBlockOrder().OfType<Storage>().Single(s => s is not Core);
        core.MaxCapacity = 10;
        far.MaxCapacity = 10;

        // Two blocks of 10 swallow 20 of the 22, core included, and 2 come back.
        Assert.Equal(2, world.Run(() => vehicle.Store(Ore, 22)));
        Assert.Equal(10, core.Racks[Ore]);
        Assert.Equal(10, far.Racks[Ore]);
        Assert.Equal(20, vehicle.GetTotalStorageCapacity());
        Assert.Equal(20, vehicle.GetTotalStorageMaxCapacity());

        var leftovers = world.Run(() => vehicle.Store(new OrderedDictionary<Item, int> { [Ice] = 3 }));
        Assert.Equal(3, leftovers[Ice]);

        world.Run(() => far.Destroy());
        Assert.Equal(10, world.Run(() => vehicle.GetRacks())[Ore]);
    }

    [Fact]
    public void Fifteen_of_an_item_fill_the_first_segment_then_the_second()
    {
        using var world = new TestWorld();
        var vehicle = world.Build(world.Local, ("Storage", 0, 0), ("Storage", 5, 0));
        // Single throws unless each segment holds exactly one storage, which proves that blocks 5
        // cells apart form separate segments.
        var storages = vehicle.Segments.Select(s => s.Blocks.OfType<Storage>().Single()).ToList();
        storages.ForEach(s => s.MaxCapacity = 10);
        Assert.Equal(0, world.Run(() => vehicle.Store(Ore, 15)));
        Assert.Equal([10, 5], storages.Select(s => s.Racks[Ore]));
    }

    private static Storage Fresh()
    {
        var storage = new Storage { MaxCapacity = 10 };
        return storage;
    }
}
