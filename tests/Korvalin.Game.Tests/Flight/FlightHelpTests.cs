using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Flight;
using Korvalin.Game.Presentation.Hud;
using Korvalin.Game.Realm.Stations;

namespace Korvalin.Game.Tests.Flight;

/// <summary>The help a pilot finds in flight: the key legend, and the settings and key bindings behind the pause key.</summary>
public sealed class FlightHelpTests
{
    private static void Click(FlightWorld world, Component control)
    {
        world.Host.Script.Click(control.GetComponent<UiRect>()!.ScreenRect.Center);
        world.Host.RunFrames(3);
    }

    private static Button PauseButton(FlightWorld world, string text) => world.Run(() =>
        FlightMenus.Instance!.TestPauseOverlay!.GetComponentsInChildren<Button>().Single(b => b.GetComponentInChildren<Label>()?.Text == text));

    [Fact]
    public void The_key_legend_shows_at_launch_with_the_arrows_fades_and_comes_back_with_h()
    {
        using var world = FlightWorld.Scene();
        var legend = world.Run(() => world.Host.Scenes.FindObjectsOfType<KeyLegend>(false).Single());
        Assert.True(legend.IsShown);
        Assert.Contains("<b>W A S D</b> or <b>arrows</b>  move", legend.Text!.Text, StringComparison.Ordinal);
        Assert.Contains("<b>Q E</b>  turn", legend.Text.Text, StringComparison.Ordinal);
        world.Host.RunSeconds(KeyLegend.ShowSeconds + 1);
        Assert.False(legend.IsShown);
        world.Host.Script.Tap(Key.H);
        world.Host.RunFrames(2);
        Assert.True(legend.IsShown);
    }

    [Fact]
    public void The_key_legend_gives_way_to_the_docked_station_and_the_pause_panel_and_comes_back_after()
    {
        using var world = FlightWorld.Scene();
        var legend = world.Run(() => world.Host.Scenes.FindObjectsOfType<KeyLegend>(false).Single());
        Assert.True(legend.IsShown);

        var station = world.Run(() => StationManager.Ensure(world.Host));
        world.Run(() => station.Overlay!.Open());
        world.Host.RunSeconds(KeyLegend.ShowSeconds + 1);
        Assert.False(legend.IsShown);
        world.Host.Script.Tap(Key.H);
        world.Host.RunFrames(2);
        Assert.False(legend.IsShown, "H does not bring it over the station");

        // The time spent docked does not count: it shows again for the rest of its time.
        world.Run(() => station.Overlay!.Close());
        world.Host.RunFrames(2);
        Assert.True(legend.IsShown);

        world.Host.Script.Tap(Key.Escape);
        world.Host.RunFrames(15);
        Assert.True(world.Game.IsPaused);
        Assert.False(legend.IsShown);
        world.Host.Script.Tap(Key.Escape);
        world.Host.RunFrames(15);
        Assert.False(world.Game.IsPaused);
        Assert.True(legend.IsShown);
        world.Host.RunSeconds(KeyLegend.ShowSeconds);
        Assert.False(legend.IsShown);
    }

    [Fact]
    public void The_pause_panel_reaches_settings_and_controls_and_escape_closes_the_front_panel_first()
    {
        using var world = FlightWorld.Scene();
        world.Host.Script.Tap(Key.Escape);
        world.Host.RunFrames(15);
        Assert.True(world.Game.IsPaused);

        Click(world, PauseButton(world, "Settings"));
        var settings = world.Run(() => FlightMenus.Instance!.Settings!);
        Assert.True(settings.Panel.IsOpen);
        world.Host.RunFrames(15);
        Click(world, settings.HeadingHoldToggle);
        Assert.False(FlightOptions.HeadingHold(world.Host));
        Click(world, settings.TouchControlsButton);
        Assert.Equal(FlightOptions.Always, FlightOptions.TouchControls(world.Host));

        world.Host.Script.Tap(Key.Escape);
        world.Host.RunFrames(15);
        Assert.False(settings.IsOpen);
        Assert.True(world.Game.IsPaused, "Escape closed the settings, not the pause");

        Click(world, PauseButton(world, "Controls"));
        world.Host.RunFrames(15);
        Assert.True(settings.Controls.IsOpen);
        world.Host.Script.Tap(Key.Escape);
        world.Host.RunFrames(15);
        Assert.False(settings.Controls.IsOpen);
        Assert.True(settings.Panel.IsOpen, "closing the controls goes back to the settings");
        world.Host.Script.Tap(Key.Escape);
        world.Host.RunFrames(15);
        world.Host.Script.Tap(Key.Escape);
        world.Host.RunFrames(15);
        Assert.False(world.Game.IsPaused);
    }

    [Fact]
    public void A_gamepad_rebinds_in_the_pause_panel_and_the_flight_takes_it_at_once_and_start_steps_back()
    {
        using var world = FlightWorld.Scene();
        world.Host.Script.Tap(GamepadButton.Start);
        world.Host.RunFrames(15);
        Assert.True(world.Game.IsPaused);
        Click(world, PauseButton(world, "Controls"));
        world.Host.RunFrames(15);
        var settings = world.Run(() => FlightMenus.Instance!.Settings!);
        Assert.True(settings.Controls.IsOpen);

        // Start is taken as the new binding while listening: it neither closes nor resumes anything.
        Click(world, settings.Controls.PadButtonOf(InputBindings.SecondaryAction));
        world.Host.Script.Tap(GamepadButton.Start);
        world.Host.RunFrames(3);
        Assert.Equal("Start", settings.Controls.PadText(InputBindings.SecondaryAction));
        Assert.Equal("East button", settings.Controls.PadText(InputBindings.Pause));
        Assert.True(settings.Controls.IsOpen);
        Assert.True(world.Game.IsPaused);

        // The pause button is East now: it steps back out of the controls, then the settings, then resumes.
        world.Host.Script.Tap(GamepadButton.East);
        world.Host.RunFrames(15);
        Assert.False(settings.Controls.IsOpen);
        Assert.True(settings.Panel.IsOpen);
        world.Host.Script.Tap(GamepadButton.East);
        world.Host.RunFrames(15);
        world.Host.Script.Tap(GamepadButton.East);
        world.Host.RunFrames(15);
        Assert.False(world.Game.IsPaused);

        world.Host.Script.Hold(GamepadButton.Start);
        world.Host.RunFrames(2);
        Assert.True(world.Run(() => world.Local.GetInput(InputBindings.SecondaryAction)));
        Assert.False(world.Game.IsPaused);
    }

    [Fact]
    public void The_launch_notice_lies_under_the_pause_panel_and_the_controls()
    {
        using var world = FlightWorld.Scene();
        var menus = world.Run(() => FlightMenus.Instance!);
        world.Run(() => menus.ShowNotice("A notice"));
        var notice = world.Run(() => menus.NoticeOverlay!.GetComponent<Image>()!);

        // Probed as a hit target: the hits come in drawing order, top-most first.
        world.Run(() => notice.RaycastTarget = true);
        world.Host.RunFrames(15);
        int Depth() => world.Run(() => EventSystem.Of(world.Host).RaycastAll(notice.UiRect.ScreenRect.Center).FindIndex(h => h.Graphic == notice));
        Assert.Equal(0, Depth());

        world.Host.Script.Tap(Key.Escape);
        world.Host.RunFrames(15);
        Click(world, PauseButton(world, "Controls"));
        world.Host.RunFrames(15);
        Assert.True(menus.Settings!.Controls.IsOpen);
        Assert.True(menus.NoticeOverlay!.IsOpen);
        Assert.True(Depth() > 0, "the controls cover the notice");
    }
}
