/*
 * Drives the controls panel of the settings through clicks, key taps and gamepad input, and checks
 * the labels, the stored bindings and what the input then reports. OpenControls brings up the
 * panel, a click on a binding button starts listening, and Press or Push supplies the new input.
 * An input already in use is swapped with the old one, and the panel's notice says so. The restart
 * tests run two games one after the other on a shared data directory, so the second sees only what
 * the first stored.
 */
using Korvalin.Engine.Inputs;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network;

namespace Korvalin.Game.Tests.MainMenu;

/// <summary>Rebinding the flight keys in the settings, through clicks and key presses as a player does it.</summary>
public sealed class ControlsPanelTests
{
    /// <summary>
    /// Takes the player's route, settings first and then controls. The 20 frames after each click
    /// let the panels finish moving, and the assert stops a test early if the panel is not fully
    /// open.
    /// </summary>
    private static ControlsPanel OpenControls(MenuGame game)
    {
        game.Click(game.Ui.SettingsButton);
        game.Host.RunFrames(20);
        game.Click(game.Ui.ControlsButton);
        game.Host.RunFrames(20);
        Assert.True(game.Ui.Controls.Panel.IsFullyOpen);
        return game.Ui.Controls;
    }

    /// <summary>
    /// The tap only queues the key in the input script; the frames after it let the panel see the
    /// press and act on it.
    /// </summary>
    private static void Press(MenuGame game, Key key)
    {
        game.Host.Script.Tap(key);
        game.Host.RunFrames(3);
    }

    [Fact]
    public void Turn_right_rebound_in_the_settings_turns_the_vehicle_in_a_test_flight_after_a_restart()
    {
        // The directory carries the preferences from the first game to the second. The first using
        // block must end before the second game starts, or this would not be a restart.
        var data = Directory.CreateTempSubdirectory("korvalin-controls-").FullName;
        try
        {
            using (var game = MenuGame.Start("[]", dataDirectory: data))
            {
                var controls = OpenControls(game);
                Assert.Equal("Right: E", controls.KeyText(InputBindings.Turn));
                game.Click(controls.KeyButtonOf(InputBindings.Turn));
                Assert.Equal(ControlsPanel.ListeningText, controls.KeyText(InputBindings.Turn));
                Press(game, Key.K);
                Assert.Null(controls.Listening);
                Assert.Equal("Right: K", controls.KeyText(InputBindings.Turn));
                // Only the clicked side changes. A pair is stored as negative/positive, so left Q
                // and right K read "key:Q/K".
                Assert.Equal("Left: Q", controls.KeyText(InputBindings.Turn, positive: false));
                Assert.StartsWith("key:Q/K, ", InputBindings.GetText(game.Host, InputBindings.Turn), StringComparison.Ordinal);
                Assert.True(controls.IsOpen, "the key press bound the key and closed nothing");
            }

            // The mode is set before the menu starts, so that loading the game scene later begins
            // a test flight.
            using (var game = MenuGame.Start("[]", g => g.Host.Preferences.SetString(GameManager.GameModeKey, GameManager.TestMode), dataDirectory: data))
            {
                Assert.Equal("Right: K", OpenControls(game).KeyText(InputBindings.Turn));
                game.Host.Scenes.LoadScene(SceneNames.Game);
                // The limit makes a flight that never starts fail the test instead of hanging it.
                Assert.True(game.Host.RunUntil(() => GameManager.Instance is { IsStarted: true }, 60), "The flight did not start.");
                game.Host.Script.Hold(Key.K);
                game.Host.RunFrames(2);
                Assert.Equal(1f, game.Host.Run(() => game.Host.Input.GetAxis(InputBindings.Turn)));
                var player = game.Host.Run(() => NetworkManager.Instance!.LocalPlayer!);
                // The flight reads the single axis as two named inputs, so an axis value of 1 must
                // set Turn Right and leave Turn Left off.
                Assert.True(game.Host.Run(() => player.GetInput("Turn Right")));
                Assert.False(game.Host.Run(() => player.GetInput("Turn Left")));
                // K has to be released before E is held, or it would keep Turn Right on and hide
                // whether E still works.
                game.Host.Script.Release(Key.K);
                game.Host.Script.Hold(Key.E);
                game.Host.RunFrames(2);
                Assert.False(game.Host.Run(() => player.GetInput("Turn Right")), "the old key no longer turns");
                Assert.Empty(game.Host.Errors);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The expected text begins with the changed entry. In the first row the gamepad entries after
    /// F must come through untouched; in the other two the opposite side of the pair, W or Minus,
    /// must stay.
    /// </summary>
    [Theory]
    [InlineData(InputBindings.PrimaryAction, true, Key.F, "F", "key:F, pad:South, pad:RightTrigger")]
    [InlineData(InputBindings.Vertical, false, Key.Alpha2, "Down: 2", "key:2/W")]
    [InlineData(InputBindings.Zoom, true, Key.PageUp, "In: Page Up", "key:Minus/PageUp")]
    public void A_pressed_key_replaces_only_the_first_key_of_the_row(string control, bool positive, Key key, string shown, string storedStart)
    {
        using var game = MenuGame.Start("[]");
        var controls = OpenControls(game);
        game.Click(controls.KeyButtonOf(control, positive));
        Press(game, key);
        Assert.Equal(shown, controls.KeyText(control, positive));
        var stored = game.Host.Preferences.GetString(InputBindings.PreferencePrefix + control);
        // The label shows the digit as 2, but the stored text uses the key's enum name, so
        // "key:2/W" is compared as "key:Alpha2/W". The other rows contain no "key:2/" and stay as
        // they are.
        Assert.StartsWith(storedStart.Replace("key:2/", "key:Alpha2/", StringComparison.Ordinal), stored, StringComparison.Ordinal);
        // The same number of entries as the default shows that the key was replaced, not added.
        Assert.Equal(InputBindings.DefaultText(control).Split(", ").Length, stored.Split(", ").Length);
    }

    /// <summary>
    /// The control that loses its key receives the key just given up. In the first row Horizontal
    /// Right goes from D to S, so Vertical Down, which had S, gets D.
    /// </summary>
    [Theory]
    [InlineData(InputBindings.Horizontal, true, Key.S, InputBindings.Vertical, false, "Down: D", "S moved to Horizontal Right: Vertical Down now uses D.")]
    [InlineData(InputBindings.Turn, true, Key.Space, InputBindings.PrimaryAction, true, "E", "Space moved to Turn Right: Primary action now uses E.")]
    [InlineData(InputBindings.Pause, true, Key.W, InputBindings.Vertical, true, "Up: Escape", "W moved to Pause: Vertical Up now uses Escape.")]
    public void A_key_already_in_use_is_swapped_out_of_the_other_control_and_the_panel_says_which(
        string control, bool positive, Key key, string other, bool otherPositive, string otherShown, string notice)
    {
        using var game = MenuGame.Start("[]");
        var controls = OpenControls(game);
        game.Click(controls.KeyButtonOf(control, positive));
        Press(game, key);
        // Axis labels carry a side, as in "Right: S", and button labels do not, as in "Escape";
        // taking the last part handles both.
        Assert.Equal(InputBindings.KeyName(key), controls.KeyText(control, positive).Split(": ").Last());
        Assert.Equal(otherShown, controls.KeyText(other, otherPositive));
        Assert.Equal(notice, controls.Notice);
        Assert.Equal(notice, controls.HintLabel!.Text);

        // The key now drives only the new action.
        game.Host.Script.Hold(key);
        game.Host.RunFrames(2);
        // The other control may be an axis or a button, so a button is turned into 1 or 0 and one
        // assert serves both.
        var otherValue = InputBindings.AxisNames.Contains(other) ? game.Host.Input.GetAxis(other) : (game.Host.Input.GetButton(other) ? 1 : 0);
        Assert.Equal(0, otherValue);
    }

    [Fact]
    public void A_key_taken_from_a_second_key_pair_is_swapped_there_too()
    {
        using var game = MenuGame.Start("[]");
        var controls = OpenControls(game);
        game.Click(controls.KeyButtonOf(InputBindings.Turn, positive: true));
        Press(game, Key.Right);
        Assert.Equal("Right: Right", controls.KeyText(InputBindings.Turn, positive: true));
        // The right arrow was in Horizontal's second key pair, so E lands there while the first
        // pair stays A/D. The label "Right: Right" is the side followed by the key's name.
        Assert.StartsWith("key:A/D, key:Left/E", game.Host.Preferences.GetString(InputBindings.PreferencePrefix + InputBindings.Horizontal), StringComparison.Ordinal);
        Assert.Equal("Right moved to Turn Right: Horizontal Right now uses E.", controls.Notice);
    }

    [Fact]
    public void Escape_cancels_listening_without_closing_anything_and_a_second_escape_closes_the_controls_only()
    {
        using var game = MenuGame.Start("[]");
        var controls = OpenControls(game);
        game.Click(controls.KeyButtonOf(InputBindings.Pause));
        // Escape is both the cancel key and the current Pause key, so the label would read the
        // same either way. The missing preference is what shows that nothing was bound.
        Press(game, Key.Escape);
        Assert.Null(controls.Listening);
        Assert.Equal("Escape", controls.KeyText(InputBindings.Pause));
        Assert.False(game.Host.Preferences.HasKey(InputBindings.PreferencePrefix + InputBindings.Pause));
        Assert.True(controls.IsOpen);
        Assert.False(game.Ui.SettingsPanel.IsOpen, "the settings make way while the controls show");

        // With listening over, Escape goes to the panel itself, which closes and brings the
        // settings back.
        Press(game, Key.Escape);
        Assert.False(controls.IsOpen);
        Assert.True(game.Ui.SettingsPanel.IsOpen, "closing the controls goes back to the settings");
    }

    [Fact]
    public void Reset_to_defaults_forgets_every_rebound_key()
    {
        using var game = MenuGame.Start("[]");
        var controls = OpenControls(game);
        game.Click(controls.KeyButtonOf(InputBindings.Turn, positive: false));
        Press(game, Key.Z);
        game.Click(controls.KeyButtonOf(InputBindings.SecondaryAction));
        Press(game, Key.X);
        Assert.Equal("Left: Z", controls.KeyText(InputBindings.Turn, positive: false));

        game.Click(controls.ResetButton);
        Assert.Equal("Left: Q", controls.KeyText(InputBindings.Turn, positive: false));
        Assert.Equal("Left Shift", controls.KeyText(InputBindings.SecondaryAction));
        // Reset removes the stored preference instead of writing the default text into it.
        Assert.False(game.Host.Preferences.HasKey(InputBindings.PreferencePrefix + InputBindings.Turn));
        game.Click(controls.DoneButton);
        Assert.False(controls.IsOpen);
        Assert.True(game.Ui.SettingsPanel.IsOpen);
        // Were the old binding still live, holding Z would give -1 on the turn axis.
        game.Host.Script.Hold(Key.Z);
        game.Host.RunFrames(2);
        Assert.Equal(0f, game.Host.Input.GetAxis(InputBindings.Turn));
    }

    /// <summary>
    /// The gamepad counterpart of the key tap above.
    /// </summary>
    private static void Press(MenuGame game, GamepadButton button)
    {
        game.Host.Script.Tap(button);
        game.Host.RunFrames(3);
    }

    /// <summary>
    /// Moves a stick and lets it return to rest. The return matters because a stick already
    /// off-centre when listening starts does not count as a press.
    /// </summary>
    private static void Push(MenuGame game, GamepadAxis axis, float value)
    {
        game.Host.Script.SetGamepadAxis(axis, value);
        game.Host.RunFrames(2);
        game.Host.Script.SetGamepadAxis(axis, 0);
        game.Host.RunFrames(2);
    }

    [Fact]
    public void Each_row_shows_its_gamepad_binding_beside_its_keys()
    {
        using var game = MenuGame.Start("[]");
        var controls = OpenControls(game);
        Assert.Equal("L stick down", controls.PadText(InputBindings.Vertical, positive: false));
        Assert.Equal("L stick up", controls.PadText(InputBindings.Vertical, positive: true));
        Assert.Equal("R stick right", controls.PadText(InputBindings.Turn, positive: true));
        Assert.Equal("South button", controls.PadText(InputBindings.PrimaryAction));
        Assert.Equal("East button", controls.PadText(InputBindings.SecondaryAction));
        Assert.Equal("Start", controls.PadText(InputBindings.Pause));
        Assert.Equal("R stick up", controls.PadText(InputBindings.Zoom, positive: true));

        // Beside, not over: every gamepad button lies right of the key buttons of its row, on the same line.
        foreach (var (control, _, negative, _) in ControlsPanel.Rows)
        {
            var keys = controls.KeyButtonOf(control).UiRect.ScreenRect;
            var pad = controls.PadButtonOf(control, positive: negative is null).UiRect.ScreenRect;
            // The control name is passed as the message so that a failure says which row overlaps.
            Assert.True(pad.X >= keys.X + keys.Width, control);
            // Compares the heights to one decimal place, which allows for rounding in the layout.
            Assert.Equal(keys.Y, pad.Y, 1);
        }
    }

    [Fact]
    public void A_gamepad_button_rebound_in_the_settings_fires_in_a_test_flight_after_a_restart()
    {
        // Carries the bindings over the restart, as in the keyboard test.
        var data = Directory.CreateTempSubdirectory("korvalin-pad-controls-").FullName;
        try
        {
            using (var game = MenuGame.Start("[]", dataDirectory: data))
            {
                var controls = OpenControls(game);
                game.Click(controls.PadButtonOf(InputBindings.PrimaryAction));
                Assert.Equal(ControlsPanel.PadListeningText, controls.PadText(InputBindings.PrimaryAction));
                Press(game, GamepadButton.West);
                Assert.Null(controls.Listening);
                Assert.Equal("West button", controls.PadText(InputBindings.PrimaryAction));
                Assert.Equal("Space", controls.KeyText(InputBindings.PrimaryAction));
                // Only the first gamepad entry changes from South to West; the key and the right
                // trigger stay.
                Assert.Equal("key:Space, pad:West, pad:RightTrigger", InputBindings.GetText(game.Host, InputBindings.PrimaryAction));
            }

            using (var game = MenuGame.Start("[]", g => g.Host.Preferences.SetString(GameManager.GameModeKey, GameManager.TestMode), dataDirectory: data))
            {
                Assert.Equal("West button", OpenControls(game).PadText(InputBindings.PrimaryAction));
                game.Host.Scenes.LoadScene(SceneNames.Game);
                Assert.True(game.Host.RunUntil(() => GameManager.Instance is { IsStarted: true }, 60), "The flight did not start.");
                var player = game.Host.Run(() => NetworkManager.Instance!.LocalPlayer!);
                game.Host.Script.Hold(GamepadButton.West);
                game.Host.RunFrames(2);
                Assert.True(game.Host.Run(() => player.GetInput(InputBindings.PrimaryAction)));
                // West is released first, so that a Primary action still seen afterwards could
                // only come from South.
                game.Host.Script.Release(GamepadButton.West);
                game.Host.Script.Hold(GamepadButton.South);
                game.Host.RunFrames(2);
                Assert.False(game.Host.Run(() => player.GetInput(InputBindings.PrimaryAction)), "the old button no longer fires");
                Assert.Empty(game.Host.Errors);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_stick_direction_can_take_one_side_of_an_axis_and_the_flight_follows_at_once()
    {
        using var game = MenuGame.Start("[]");
        var controls = OpenControls(game);
        game.Click(controls.PadButtonOf(InputBindings.Vertical, positive: true));
        // Up is the negative direction of the stick's Y axis, so -0.9 is a push upwards.
        Push(game, GamepadAxis.RightY, -0.9f);
        Assert.Equal("R stick up", controls.PadText(InputBindings.Vertical, positive: true));
        Assert.Equal("L stick down", controls.PadText(InputBindings.Vertical, positive: false));
        // Stored as negative/positive: down stays LeftY+ and up becomes RightY-. The d-pad pair
        // after it is not touched.
        Assert.Equal("key:S/W, key:Down/Up, pad:LeftY+/RightY-, pad:DpadDown/DpadUp", InputBindings.GetText(game.Host, InputBindings.Vertical));

        // The right stick's up came from zooming in, which gets the left stick's up in exchange.
        Assert.Equal("L stick up", controls.PadText(InputBindings.Zoom, positive: true));
        Assert.Equal("R stick up moved to Vertical Up: Zoom In now uses L stick up.", controls.Notice);

        // Puts the stored bindings into effect before the axes are read.
        InputBindings.Apply(game.Host);
        game.Host.Script.SetGamepadAxis(GamepadAxis.RightY, -1);
        game.Host.RunFrames(2);
        // RightY at -1 gives +1 because RightY- now sits on the positive side. Zoom must stay at
        // 0, having given that direction away.
        Assert.Equal(1f, game.Host.Input.GetAxis(InputBindings.Vertical));
        Assert.Equal(0f, game.Host.Input.GetAxis(InputBindings.Zoom));
    }

    /// <summary>
    /// The label shows the first gamepad entry, while the d-pad buttons sit in a later one. So in
    /// the last two rows the other label keeps its stick text although the notice reports a swap.
    /// The last row swaps the two sides of one control: D-pad right moves to Horizontal Left, and
    /// Horizontal Right gets L stick left in its place.
    /// </summary>
    [Theory]
    [InlineData(InputBindings.Turn, true, GamepadButton.South, InputBindings.PrimaryAction, true, "R stick right", "South button moved to Turn Right: Primary action now uses R stick right.")]
    [InlineData(InputBindings.Pause, true, GamepadButton.DpadUp, InputBindings.Vertical, true, "L stick up", "D-pad up moved to Pause: Vertical Up now uses Start.")]
    [InlineData(InputBindings.Horizontal, false, GamepadButton.DpadRight, InputBindings.Horizontal, true, "L stick right", "D-pad right moved to Horizontal Left: Horizontal Right now uses L stick left.")]
    public void A_gamepad_button_already_in_use_is_swapped_out_of_the_other_control_and_the_panel_says_which(
        string control, bool positive, GamepadButton button, string other, bool otherPositive, string otherShown, string notice)
    {
        using var game = MenuGame.Start("[]");
        var controls = OpenControls(game);
        game.Click(controls.PadButtonOf(control, positive));
        Press(game, button);
        Assert.Equal(InputBindings.PadName(PadInput.Of(button)), controls.PadText(control, positive));
        Assert.Equal(otherShown, controls.PadText(other, otherPositive));
        Assert.Equal(notice, controls.Notice);
        Assert.Equal(notice, controls.HintLabel!.Text);

        // The button drives only the new action.
        InputBindings.Apply(game.Host);
        game.Host.Script.Hold(button);
        game.Host.RunFrames(2);
        // In the row that swaps within Horizontal the button rightly moves that same axis, so a
        // zero is expected only from a different control.
        if (other != control)
        {
            var otherValue = InputBindings.AxisNames.Contains(other) ? game.Host.Input.GetAxis(other) : (game.Host.Input.GetButton(other) ? 1 : 0);
            Assert.Equal(0, otherValue);
        }

        var value = InputBindings.AxisNames.Contains(control) ? game.Host.Input.GetAxis(control) : (game.Host.Input.GetButton(control) ? 1 : 0);
        // A button bound to the negative side must drive the axis to -1: D-pad right now steers
        // left.
        Assert.Equal(positive ? 1 : -1, value);
    }

    [Fact]
    public void While_listening_for_the_gamepad_keys_do_nothing_and_escape_cancels()
    {
        using var game = MenuGame.Start("[]");
        var controls = OpenControls(game);
        game.Click(controls.PadButtonOf(InputBindings.SecondaryAction));
        // No gamepad input has been seen yet, so the hint says so instead of asking for a press.
        Assert.Equal(ControlsPanel.NoPadText, controls.HintLabel!.Text);
        Press(game, Key.K);
        // A key press neither ends the listening nor binds anything, though Escape still cancels
        // it.
        Assert.NotNull(controls.Listening);
        Assert.Equal("Left Shift", controls.KeyText(InputBindings.SecondaryAction));

        Press(game, Key.Escape);
        Assert.Null(controls.Listening);

        // A stick resting off-centre when listening starts is not a press; pushing it again is.
        game.Host.Script.SetGamepadAxis(GamepadAxis.LeftX, 0.8f);
        game.Host.RunFrames(2);
        game.Click(controls.PadButtonOf(InputBindings.SecondaryAction));
        // The stick has moved by now, so the text about a missing gamepad must be gone.
        Assert.Equal(HintOrNotice(controls), controls.HintLabel!.Text);
        Assert.NotNull(controls.Listening);
        // Returning to the centre must not count as a press either; it only makes the next push
        // count.
        game.Host.Script.SetGamepadAxis(GamepadAxis.LeftX, 0);
        game.Host.RunFrames(1);
        Assert.NotNull(controls.Listening);
        game.Host.Script.SetGamepadAxis(GamepadAxis.LeftX, 0.8f);
        game.Host.RunFrames(1);
        Assert.Null(controls.Listening);
        Assert.Equal("L stick right", controls.PadText(InputBindings.SecondaryAction));
        // L stick right belonged to Horizontal Right, which gets the East button that Secondary
        // action gave up.
        Assert.Equal("L stick right moved to Secondary action: Horizontal Right now uses East button.", controls.Notice);

        // The stick is still held at 0.8 here. It must not be taken as the new binding, so Escape
        // finds the panel listening and South remains.
        game.Click(controls.PadButtonOf(InputBindings.PrimaryAction));
        Press(game, Key.Escape);
        Assert.Null(controls.Listening);
        Assert.True(controls.IsOpen);
        Assert.Equal("South button", controls.PadText(InputBindings.PrimaryAction));
    }

    /// <summary>
    /// Gives the text expected in the hint label once a gamepad is known: a swap notice takes the
    /// place of the standard hint.
    /// </summary>
    private static string HintOrNotice(ControlsPanel controls) => controls.Notice ?? ControlsPanel.HintText;

    [Fact]
    public void Reset_to_defaults_restores_the_gamepad_bindings_too()
    {
        using var game = MenuGame.Start("[]");
        var controls = OpenControls(game);
        game.Click(controls.PadButtonOf(InputBindings.Turn, positive: false));
        Press(game, GamepadButton.North);
        game.Click(controls.PadButtonOf(InputBindings.Pause));
        Press(game, GamepadButton.Select);
        Assert.Equal("North button", controls.PadText(InputBindings.Turn, positive: false));

        game.Click(controls.ResetButton);
        Assert.Equal("R stick left", controls.PadText(InputBindings.Turn, positive: false));
        Assert.Equal("Start", controls.PadText(InputBindings.Pause));
        // Reset also clears any notice, so the label is back to the standard hint.
        Assert.Equal(ControlsPanel.HintText, controls.HintLabel!.Text);
        Assert.False(game.Host.Preferences.HasKey(InputBindings.PreferencePrefix + InputBindings.Pause));
        // North was bound to turning left; if reset had changed only the labels, the axis would
        // read -1.
        game.Host.Script.Hold(GamepadButton.North);
        game.Host.RunFrames(2);
        Assert.Equal(0f, game.Host.Input.GetAxis(InputBindings.Turn));
    }
}
