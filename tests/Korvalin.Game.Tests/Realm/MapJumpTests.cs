/*
 * Runs the jump between planets from the opened map to the arrival, on the headless realm that
 * MapWorld starts. Two theories check static functions of RealmJump and need no running realm. The
 * others place a vehicle with Fly where one is needed, choose a destination with OpenJumpTo,
 * confirm, advance the host with RunSeconds or RunUntil, and then read state through Run. The
 * vehicle comes first, because the panel's drive text and the confirm button depend on its blocks.
 * What a jump carries across the scene reload is checked in the host's preferences.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Blocks;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Realm;
using Korvalin.Game.Realm.Map;
using Korvalin.Game.Realm.Scriptables;
using Korvalin.Game.Services;
using Korvalin.Game.Vehicles;
using Item = Korvalin.Game.Vehicles.Item;

namespace Korvalin.Game.Tests.Realm;

/// <summary>Jumping between planets: the drive requirement, the charge and where it pauses, the jump and the arrival.</summary>
public sealed class MapJumpTests
{
    /// <summary>Far from the station at (0, 800) and far above the atmosphere of the starting planet.</summary>
    private static readonly Vector2 Clear = new(500, 800);

    private const string Cargo = "Copper Ore";

    /// <summary>
    /// Serves only to load the shipped content for the theory below. The second argument is null,
    /// so this host is given no data folder.
    /// </summary>
    private static readonly HeadlessHost ContentHost = new(GameHostOptions.Create(MapWorld.AssetsDirectory, null, 1));

    /// <summary>
    /// Loaded on first use and then shared, so the rows of the theory read the content once. The
    /// load runs through the host's Run, like the other access to game state here.
    /// </summary>
    private static readonly Lazy<Planet> Bhol = new(() => ContentHost.Run(() => RealmContent.Load(ContentHost).FindPlanet("Bhol")!));

    /// <summary>
    /// The rows pin both limits. At x 150 the ship is 150 m from the station and 50 m short, so the
    /// limit is 200 m; at y 601 it is 199 m away and 1 m short. The atmosphere ends at 140: y 100
    /// lacks 40 m, and 139.5 lacks half a metre, which is shown rounded up to 1. Exactly 140
    /// already lets the clock run.
    /// </summary>
    [Theory]
    [InlineData(150, 800, "Leave station to jump: fly <b>50 m</b> further out", false)]
    [InlineData(0, 601, "Leave station to jump: fly <b>1 m</b> further out", false)]
    [InlineData(0, 100, "Leave atmosphere to jump: climb <b>40 m</b> higher", false)]
    [InlineData(0, 139.5f, "Leave atmosphere to jump: climb <b>1 m</b> higher", false)]
    [InlineData(0, 140, "", true)]
    [InlineData(500, 800, "", true)]
    public void The_clock_runs_only_away_from_the_station_and_above_the_atmosphere(float x, float y, string text, bool runs)
    {
        Assert.Equal((text, runs), RealmJump.ChargeState(new Vector2(x, y), RealmManager.StationPosition, Bhol.Value));
    }

    /// <summary>
    /// With a charge time of 5 s, 0.5 s charged leaves 4.5, which rounds to 4, and 1.5 s leaves
    /// 3.5, which also rounds to 4. 2.5 s left gives 2. At 5.3 s the remainder is negative and the
    /// text must still be a plain 0, with no minus sign.
    /// </summary>
    [Theory]
    [InlineData(0, "5")]
    [InlineData(0.5f, "4")]
    [InlineData(1.5f, "4")]
    [InlineData(2.5f, "2")]
    [InlineData(4.9f, "0")]
    [InlineData(5.3f, "0")]
    public void The_countdown_shows_the_seconds_left_rounded_half_to_even(float charged, string left)
    {
        Assert.Equal(RealmJump.ChargingText + left, RealmJump.CountdownText(RealmJump.DefaultChargeTime, charged));
    }

    [Fact]
    public void Docked_without_a_vehicle_the_jump_panel_asks_to_launch_first()
    {
        // Fly is not called, so the realm stays as it is after its start, with nothing launched.
        using var world = new MapWorld();
        OpenJumpTo(world, "Kest");
        Assert.Equal((RealmJump.NotLaunchedText, false), world.Run(() => (world.Jump.JumpJumpdriveText.Text, world.Jump.ConfirmJumpButton.Interactable)));
    }

    [Fact]
    public void Without_a_jump_drive_the_jump_cannot_be_confirmed()
    {
        using var world = new MapWorld();
        // A thruster takes the place of the drive, so the missing drive is what blocks the jump
        // and not a missing vehicle or a bad position.
        world.Fly(Clear, "Core", "Thruster");
        OpenJumpTo(world, "Kest");
        Assert.Equal((RealmJump.MissingText, false), world.Run(() => (world.Jump.JumpJumpdriveText.Text, world.Jump.ConfirmJumpButton.Interactable)));
        Assert.Equal("Bhol (Orin)", world.Run(() => world.Jump.JumpLocationText.Text));

        // Calls the method directly, past the disabled button, so ConfirmJump itself has to
        // refuse. Six seconds is longer than a full charge, so a charge begun by mistake would
        // show up as charging or as jumping.
        world.Run(world.Jump.ConfirmJump);
        world.Host.RunSeconds(6);
        Assert.False(world.Run(() => world.Jump.IsChargingJump || world.Jump.IsJumping));
    }

    [Fact]
    public void Charging_pauses_near_the_station_without_resetting_and_cancelling_starts_over()
    {
        using var world = new MapWorld();
        world.Fly(Clear, "Core", "Jump Drive");
        OpenJumpTo(world, "Kest");
        Assert.Equal((RealmJump.OkText, true), world.Run(() => (world.Jump.JumpJumpdriveText.Text, world.Jump.ConfirmJumpButton.Interactable)));
        world.Run(world.Jump.ConfirmJump);
        // Confirming swaps the map for the charging overlay, and the drive block on the vehicle
        // takes part with its own charging state and sound.
        Assert.True(world.Run(() => world.Jump.JumpChargingOverlay.IsOpen && !world.Map.MapOverlay.IsOpen));
        Assert.True(world.Run(() => world.Host.Get<GameManager>()!.LocalVehicle!.GetComponentsInChildren<Jumpdrive>()[0].IsCharging));
        Assert.Contains(world.Run(() => Korvalin.Engine.Sounds.AudioSystem.Of(world.Host).Played), s => s.ClipName.StartsWith(Jumpdrive.ChargeUpSound, StringComparison.Ordinal));

        world.Host.RunSeconds(2);
        var charged = world.Run(() => world.Jump.TimeSinceStartChargingJump);
        Assert.InRange(charged, 1.9f, 2.1f);
        // 5 s less about 2 s charged leaves 3.
        Assert.Equal(RealmJump.ChargingText + "3", world.Run(() => world.Jump.JumpChargingText.Text));

        // 150 m beside the station is inside the 200 m limit, so the clock must hold its value
        // while the text tells the pilot to leave.
        world.MoveTo(RealmManager.StationPosition + new Vector2(150, 0));
        world.Host.RunSeconds(2);
        Assert.Equal(charged, world.Run(() => world.Jump.TimeSinceStartChargingJump), 2);
        Assert.StartsWith("Leave station to jump: fly <b>", world.Run(() => world.Jump.JumpChargingText.Text), StringComparison.Ordinal);

        world.MoveTo(Clear);
        world.Host.RunSeconds(1);
        // The 2 s from before the pause plus 1 s now make 3. A reset on leaving the clear area
        // would give about 1.
        Assert.InRange(world.Run(() => world.Jump.TimeSinceStartChargingJump), 2.9f, 3.1f);

        world.Run(world.Jump.CancelJump);
        // Cancelling has to stop the drive block as well as the jump's own clock.
        Assert.False(world.Run(() => world.Jump.IsChargingJump || world.Host.Get<GameManager>()!.LocalVehicle!.GetComponentsInChildren<Jumpdrive>()[0].IsCharging));
        world.Host.RunSeconds(1);
        OpenJumpTo(world, "Kest");
        world.Run(world.Jump.ConfirmJump);
        world.Host.RunSeconds(3);
        // Three seconds after a fresh start reads 3. Had the cancelled 3 s been kept, the total
        // would have passed 5 and the jump would have begun.
        Assert.InRange(world.Run(() => world.Jump.TimeSinceStartChargingJump), 2.9f, 3.1f);
        Assert.False(world.Run(() => world.Jump.IsJumping));
    }

    [Fact]
    public void A_full_charge_jumps_stores_the_destination_rotation_and_cargo_and_arrives_with_the_effect_fading_out()
    {
        using var world = new MapWorld();
        world.Run(() =>
        {
            var services = new Korvalin.Engine.Objects.GameObject("Services", world.Host);
            // The jump reloads the scene, and the storage manager must outlive that to be asked
            // for the cargo afterwards.
            Korvalin.Engine.Objects.GameObject.DontDestroyOnLoad(services);
            services.AddComponent<StorageManager>();
        });
        var vehicle = world.Fly(Clear, "Core", "Jump Drive", "Storage");
        world.Run(() => vehicle.GetComponentsInChildren<Storage>()[0].Store(new Item(Cargo), 3));
        OpenJumpTo(world, "Kest");
        world.Run(world.Jump.ConfirmJump);
        // Just past the 5 s charge, so the jump has begun and can no longer be cancelled.
        world.Host.RunSeconds(5.1f);
        Assert.True(world.Run(() => world.Jump.IsJumping));
        Assert.Equal("Jumping to Kest...", world.Run(() => world.Jump.JumpChargingText.Text));
        Assert.False(world.Run(() => world.Jump.CancelJumpButtonOverlay.IsOpen));
        world.Host.RunSeconds(1);
        var lens = world.Run(() => Camera.MainOf(world.Host)!.PostProcess.LensDistortionIntensity);
        // The jump effect pulls the lens distortion below zero; one second in, it is on its way
        // and not yet at rest.
        Assert.InRange(lens, -15f, -5f);

        // The preferences carry the jump over to the reloaded scene, so the flag, the destination,
        // the rotation and the stored cargo are read once the flag appears.
        Assert.True(world.Host.RunUntil(() => world.Host.Preferences.GetString(RealmManager.JumpingKey, "") == "True", 300));
        Assert.Equal("Kest", world.Host.Preferences.GetString(RealmContent.PlanetPreferenceKey, ""));
        Assert.True(float.TryParse(world.Host.Preferences.GetString(RealmManager.JumpVehicleRotationKey, ""), System.Globalization.CultureInfo.InvariantCulture, out _));
        // The lookup uses a newly made Item, so it depends on items being compared by value.
        Assert.Equal(3, world.Run(() => world.Host.Get<StorageManager>()!.LoadVehicleStorageLocal()[new Item(Cargo)]));

        // Waits for the planet and the arrival effect together, since the destination alone would
        // not show that the scene was entered by a jump.
        var reloaded = world.Host.RunUntil(() => world.Run(() => RealmManager.Instance is { ActivePlanetObject.Name: "Kest" } && RealmJump.Instance is { IsFinishingJump: true }), 600);
        Assert.True(reloaded, "The realm did not reload at the destination with the arrival effect.");
        // The flag is used up by the arrival; left behind, it would still mark a jump as under
        // way.
        Assert.False(world.Host.Preferences.HasKey(RealmManager.JumpingKey));
        // The arrival banner names the place and the way to its station.
        var menus = world.Run(() => Korvalin.Game.Presentation.Hud.FlightMenus.Instance)!;
        world.Host.RunFrames(2);
        Assert.True(world.Run(() => menus.NoticeOverlay!.IsOpen));
        Assert.Equal(
            "Arrived at <b>Kest</b>. Kest Depot is 300 m away: follow the gold marker on the radar.",
            world.Run(() => menus.NoticeText!.Text));

        var start = world.Run(() => Camera.MainOf(world.Host)!.PostProcess.BloomIntensity);
        Assert.True(start > 30, "The arrival starts bright.");
        world.Host.RunSeconds(3.5f);
        Assert.False(world.Run(() => RealmJump.Instance!.IsFinishingJump));
        var settled = world.Run(() => Camera.MainOf(world.Host)!.PostProcess);
        // The distortion was negative during the jump, so zero or more shows that the effect has
        // let go of it.
        Assert.True(settled.LensDistortionIntensity >= 0 && settled.BloomIntensity < 5, "The arrival hands the screen back to the camera's own look.");
    }

    [Fact]
    public void Losing_the_vehicle_while_charging_stops_the_charge_and_closes_the_map()
    {
        using var world = new MapWorld();
        world.Fly(Clear, "Core", "Jump Drive");
        OpenJumpTo(world, "Kest");
        world.Run(world.Jump.ConfirmJump);
        // Confirming closed the map, so it is opened again here; otherwise the closed map asserted
        // below would prove nothing.
        world.Run(world.Map.OpenMap);
        world.Host.RunSeconds(1);
        world.Run(() => GameManager.Instance!.LocalVehicle!.Core!.Destroy());
        world.Host.RunSeconds(1);
        // Only about 2 s of charge could have passed, too little for a jump, so the charging flag
        // decides this check.
        Assert.False(world.Run(() => world.Jump.IsChargingJump || world.Jump.IsJumping));
        Assert.False(world.Run(() => world.Map.MapOverlay.IsOpen));
        Assert.False(world.Host.Preferences.HasKey(RealmManager.JumpingKey));
    }

    /// <summary>
    /// Walks the map in a player's order: map, home system, planet, jump panel. Single throws if
    /// the name is missing or occurs twice, and the closing check expects a planet of Orin, so
    /// other systems cannot be reached with it.
    /// </summary>
    private static void OpenJumpTo(MapWorld world, string planet)
    {
        world.Run(world.Map.OpenMap);
        world.Run(world.Map.ViewStarSystem);
        world.Run(() => world.Map.SelectPlanet(world.Map.StarSystems.SelectMany(s => s.Planets).Single(p => p.Name == planet)));
        world.Run(world.Map.ViewJump);
        Assert.Equal(planet + " (Orin)", world.Run(() => world.Jump.JumpDestinationText.Text));
    }
}
