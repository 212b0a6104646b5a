/*
 * Runs the station scene in a headless world and checks the ways in and out of it: which launchpad
 * a launch is given, when the docking prompt appears, and which screen pages open. Each test
 * starts its own StationWorld and disposes it at the end. Calls into the scene go through Host.Run
 * or world.Call, and tests that move bodies then run fixed steps and frames before reading the
 * result. That order matters, because the prompt follows from segments being noticed inside the
 * station's area.
 */
using System.Numerics;
using Korvalin.Game.Realm;
using Korvalin.Game.Realm.Stations;
using Korvalin.Game.Services;
using Korvalin.Game.Tests.Vehicles;

namespace Korvalin.Game.Tests.Realm;

public sealed class StationDockingTests
{
    [Fact]
    public void The_station_template_has_its_core_small_pads_and_a_pad_choice_for_every_station()
    {
        using var world = StationWorld.Start();

        Assert.NotNull(world.Station.Core);
        Assert.Equal("Bhol Station", world.Station.StationObject!.Name);
        Assert.Contains(world.Station.Launchpads, p => p.Size == LaunchpadSize.Small);
        Assert.Equal(new Vector2(9, 13), world.Station.Launchpads.First(p => p.Size == LaunchpadSize.Small).GetSize());
        Assert.All(RealmContent.Of(world.Host).Stations, s => Assert.True(world.Host.Resources.Exists<Korvalin.Engine.Objects.GameObject>(s.Prefab), s.Prefab));
    }

    [Theory]
    [InlineData(false, LaunchpadSize.Small)]
    [InlineData(true, LaunchpadSize.Medium)]
    public void A_launch_takes_a_free_small_pad_or_else_a_free_larger_one(bool smallObstructed, LaunchpadSize expected)
    {
        using var world = StationWorld.Start();
        // The flag is set on the small pads alone, so in the second case the medium ones are still
        // free and the search has to move up a size.
        foreach (var pad in world.Station.Launchpads.Where(p => p.Size == LaunchpadSize.Small)) pad.IsObstructed = smallObstructed;

        // Asked twenty times, since a choice that varies between calls could be right once by
        // luck.
        for (var i = 0; i < 20; i++) Assert.Equal(expected, world.Host.Run(() => world.Station.GetLaunchpad(LaunchpadSize.Small))!.Size);
    }

    [Fact]
    public void An_empty_pad_is_free_and_one_with_a_vehicle_standing_on_it_is_passed_over()
    {
        using var world = StationWorld.Start();
        world.Host.RunFixedSteps(2);
        // The station's own structure must not count as something standing on a pad; otherwise no
        // pad would ever be free.
        Assert.All(world.Station.Launchpads, pad => Assert.False(world.Host.Run(pad.IsOccupied), pad.GameObject.Name + " is occupied by the station itself"));

        var smalls = world.Station.Launchpads.Where(p => p.Size == LaunchpadSize.Small).ToList();
        // A second small pad has to exist, or there would be nothing of that size to give in place
        // of the taken one.
        Assert.True(smalls.Count >= 2);
        var taken = smalls[0];
        var other = TestWorld.BuildVehicle(world.Host, null, [("Core", 0, 0, 0), ("Hull 1x1", 1, 0, 0)]);
        world.Host.Run(() =>
        {
            // The vehicle is built around the origin, so adding the pad's position to each segment
            // shifts it as a whole and keeps the segments' places relative to one another.
            foreach (var segment in other.Segments) segment.Rb!.Position += taken.Transform.Position;
        });
        world.Host.RunFixedSteps(1);

        Assert.True(world.Host.Run(taken.IsOccupied));
        for (var i = 0; i < 20; i++) Assert.NotSame(taken, world.Host.Run(() => world.Station.GetLaunchpad(LaunchpadSize.Small)));
    }

    [Fact]
    public void With_every_pad_obstructed_a_pad_of_the_size_is_still_given_and_a_missing_size_gives_none()
    {
        using var world = StationWorld.Start();
        foreach (var pad in world.Station.Launchpads) pad.IsObstructed = true;

        // Obstruction is no reason to refuse: when no pad is free, one of the asked size is still
        // returned. Null is the answer for Carrier, a size this station has no pad for, so callers
        // must be ready for it.
        Assert.Equal(LaunchpadSize.Small, world.Host.Run(() => world.Station.GetLaunchpad(LaunchpadSize.Small))!.Size);
        Assert.Null(world.Host.Run(() => world.Station.GetLaunchpad(LaunchpadSize.Carrier)));
    }

    [Fact]
    public void A_vehicle_flying_into_the_area_shows_the_prompt_and_docking_stores_its_cargo_and_opens_the_screen()
    {
        using var world = StationWorld.Start();
        world.SaveLaunch("Core", "Storage", "Drill");
        world.Call(() => world.Manager.LaunchVehicleTask());
        var vehicle = world.LocalVehicle!;

        // A second of drilling: the backend takes the mined ice.
        world.Host.Run(() => vehicle.Store(StationWorld.Cargo("Ice"), 7));
        world.Backend.Time.Advance(TimeSpan.FromSeconds(1));
        // The prompt has to be closed before the move, or finding it open afterwards would prove
        // nothing.
        Assert.False(world.Manager.EnterOverlay!.IsOpen);

        world.Host.Run(() =>
        {
            // Puts the segments, the core included, at one point 25 down the y axis from the
            // station's position, which lies inside its area.
            foreach (var segment in vehicle.Segments) segment.Rb!.Position = RealmManager.StationPosition + new Vector2(0, -25);
        });
        // Fixed steps come first so that physics can notice the segments in the area; the frame
        // then runs before the overlay is read.
        world.Host.RunFixedSteps(3);
        world.Host.RunFrames(1);

        Assert.True(world.Manager.EnterOverlay.IsOpen);
        Assert.Equal("Bhol Station", world.Manager.EnterText!.Text);

        world.Call(() => world.Manager.EnterTask());
        world.Host.RunFrames(2);

        Assert.Null(world.LocalVehicle);
        Assert.True(vehicle.IsDestroyed);
        Assert.False(world.Manager.EnterOverlay.IsOpen);
        Assert.True(world.Manager.IsOpen);
        Assert.Equal("Welcome to Bhol Station, Ada!", world.Manager.TitleText!.Text);
        // The save is a JSON object of item names and amounts. Docking moved the 7 ice from the
        // vehicle's racks into vehicle storage, not into the station's.
        Assert.Equal("""{"Ice":7}""", world.Backend.Saves[StorageManager.VehicleStorageKey]);
        world.Host.RunFixedSteps(3);
        // Destroying the docked vehicle also takes its segments out of the area. The extra steps
        // give a late exit the chance to show up, and it must not be logged as an unknown one.
        Assert.DoesNotContain(world.Host.Warnings, w => w.Message.Contains(Station.UnknownExitText, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("main")]
    [InlineData("market")]
    [InlineData("factory")]
    public void Each_page_of_the_station_screen_opens_alone_and_closing_hides_them_all(string page)
    {
        using var world = StationWorld.Start();
        var manager = world.Manager;

        world.Host.Run(() =>
        {
            if (page == "main") manager.OpenMain();
            else if (page == "market") manager.OpenMarket();
            else
            {
                // The factory page opens when the factory is switched on and the station has a
                // recipe, so both are made sure of here; a blank craft is enough.
                manager.FactoryWorks = true;
                var crafts = Station.Instance!.StationObject!.Crafts;
                if (crafts.Count == 0) crafts.Add(new Korvalin.Game.Realm.Scriptables.Station.Craft());
                manager.OpenFactory();
            }
        });

        Assert.True(manager.Overlay!.IsOpen);
        Assert.Equal(page == "main", manager.MainOverlay!.IsOpen);
        Assert.Equal(page == "market", manager.MarketOverlay!.IsOpen);
        Assert.Equal(page == "factory", manager.FactoryOverlay!.IsOpen);
        world.Host.Run(manager.Close);
        // Close has to reset the inner pages as well as the outer overlay, or the next opening
        // could show two pages at once.
        Assert.False(manager.IsOpen || manager.MainOverlay.IsOpen || manager.MarketOverlay.IsOpen || manager.FactoryOverlay.IsOpen);
    }

    [Fact]
    public void The_factory_button_stays_hidden_until_the_factory_can_make_something()
    {
        using var world = StationWorld.Start();
        var manager = world.Manager;
        world.Host.Run(() =>
        {
            manager.FactoryWorks = false;
            manager.OpenMain();
        });
        Assert.False(manager.FactoryButton!.GameObject.ActiveSelf);
        // With the factory switched off, asking for its page is ignored and the main page stays
        // where it is.
        world.Host.Run(manager.OpenFactory);
        Assert.False(manager.FactoryOverlay!.IsOpen);
        Assert.True(manager.MainOverlay!.IsOpen);

        world.Host.Run(() =>
        {
            manager.FactoryWorks = true;
            manager.OpenMain();
        });
        // The expected value comes from the station's own data, so the test holds whether or not
        // that station has recipes.
        Assert.Equal(world.Host.Run(() => Station.Instance!.StationObject!.Crafts.Count > 0), manager.FactoryButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void Changing_the_vehicle_marks_the_editor_visit_and_loads_the_editor()
    {
        using var world = StationWorld.Start();
        // An empty scene under the editor's name lets the load succeed without building the real
        // editor.
        world.Host.Scenes.Register(Korvalin.Game.Gameplay.Scenes.SceneNames.Editor, _ => { });
        world.Host.Run(world.Manager.OpenMain);

        world.Host.Run(world.Manager.ChangeVehicle);
        // The scene does not become active within the call that asks for it, so the host runs on
        // until it is, with 600 as the limit.
        world.Host.RunUntil(() => world.Host.Scenes.ActiveScene.Name == Korvalin.Game.Gameplay.Scenes.SceneNames.Editor, 600);

        Assert.Equal("True", world.Host.Preferences.GetString(StationManager.IsEditingKey, ""));
        Assert.Equal(Korvalin.Game.Gameplay.Scenes.SceneNames.Editor, world.Host.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Only_the_core_segment_inside_the_area_brings_up_the_prompt_and_leaving_takes_it_away()
    {
        using var world = StationWorld.Start();
        // The hull lies 3 away from the core, so the launch yields two separate segments, as the
        // count below confirms, and one can be moved without the other.
        world.SaveLaunchAt(("Core", Vector2.Zero), ("Hull 1x1", new Vector2(3, 0)));
        world.Call(() => world.Host.Get<Korvalin.Game.Gameplay.GameManager>()!.Launch());
        var vehicle = world.LocalVehicle!;
        Assert.Equal(2, vehicle.Segments.Count);
        var core = vehicle.Core!.Segment!;
        var loose = vehicle.Segments.Single(s => s != core);
        var inside = RealmManager.StationPosition + new Vector2(0, -25);

        // The station lists the loose segment as inside, yet shows no prompt: being in the area is
        // tracked per segment, while the prompt depends on the core.
        MoveAndStep(world, loose, inside);
        Assert.Contains(loose, world.Station.Segments);
        Assert.False(world.Manager.EnterOverlay!.IsOpen);

        // Offset by 6 so that the core does not land on the loose segment already standing there.
        MoveAndStep(world, core, inside + new Vector2(6, 0));
        Assert.True(world.Manager.EnterOverlay.IsOpen);

        // The origin lies outside the area, so the core leaves while the loose segment stays
        // inside. The prompt must close even though the station's list is not empty.
        MoveAndStep(world, core, Vector2.Zero);
        Assert.DoesNotContain(core, world.Station.Segments);
        Assert.False(world.Manager.EnterOverlay.IsOpen);
        Assert.DoesNotContain(world.Host.Warnings, w => w.Message.Contains(Station.UnknownExitText, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_saved_picture_the_main_page_shows_the_example_vehicle_at_its_proportions()
    {
        using var world = StationWorld.Start();

        world.Host.Run(() => world.Manager.OpenMain());

        var image = world.Manager.VehicleImage!;
        var texture = world.Host.Resources.Load<Korvalin.Engine.Content.Texture2D>(StationManager.FallbackPicture)!;
        Assert.Same(texture, image.Sprite!.Texture);
        // The height is kept and the width follows the texture: at a height of 200, a 400 by 300
        // picture gets a width of 266.667. The comparison is made to three decimals.
        Assert.Equal(image.UiRect.SizeDelta.Y * texture.Width / texture.Height, image.UiRect.SizeDelta.X, 3);
    }

    /// <summary>
    /// Teleports one segment and lets the station react. The velocity is cleared so that the
    /// segment does not drift out of place during the three physics steps, and the frame afterwards
    /// brings the overlay up to date before the caller reads it.
    /// </summary>
    private static void MoveAndStep(StationWorld world, Korvalin.Game.Vehicles.Segment segment, Vector2 position)
    {
        world.Host.Run(() =>
        {
            segment.Rb!.Position = position;
            segment.Rb.Velocity = Vector2.Zero;
        });
        world.Host.RunFixedSteps(3);
        world.Host.RunFrames(1);
    }
}
