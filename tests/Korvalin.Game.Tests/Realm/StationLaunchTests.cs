using Korvalin.Game.Services;

namespace Korvalin.Game.Tests.Realm;

public sealed class StationLaunchTests
{
    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void The_saved_vehicle_needs_every_one_of_its_blocks_in_the_inventory(int ownedThrusters, bool enough)
    {
        using var world = StationWorld.Start();
        world.SaveLaunch("Core", "Thruster", "Thruster", "Thruster");
        world.Own("Thruster", ownedThrusters);

        Assert.Equal(enough, world.Host.Run(() => world.Manager.HasEnoughInventory()));
        world.Call(() => world.Manager.LaunchVehicleTask());

        Assert.Equal(!enough, world.Manager.NotEnoughInventoryOverlay!.IsOpen);
        Assert.Equal(enough, world.LocalVehicle is not null);
    }

    [Theory]
    [InlineData(new[] { "Hull 1x1" }, 0, 0, true)]
    [InlineData(new[] { "Core", "Hull 1x1" }, 10, 10, true)]
    [InlineData(new[] { "Core", "Storage", "Storage" }, 110, 110, true)]
    [InlineData(new[] { "Core", "Storage" }, 61, 60, false)]
    public void The_cargo_must_fit_the_saved_vehicle_before_it_launches(string[] blocks, int cargo, int capacity, bool fits)
    {
        using var world = StationWorld.Start();
        world.SaveLaunch(blocks);
        world.Own("Storage", 5);
        if (cargo > 0) world.Call(() => world.Storage.SetVehicleStorage(new() { [StationWorld.Cargo("Ice")] = cargo }));

        Assert.Equal(capacity, world.Host.Run(() => world.Manager.GetVehicleStorageMaxCapacity()));
        Assert.Equal(fits, world.Host.Run(() => world.Manager.HasEnoughVehicleStorageCapacity()));
        world.Call(() => world.Manager.LaunchVehicleTask());

        Assert.Equal(!fits, world.Manager.NotEnoughVehicleStorageCapacityOverlay!.IsOpen);
        if (blocks.Contains("Core")) Assert.Equal(fits, world.LocalVehicle is not null);
    }

    [Fact]
    public void Moving_the_cargo_to_the_station_lets_an_overloaded_vehicle_launch_empty()
    {
        using var world = StationWorld.Start();
        world.SaveLaunch("Core");
        var ice = StationWorld.Cargo("Ice");
        world.Call(() => world.Storage.SetStationStorage(new() { [ice] = 4 }));
        world.Call(() => world.Storage.SetVehicleStorage(new() { [ice] = 30 }));

        world.Call(() => world.Manager.MoveStorageAndLaunchTask());

        Assert.Equal(34, world.Storage.StationRacks[ice]);
        Assert.Empty(world.Storage.VehicleRacks);
        Assert.False(world.Backend.Saves.ContainsKey(StorageManager.VehicleStorageKey));
        Assert.NotNull(world.LocalVehicle);
        Assert.False(world.Manager.IsOpen);
    }
}
