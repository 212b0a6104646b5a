/*
 * Follows whole trips between space and the station with the realm controller present: launching,
 * losing the vehicle, docking and arriving from a jump. The station manager starts launches and
 * docking, the game manager handles loss and arrival, and RealmManager records whether the station
 * is open. Each test checks that the vehicle, the screen and the stored cargo change together,
 * with frames run after each step so that the scene can settle.
 */
using System.Numerics;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Realm;
using Korvalin.Game.Realm.Stations;
using Korvalin.Game.Services;

namespace Korvalin.Game.Tests.Realm;

/// <summary>The game flow meeting the station through the realm controller: launching onto a pad, and the way back after a loss.</summary>
public sealed class StationFlowTests
{
    [Fact]
    public void A_launch_from_the_station_puts_the_vehicle_on_a_free_small_pad_with_the_stored_cargo()
    {
        using var world = StationWorld.Start(withRealm: true);
        world.SaveLaunch("Core", "Storage");
        var ice = StationWorld.Cargo("Ice");
        world.StoreVehicleCargo(("Ice", 12));
        var middle = world.Station.Launchpads.First(p => p.Size == LaunchpadSize.Small);
        // Obstructing the other small pads leaves one possible choice, so the landing place can be
        // checked exactly.
        foreach (var pad in world.Station.Launchpads.Where(p => p != middle && p.Size == LaunchpadSize.Small)) pad.IsObstructed = true;

        world.Call(() => world.Manager.LaunchVehicleTask());
        world.Host.RunFrames(2);

        var vehicle = world.LocalVehicle!;
        var core = world.Host.Run(() => vehicle.Core!.Transform.Position);
        // A distance below 3 is accepted, because the core need not rest on the exact middle of
        // the pad.
        Assert.True(Vector2.Distance(core, middle.Transform.Position) < 3, $"the core is at {core}, the pad at {middle.Transform.Position}");
        Assert.Equal(12, world.Host.Run(() => vehicle.GetRacks()[ice]));
        Assert.False(world.Manager.IsOpen);
        Assert.False(world.Host.Get<RealmManager>()!.IsStationOpen);
    }

    [Fact]
    public void A_lost_vehicle_returns_to_the_station_screen_with_its_cargo_gone()
    {
        using var world = StationWorld.Start(withRealm: true);
        world.SaveLaunch("Core", "Storage");
        world.StoreVehicleCargo(("Ice", 5));
        world.Call(() => world.Manager.LaunchVehicleTask());
        var game = world.Host.Get<GameManager>()!;

        world.Host.Run(() => game.Destroy());
        // Waits half a second past the delay of the destroyed panel before respawning, as a pilot
        // would have to.
        world.Host.RunSeconds(GameManager.DestroyedPanelDelay + 0.5f);
        world.Call(() => game.Respawn());
        world.Host.RunFrames(2);

        Assert.Null(world.LocalVehicle);
        Assert.True(world.Manager.IsOpen);
        Assert.True(world.Host.Get<RealmManager>()!.IsStationOpen);
        Assert.Equal("Welcome to Bhol Station, Ada!", world.Manager.TitleText!.Text);
        Assert.Empty(world.Storage.VehicleRacks);
        // The cargo must be gone from the backend as well, where the key itself is removed and not
        // left with an empty object. Otherwise the lost ice would come back with the next load.
        Assert.False(world.Backend.Saves.ContainsKey(StorageManager.VehicleStorageKey));
    }

    [Fact]
    public void Docking_removes_the_vehicle_only_once_the_backend_has_taken_its_cargo()
    {
        using var world = StationWorld.Start(withRealm: true);
        world.SaveLaunch("Core", "Storage");
        world.StoreVehicleCargo(("Ice", 5));
        world.Call(() => world.Manager.LaunchVehicleTask());
        Assert.NotNull(world.LocalVehicle);
        // Set after the launch, because launching needs an answer from the same backend service.
        world.Backend.Failing.Add("Realm");

        world.Call(() => world.Manager.EnterTask());
        world.Host.RunFrames(2);

        // No answer means no docking: the vehicle keeps flying with its cargo, the screen stays
        // shut and the prompt itself shows the reason.
        Assert.NotNull(world.LocalVehicle);
        Assert.False(world.Manager.IsOpen);
        Assert.Equal(CloudEconomy.NoAnswerText, world.Manager.EnterText!.Text);

        world.Backend.Failing.Remove("Realm");
        world.Call(() => world.Manager.EnterTask());
        world.Host.RunFrames(2);

        Assert.Null(world.LocalVehicle);
        Assert.True(world.Manager.IsOpen);
        // Still 5 ice after a failed and a successful try, so nothing was lost or counted twice.
        Assert.Equal("{\"Ice\":5}", world.Backend.Saves[StorageManager.VehicleStorageKey]);
    }

    [Fact]
    public void An_arrival_from_a_jump_with_blocks_the_pilot_does_not_own_builds_nothing_and_docks_at_the_station()
    {
        using var world = StationWorld.Start(withRealm: true);
        // Five lasers are one more than a new pilot owns, so the backend will not allow this
        // vehicle.
        world.SaveLaunch("Core", "Pulse Laser", "Pulse Laser", "Pulse Laser", "Pulse Laser", "Pulse Laser");
        var realm = world.Host.Get<RealmManager>()!;
        // A spawn position other than zero marks the launch as an arrival. It must be back at zero
        // afterwards, or the next launch would start there as well.
        realm.SpawnPosition = new Vector2(0, 500);

        world.Call(() => world.Host.Get<GameManager>()!.Launch());
        world.Host.RunFrames(2);

        Assert.Null(world.LocalVehicle);
        Assert.True(world.Manager.IsOpen);
        Assert.True(world.Manager.NotEnoughInventoryOverlay!.IsOpen);
        Assert.Equal(Vector2.Zero, realm.SpawnPosition);
        Assert.Null(world.Game.Services.Economy.TicketFor(world.Host.Run(() => Korvalin.Game.Vehicles.SaveLoad.LoadVehicleKeyFromSaveName("Launch"))));
    }
}
