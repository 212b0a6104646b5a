/*
 * Plays whole flights on a headless host and checks the game flow: launching, losing the core,
 * pausing, respawning and leaving for the menu. Tests of the plain test flight load the full
 * scene, which has already launched a vehicle when the test body starts. Tests of rooms and the
 * realm use bare controllers instead, register a fake realm or attach a fake client, and only then
 * run the start sequence themselves, because the sequence uses whatever is present at that moment.
 * Game state is touched through the host's Run, and frames are advanced by hand, so a check
 * without frames before it proves an immediate effect.
 */
using System.Globalization;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Blocks;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation.Hud;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.Flight;

public sealed class GameFlowTests
{
    [Fact]
    public void A_test_flight_launches_the_example_when_there_is_no_launch_file_and_says_so()
    {
        using var world = FlightWorld.Scene();
        var vehicle = world.Vehicle;
        Assert.NotNull(vehicle);
        Assert.NotNull(vehicle.Core);
        Assert.Same(world.Local, vehicle.Owner);
        // The notice has two parts to check: it opens with the reason for the fallback and also
        // names the example vehicle that was used instead.
        Assert.Contains("example vehicle Korvalin", world.Game.LaunchNotice, StringComparison.Ordinal);
        Assert.StartsWith("You have not built a vehicle yet", world.Game.LaunchNotice, StringComparison.Ordinal);
        Assert.False(world.Network.Enabled);
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void A_corrupted_launch_file_launches_the_example_too()
    {
        using var world = FlightWorld.Scene(host =>
        {
            // The setup callback runs while the world is being constructed, before the scene is
            // loaded, so the damaged file is already in the vehicles folder beside the preferences
            // when the start sequence looks for it.
            var directory = Path.Combine(host.Preferences.FilePath is { } p ? Path.GetDirectoryName(p)! : "", "vehicles");
            Directory.CreateDirectory(directory);
            File.WriteAllText(Path.Combine(directory, "Launch.kvvehicle"), "not a vehicle at all");
        });
        Assert.NotNull(world.Vehicle);
        // A file that exists but cannot be read gives a different notice from a file that was
        // never there, so the player learns that a saved vehicle was not used.
        Assert.StartsWith("The vehicle to launch was missing or damaged", world.Game.LaunchNotice, StringComparison.Ordinal);
    }

    [Fact]
    public void Launching_twice_makes_one_vehicle()
    {
        using var world = FlightWorld.Scene();
        // The scene has launched once already, so these are the second and third launches; each
        // must replace or keep the vehicle rather than add another.
        world.Run(() => world.Game.Launch().GetAwaiter().GetResult());
        world.Run(() => world.Game.Launch().GetAwaiter().GetResult());
        world.Host.RunFrames(2);
        // Both the player's own list and the live objects are counted, since a vehicle dropped
        // from the list could still exist in the world.
        Assert.Single(world.Local.Vehicles);
        Assert.Single(world.Run(() => GameObject.FindObjectsOfType<Vehicle>()));
    }

    [Fact]
    public void Losing_the_core_despawns_at_once_and_offers_a_fresh_launch_after_three_seconds()
    {
        using var world = FlightWorld.Scene();
        var first = world.Vehicle!;
        world.Run(() => first.Core!.Destroy());

        // No frame has run since the core was destroyed, so the despawn and the count must happen
        // inside the Destroy call and not in a later update.
        Assert.Null(world.Vehicle);
        Assert.Equal(1, world.Game.DestroyedCount);
        // The two waits bracket the three-second delay: at 2.9 seconds the panel must still be
        // closed, and at 3.1 seconds it must be open.
        world.Host.RunSeconds(2.9f);
        Assert.Equal(FlightPanel.None, world.Game.OpenPanel);
        world.Host.RunSeconds(0.2f);
        Assert.Equal(FlightPanel.Destroyed, world.Game.OpenPanel);

        // The game's panel value is already set here; one more frame lets the menu objects follow
        // it before the overlay is read.
        world.Host.RunFrames(1);
        var menus = world.Run(() => FlightMenus.Instance!);
        Assert.True(menus.DestroyedOverlay!.IsOpen);
        Assert.Equal("Respawn", menus.DestroyedRespawnButtonText!.Text);
        Assert.True(first.IsDestroyed);

        // The click goes to the button that holds the text, so the respawn runs through the same
        // handler a player would trigger.
        world.Run(() => menus.DestroyedRespawnButtonText.GetComponentInParent<Button>()!.Click());
        world.Host.RunFrames(2);
        var second = world.Vehicle;
        Assert.NotNull(second);
        // The old reference is kept to prove that respawning builds a new vehicle instead of
        // reviving the destroyed one.
        Assert.NotSame(first, second);
        Assert.Equal(FlightPanel.None, world.Game.OpenPanel);
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void The_destroyed_panel_waits_in_real_time_even_while_paused()
    {
        using var world = FlightWorld.Scene();
        world.Run(() =>
        {
            // Pausing comes first, so the time scale is 0 for the whole wait; a delay counted in
            // scaled time would never run out and the panel would stay on the pause menu.
            world.Game.Pause();
            world.Vehicle!.Core!.Destroy();
        });
        world.Host.RunFrames(190);
        Assert.Equal(FlightPanel.Destroyed, world.Game.OpenPanel);
    }

    [Fact]
    public void Pausing_a_test_flight_stops_block_ticks_and_resuming_restarts_them()
    {
        using var world = FlightWorld.Scene();
        var battery = world.Run(() => world.Vehicle!.GetComponentInChildren<Battery>()!);
        // W is held for the rest of the test and never released. The battery therefore stops
        // draining only because of the pause, and drains again after the resume without new input.
        world.Host.Script.Hold(Key.W);
        world.Host.RunSeconds(0.2f);
        var before = battery.Capacity;
        Assert.True(before < battery.MaxCapacity);

        world.Run(() => world.Game.Pause());
        Assert.Equal(0, world.Host.Clock.TimeScale);
        Assert.Equal(FlightPanel.TestPause, world.Game.OpenPanel);
        world.Host.RunFrames(60);
        // Exact equality is intended: over 60 paused frames not even one block tick may take
        // charge from the battery.
        Assert.Equal(before, battery.Capacity);

        world.Run(() => world.Game.Resume());
        world.Host.RunSeconds(0.2f);
        Assert.True(battery.Capacity < before);
        Assert.Equal(1, world.Host.Clock.TimeScale);
    }

    [Fact]
    public void The_pause_button_binding_toggles_the_pause_panel()
    {
        using var world = FlightWorld.Scene();
        world.Host.Script.Tap(Key.Escape);
        world.Host.RunFrames(2);
        Assert.True(world.Game.IsPaused);
        // The second tap has to count as a new press, so frames run between the two taps.
        world.Host.Script.Tap(Key.Escape);
        world.Host.RunFrames(2);
        Assert.False(world.Game.IsPaused);
    }

    [Fact]
    public void Going_to_the_main_menu_from_a_paused_flight_unfreezes_time()
    {
        using var world = FlightWorld.Scene();
        world.Run(() =>
        {
            // Pausing sets the time scale to 0, which belongs to the host's clock and would
            // outlive the flight; leaving has to set it back to 1 or the next scene would stand
            // still.
            world.Game.Pause();
            world.Game.MainMenu();
        });
        Assert.True(world.Host.RunUntil(() => world.Host.Scenes.ActiveScene.Name == "Main Menu", 200));
        Assert.Equal(1, world.Host.Clock.TimeScale);
    }

    /// <summary>
    /// The number is how often the stored vehicle must be deleted after the core is lost: once in
    /// the realm, not at all in a test flight or a room. The button text changes along with it.
    /// </summary>
    [Theory]
    [InlineData(GameManager.TestMode, "", 0, "Respawn")]
    [InlineData(GameManager.MultiplayerMode, NetworkManager.RoomMode, 0, "Respawn")]
    [InlineData(GameManager.MultiplayerMode, NetworkManager.RealmMode, 1, "Return to nearest Station")]
    public void The_vehicle_storage_is_deleted_only_in_the_realm(string gameMode, string multiplayerMode, int deletes, string buttonText)
    {
        using var world = FlightWorld.Controllers(gameMode, multiplayerMode);
        var realm = new FakeRealm { SpawnPosition = new(5, 0) };
        // The fake realm is registered in all three cases, so a count of 0 shows that the game
        // chose not to delete, not that there was nothing to call. Its non-zero spawn position
        // makes the realm case launch a vehicle.
        world.Host.Register<IRealmFlow>(realm);
        world.Run(() => world.Game.StartSequence().GetAwaiter().GetResult());
        Assert.NotNull(world.Vehicle);

        world.Run(() => world.Vehicle!.Core!.Destroy());
        Assert.Equal(deletes, realm.Deletes);
        Assert.Equal(buttonText, world.Game.DestroyedRespawnButtonText);
    }

    [Theory]
    [InlineData("90.5", 90.5f)]
    [InlineData("-12", -12f)]
    [InlineData("12,5", 0f)]
    [InlineData("NaN", 0f)]
    [InlineData("abc", 0f)]
    [InlineData("", 0f)]
    public void The_jump_rotation_is_read_with_the_invariant_culture_and_falls_back_to_zero(string stored, float expected)
    {
        var culture = CultureInfo.CurrentCulture;
        // German formatting swaps the separators: read with it, "90.5" could become 905 and "12,5"
        // would become 12.5. The expected 90.5 and 0 hold only if the current culture is ignored.
        // "NaN" is a valid float to the parser, so it has to be turned into 0 separately.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var world = FlightWorld.Controllers(GameManager.MultiplayerMode, NetworkManager.RealmMode, host =>
                host.Preferences.SetString(GameManager.JumpVehicleRotationKey, stored));
            Assert.Equal(expected, GameManager.ReadJumpVehicleRotation(world.Host));
        }
        finally
        {
            // The culture outlives the test method, so it is restored even when the assertion
            // fails; otherwise later tests could run with German formatting.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Arriving_in_the_realm_from_a_jump_launches_at_the_spawn_position_with_the_stored_rotation()
    {
        using var world = FlightWorld.Controllers(GameManager.MultiplayerMode, NetworkManager.RealmMode, host =>
            host.Preferences.SetString(GameManager.JumpVehicleRotationKey, "90"));
        var realm = new FakeRealm { SpawnPosition = new(40, 0) };
        world.Host.Register<IRealmFlow>(realm);
        world.Run(() => world.Game.StartSequence().GetAwaiter().GetResult());
        world.Host.RunFrames(1);

        var core = world.Vehicle!.Core!;
        Assert.Equal(40, core.Transform.Position.X, 0.01f);
        Assert.Equal(0, core.Transform.Position.Y, 0.01f);
        Assert.Equal(90, core.Transform.Rotation, 0.1f);
        // Launching uses up the spawn position. It is back at zero afterwards, so a later start
        // does not launch at the old arrival point again.
        Assert.Equal(System.Numerics.Vector2.Zero, realm.SpawnPosition);
    }

    [Fact]
    public void Arriving_in_the_realm_otherwise_launches_nothing()
    {
        using var world = FlightWorld.Controllers(GameManager.MultiplayerMode, NetworkManager.RealmMode);
        // This realm is given no spawn position, unlike the jump case above, so the start sequence
        // ends with the local player made but without a vehicle.
        world.Host.Register<IRealmFlow>(new FakeRealm());
        world.Run(() => world.Game.StartSequence().GetAwaiter().GetResult());
        Assert.Null(world.Vehicle);
        Assert.Single(world.Network.Players);
    }

    [Fact]
    public void Respawning_in_the_realm_enters_the_nearest_station_instead_of_launching()
    {
        using var world = FlightWorld.Controllers(GameManager.MultiplayerMode, NetworkManager.RealmMode);
        var realm = new FakeRealm { SpawnPosition = new(5, 0) };
        world.Host.Register<IRealmFlow>(realm);
        world.Run(() => world.Game.StartSequence().GetAwaiter().GetResult());
        world.Run(() => world.Vehicle!.Core!.Destroy());
        world.Run(() => world.Game.Respawn().GetAwaiter().GetResult());
        // Respawn hands over to the realm exactly once and must not also launch, which the missing
        // vehicle confirms.
        Assert.Equal(1, realm.StationEntries);
        Assert.Null(world.Vehicle);
    }

    [Fact]
    public void A_relaunch_in_a_connected_room_announces_the_new_vehicle()
    {
        using var world = FlightWorld.Controllers(GameManager.MultiplayerMode, NetworkManager.RoomMode);
        var client = new FakeClient();
        // The client has to be attached before the start sequence, which is what makes it connect;
        // ConnectedTo being set proves that it did.
        world.Network.AttachClient(client);
        world.Run(() => world.Game.StartSequence().GetAwaiter().GetResult());
        Assert.NotNull(client.ConnectedTo);

        // Connected after the launch: the network controller announces the vehicle.
        world.Run(client.RaiseConnected);
        Assert.Equal(ClientToServerMessageId.SpawnVehicle, Ids(world).Last(s => s.WasSent).Id);

        world.Run(() => world.Vehicle!.Core!.Destroy());
        world.Run(() => world.Game.Respawn().GetAwaiter().GetResult());
        // WasSent applies to both ids, because "is A or B" is a single pattern. The expected order
        // is the announcement on connecting, the despawn when the core is lost, and the
        // announcement of the relaunched vehicle.
        var sent = Ids(world).Where(s => s.WasSent && s.Id is ClientToServerMessageId.SpawnVehicle or ClientToServerMessageId.DespawnVehicle).Select(s => s.Id).ToList();
        Assert.Equal([ClientToServerMessageId.SpawnVehicle, ClientToServerMessageId.DespawnVehicle, ClientToServerMessageId.SpawnVehicle], sent);
        // The last announcement is decoded from its wire bytes, so this checks what other players
        // would receive: the same key that is loaded under the launch save name.
        Assert.Equal(SaveLoadKey(world), ClientMessages.ReadSpawnVehicle(Message.Read(world.Network.SentMessages.Last(m => m.Id == ClientToServerMessageId.SpawnVehicle).Message.Wire, MessageSendMode.Reliable)));
    }

    /// <summary>
    /// Gives the whole recorded messages, not only their ids, so that callers can also filter on
    /// WasSent.
    /// </summary>
    private static IEnumerable<SentMessage> Ids(FlightWorld world) => world.Network.SentMessages;

    private static string SaveLoadKey(FlightWorld world) => world.Run(() => Korvalin.Game.Vehicles.SaveLoad.LoadVehicleKeyFromSaveName(SaveNames.Launch));
}
