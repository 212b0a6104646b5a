/*
 * Checks what has to be true before a saved vehicle may launch: its blocks are owned and its
 * stored cargo fits. The manager's local checks are read first, then the launch is sent to the
 * backend, and the two must agree. A refusal opens the matching overlay and leaves the pilot
 * without a vehicle, while an unanswered call leaves the stored goods as they were.
 */
using Korvalin.Game.Realm.Stations;
using Korvalin.Game.Services;

namespace Korvalin.Game.Tests.Realm;

public sealed class StationLaunchTests
{
    /// <summary>
    /// A new pilot owns four pulse lasers, so four pass and the fifth is reported as the one
    /// missing.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void The_backend_launches_the_saved_vehicle_only_when_every_one_of_its_blocks_is_owned(int lasers, bool enough)
    {
        using var world = StationWorld.Start();
        world.SaveLaunch(["Core", .. Enumerable.Repeat("Pulse Laser", lasers)]);

        Assert.Equal(enough, world.Host.Run(() => world.Manager.HasEnoughInventory()));
        world.Call(() => world.Manager.LaunchVehicleTask());

        Assert.Equal(!enough, world.Manager.NotEnoughInventoryOverlay!.IsOpen);
        Assert.Equal(enough, world.LocalVehicle is not null);
        var reason = world.Manager.NotEnoughInventoryOverlay.GetComponentsInChildren<Korvalin.Engine.UI.Label>().Single(l => l.GameObject.Name == StationScreen.ReasonName);
        Assert.Equal(enough ? "" : "You do not own every block of this vehicle; missing 1 × Pulse Laser.", reason.Text);
    }

    [Fact]
    public void Without_the_inventory_service_the_station_check_fails_rather_than_passes()
    {
        using var world = StationWorld.Start();
        world.SaveLaunch("Core");
        // DestroyImmediate removes the service at once, so the check on the next line already runs
        // without it.
        world.Host.Run(() => Korvalin.Engine.Objects.EngineObject.DestroyImmediate(world.Game.Inventory));

        Assert.False(world.Host.Run(() => world.Manager.HasEnoughInventory()));
    }

    /// <summary>
    /// A core holds 10, a storage block adds 50 and a hull adds nothing: a core with two storages
    /// gives 110. A full load still fits, so 110 of 110 launches, while 61 of 60 does not.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Hull 1x1" }, 0, 0, true)]
    [InlineData(new[] { "Core", "Hull 1x1" }, 10, 10, true)]
    [InlineData(new[] { "Core", "Storage", "Storage" }, 110, 110, true)]
    [InlineData(new[] { "Core", "Storage" }, 61, 60, false)]
    public void The_cargo_must_fit_the_saved_vehicle_before_it_launches(string[] blocks, int cargo, int capacity, bool fits)
    {
        using var world = StationWorld.Start();
        world.SaveLaunch(blocks);
        if (cargo > 0) world.StoreVehicleCargo(("Ice", cargo));

        Assert.Equal(capacity, world.Host.Run(() => world.Manager.GetVehicleStorageMaxCapacity()));
        Assert.Equal(fits, world.Host.Run(() => world.Manager.HasEnoughVehicleStorageCapacity()));
        world.Call(() => world.Manager.LaunchVehicleTask());

        Assert.Equal(!fits, world.Manager.NotEnoughVehicleStorageCapacityOverlay!.IsOpen);
        // The vehicle without a core passes the capacity check with no cargo and a capacity of 0,
        // but whether it launches is left out here.
        if (blocks.Contains("Core")) Assert.Equal(fits, world.LocalVehicle is not null);
    }

    [Fact]
    public void Moving_the_cargo_to_the_station_and_launching_is_one_backend_operation()
    {
        using var world = StationWorld.Start();
        world.SaveLaunch("Core");
        var ice = StationWorld.Cargo("Ice");
        world.StoreStationCargo(("Ice", 4));
        world.StoreVehicleCargo(("Ice", 30));
        // Clears the calls made while setting up, so that the count below covers the launch alone.
        world.Backend.Calls.Clear();

        world.Call(() => world.Manager.MoveStorageAndLaunchTask());

        // Moving and launching must reach the backend as one call. As two, a failure in between
        // could leave the cargo moved and the vehicle still docked.
        Assert.Equal(["Realm launch"], world.Backend.Calls.Where(c => c.StartsWith("Realm", StringComparison.Ordinal)));
        // The 30 ice, too much for a lone core, join the 4 already stored and make 34.
        Assert.Equal(34, world.Storage.StationRacks[ice]);
        Assert.Empty(world.Storage.VehicleRacks);
        Assert.False(world.Backend.Saves.ContainsKey(StorageManager.VehicleStorageKey));
        Assert.NotNull(world.LocalVehicle);
        Assert.False(world.Manager.IsOpen);
    }

    [Fact]
    public void A_launch_the_backend_could_not_answer_changes_nothing_and_says_why()
    {
        using var world = StationWorld.Start();
        world.SaveLaunch("Core");
        world.StoreStationCargo(("Ice", 4));
        world.StoreVehicleCargo(("Ice", 30));
        world.Backend.Failing.Add("Realm");

        world.Call(() => world.Manager.MoveStorageAndLaunchTask());

        Assert.Null(world.LocalVehicle);
        Assert.Equal(CloudEconomy.NoAnswerText, world.Manager.MainNotice);
        Assert.Equal("{\"Ice\":30}", world.Backend.Saves[StorageManager.VehicleStorageKey]);
        // The local racks must not run ahead of the backend: both still hold the 30 ice after the
        // failed call.
        Assert.Equal(30, world.Storage.VehicleRacks[StationWorld.Cargo("Ice")]);
    }
}
