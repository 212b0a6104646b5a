/*
 * Covers the on-screen help and menus of a flight as a pilot meets them: the legend card that
 * lists keys and gamepad buttons, and the pause panel with its settings and controls. Tests start
 * the full scene, send scripted key, button and pointer input, and run frames so that panels can
 * open or close before they are read or clicked. Bindings and options are kept per host, so a
 * change made in a panel can be read back from the host or seen in the flight's own input.
 */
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
    /// <summary>
    /// Clicks the middle of the control's current screen rectangle, so the control needs a UiRect
    /// and its panel must already be in place. The three frames afterwards let the click take
    /// effect.
    /// </summary>
    private static void Click(FlightWorld world, Component control)
    {
        world.Host.Script.Click(control.GetComponent<UiRect>()!.ScreenRect.Center);
        world.Host.RunFrames(3);
    }

    /// <summary>
    /// Finds a button by the exact text of its label. Buttons without a label are passed over, and
    /// Single throws if no button or more than one matches.
    /// </summary>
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
        // One second beyond the display time, so the card has certainly timed out before the H key
        // is tried.
        world.Host.RunSeconds(KeyLegend.ShowSeconds + 1);
        Assert.False(legend.IsShown);
        world.Host.Script.Tap(Key.H);
        world.Host.RunFrames(2);
        Assert.True(legend.IsShown);
    }

    /// <summary>
    /// The colour that marks gamepad names when they stand beside the keys. With the gamepad alone
    /// the names are plain, as the later checks expect.
    /// </summary>
    private const string PadColour = "<color=#6BBDFF>";

    [Fact]
    public void The_key_legend_names_the_gamepad_beside_the_keys_then_alone_once_it_is_used_and_the_keys_again_after_a_key()
    {
        using var world = FlightWorld.Scene();
        var legend = world.Run(() => world.Host.Scenes.FindObjectsOfType<KeyLegend>(false).Single());
        // The pair says whether keys and gamepad are listed, in that order. At launch no gamepad
        // is known, so only the keys are.
        Assert.Equal((true, false), legend.ShownFor);
        // Kept as the baseline for the width check once both columns are present.
        var keysOnlyWidth = world.Run(() => legend.Overlay!.GetComponent<UiRect>()!.SizeDelta.X);

        // Plugged in, not touched yet: both, side by side, the card widening to hold them.
        world.Host.Script.SetGamepadAxis(GamepadAxis.LeftX, 0);
        world.Host.RunFrames(2);
        Assert.Equal((true, true), legend.ShownFor);
        var both = legend.Text!.Text;
        Assert.Contains("<b>W A S D</b> or <b>arrows</b> / " + PadColour + "<b>L stick</b> or <b>D-pad</b></color>  move", both, StringComparison.Ordinal);
        Assert.Contains("<b>Q E</b> / " + PadColour + "<b>R stick left-right</b></color>  turn", both, StringComparison.Ordinal);
        Assert.Contains("<b>Space</b> / " + PadColour + "<b>South button</b></color>  fire, drill (action A)", both, StringComparison.Ordinal);
        Assert.Contains("<b>Esc</b> / " + PadColour + "<b>Start</b></color>  menu, settings, controls", both, StringComparison.Ordinal);
        Assert.True(world.Run(() => legend.Overlay!.GetComponent<UiRect>()!.SizeDelta.X) > keysOnlyWidth);

        // A gamepad button: only the gamepad's names.
        world.Host.Script.Tap(GamepadButton.West);
        world.Host.RunFrames(2);
        Assert.Equal((false, true), legend.ShownFor);
        var pad = legend.Text.Text;
        Assert.Contains("<b>L stick</b> or <b>D-pad</b>  move", pad, StringComparison.Ordinal);
        Assert.Contains("<b>East button</b>  action B", pad, StringComparison.Ordinal);
        Assert.Contains("<b>R stick up-down</b>  zoom", pad, StringComparison.Ordinal);
        Assert.Contains("<b>Select</b>  show this again", pad, StringComparison.Ordinal);
        // Looks for a key name that was in the combined text, to prove that the keys are gone and
        // not just joined by gamepad names.
        Assert.DoesNotContain("Space", pad, StringComparison.Ordinal);

        // A key brings the keys back; unplugging leaves the keys alone.
        world.Host.Script.Tap(Key.Q);
        world.Host.RunFrames(2);
        Assert.Equal((true, true), legend.ShownFor);
        // Makes the gamepad the last device used, so the card is in its gamepad-only form when the
        // gamepad goes away. The disconnect must then win over that last use and bring back the
        // keys.
        world.Host.Script.Tap(GamepadButton.West);
        world.Host.RunFrames(2);
        world.Run(() => world.Host.Input.GamepadConnected = false);
        world.Host.RunFrames(2);
        Assert.Equal((true, false), legend.ShownFor);
        Assert.DoesNotContain("South", legend.Text.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_key_legend_reads_the_stored_gamepad_bindings_and_select_toggles_it_only_while_select_is_free()
    {
        // The binding is stored while the scene is being prepared, so the legend has to read it
        // from the preferences. One entry holds the key and the gamepad button together.
        using var world = FlightWorld.Scene(host =>
            host.Preferences.SetString(InputBindings.PreferencePrefix + InputBindings.PrimaryAction, "key:Space, pad:North"));
        var legend = world.Run(() => world.Host.Scenes.FindObjectsOfType<KeyLegend>(false).Single());
        // The card is up at launch, so the first Select hides it and the second shows it again.
        // ShownFor switches to the gamepad on the first press even though the card is hidden.
        world.Host.Script.Tap(GamepadButton.Select);
        world.Host.RunFrames(2);
        Assert.False(legend.IsShown, "Select put it away");
        Assert.Equal((false, true), legend.ShownFor);
        world.Host.Script.Tap(GamepadButton.Select);
        world.Host.RunFrames(2);
        Assert.True(legend.IsShown);
        Assert.Contains("<b>North button</b>  fire, drill (action A)", legend.Text!.Text, StringComparison.Ordinal);

        // Rebound in the controls, Select drives the action and no longer the card, which says what does.
        world.Run(() => InputBindings.TakePad(world.Host, InputBindings.SecondaryAction, true, PadInput.Of(GamepadButton.Select)));
        // H hides the card first, so that a Select which still toggled it would be noticed by
        // bringing it back.
        world.Host.Script.Tap(Key.H);
        world.Host.RunFrames(2);
        Assert.False(legend.IsShown);
        world.Host.Script.Tap(GamepadButton.Select);
        world.Host.RunFrames(2);
        Assert.False(legend.IsShown, "Select is action B now");
        world.Host.Script.Tap(Key.H);
        world.Host.RunFrames(2);
        // H is a key press and so lists the keys again. A gamepad button is needed after it to
        // return to gamepad names only.
        world.Host.Script.Tap(GamepadButton.West);
        world.Host.RunFrames(2);
        Assert.True(legend.IsShown);
        Assert.Equal((false, true), legend.ShownFor);
        Assert.Contains("<b>Select</b>  action B", legend.Text.Text, StringComparison.Ordinal);
        // With Select taken by an action, the closing line falls back to the H key even in the
        // gamepad-only form.
        Assert.EndsWith("<b>H</b>  show this again", legend.Text.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_key_legend_gives_way_to_the_docked_station_and_the_pause_panel_and_comes_back_after()
    {
        using var world = FlightWorld.Scene();
        var legend = world.Run(() => world.Host.Scenes.FindObjectsOfType<KeyLegend>(false).Single());
        Assert.True(legend.IsShown);

        var station = world.Run(() => StationManager.Ensure(world.Host));
        world.Run(() => station.Overlay!.Open());
        // Longer than the card's whole display time. If that time ran on while docked, the card
        // would not return once the overlay closes.
        world.Host.RunSeconds(KeyLegend.ShowSeconds + 1);
        Assert.False(legend.IsShown);
        world.Host.Script.Tap(Key.H);
        world.Host.RunFrames(2);
        Assert.False(legend.IsShown, "H does not bring it over the station");

        // The time spent docked does not count: it shows again for the rest of its time.
        world.Run(() => station.Overlay!.Close());
        world.Host.RunFrames(2);
        Assert.True(legend.IsShown);

        // Escape opens the pause panel and the second press closes it. The card must be away only
        // in between, as it was with the station.
        world.Host.Script.Tap(Key.Escape);
        world.Host.RunFrames(15);
        Assert.True(world.Game.IsPaused);
        Assert.False(legend.IsShown);
        world.Host.Script.Tap(Key.Escape);
        world.Host.RunFrames(15);
        Assert.False(world.Game.IsPaused);
        Assert.True(legend.IsShown);
        // Part of the display time was used before docking, so one full period is more than enough
        // for the rest to run out.
        world.Host.RunSeconds(KeyLegend.ShowSeconds);
        Assert.False(legend.IsShown);
    }

    /// <summary>
    /// Escape acts on one layer per press. The steps go from pause to settings and back, then from
    /// pause to controls, which return to the settings and only then to the pause panel and the
    /// flight.
    /// </summary>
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
        // The options are read from the host and not from the widgets, so this proves that a click
        // reaches the stored setting.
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
        // Two presses are left: the first closes the settings, the second ends the pause.
        world.Host.Script.Tap(Key.Escape);
        world.Host.RunFrames(15);
        world.Host.Script.Tap(Key.Escape);
        world.Host.RunFrames(15);
        Assert.False(world.Game.IsPaused);
    }

    /// <summary>
    /// Start is the pause button and East is action B at first. Giving Start to action B swaps the
    /// two, and the rest of the test checks both the panel's text and the flight under the new
    /// layout.
    /// </summary>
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
        // While the panel listens for a button, this press must be used up as the binding. If it
        // also counted as pause, the controls would close here.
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
        // The second press closes the settings and the third resumes the flight, one layer at a
        // time as with Escape.
        world.Host.Script.Tap(GamepadButton.East);
        world.Host.RunFrames(15);
        world.Host.Script.Tap(GamepadButton.East);
        world.Host.RunFrames(15);
        Assert.False(world.Game.IsPaused);

        // Held and not tapped, so the channel is still active when it is read. The press must
        // drive action B and no longer pause the game.
        world.Host.Script.Hold(GamepadButton.Start);
        world.Host.RunFrames(2);
        Assert.True(world.Run(() => world.Local.GetInput(InputBindings.SecondaryAction)));
        Assert.False(world.Game.IsPaused);
    }

    /// <summary>
    /// Drawing order is tested through hit testing: the notice is made a target for the pointer,
    /// and its place in the list of hits at its own centre tells what lies above it.
    /// </summary>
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
        // Gives 0 when the notice is on top, a higher number when something covers it, and -1 when
        // it is not hit at all.
        int Depth() => world.Run(() => EventSystem.Of(world.Host).RaycastAll(notice.UiRect.ScreenRect.Center).FindIndex(h => h.Graphic == notice));
        Assert.Equal(0, Depth());

        world.Host.Script.Tap(Key.Escape);
        world.Host.RunFrames(15);
        Click(world, PauseButton(world, "Controls"));
        world.Host.RunFrames(15);
        Assert.True(menus.Settings!.Controls.IsOpen);
        // The notice must still be open, or being covered would prove nothing. The check for more
        // than 0 below also rejects -1, the result for a notice that is no longer hit.
        Assert.True(menus.NoticeOverlay!.IsOpen);
        Assert.True(Depth() > 0, "the controls cover the notice");
    }
}
