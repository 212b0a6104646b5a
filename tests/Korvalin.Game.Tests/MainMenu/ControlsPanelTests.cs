using Korvalin.Engine.Inputs;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network;

namespace Korvalin.Game.Tests.MainMenu;

/// <summary>Rebinding the flight keys in the settings, through clicks and key presses as a player does it.</summary>
public sealed class ControlsPanelTests
{
    private static ControlsPanel OpenControls(MenuGame game)
    {
        game.Click(game.Ui.SettingsButton);
        game.Host.RunFrames(20);
        game.Click(game.Ui.ControlsButton);
        game.Host.RunFrames(20);
        Assert.True(game.Ui.Controls.Panel.IsFullyOpen);
        return game.Ui.Controls;
    }

    private static void Press(MenuGame game, Key key)
    {
        game.Host.Script.Tap(key);
        game.Host.RunFrames(3);
    }

    [Fact]
    public void Turn_right_rebound_in_the_settings_turns_the_vehicle_in_a_test_flight_after_a_restart()
    {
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
                Assert.Equal("Left: Q", controls.KeyText(InputBindings.Turn, positive: false));
                Assert.StartsWith("key:Q/K, ", InputBindings.GetText(game.Host, InputBindings.Turn), StringComparison.Ordinal);
                Assert.True(controls.IsOpen, "the key press bound the key and closed nothing");
            }

            using (var game = MenuGame.Start("[]", g => g.Host.Preferences.SetString(GameManager.GameModeKey, GameManager.TestMode), dataDirectory: data))
            {
                Assert.Equal("Right: K", OpenControls(game).KeyText(InputBindings.Turn));
                game.Host.Scenes.LoadScene(SceneNames.Game);
                Assert.True(game.Host.RunUntil(() => GameManager.Instance is { IsStarted: true }, 60), "The flight did not start.");
                game.Host.Script.Hold(Key.K);
                game.Host.RunFrames(2);
                Assert.Equal(1f, game.Host.Run(() => game.Host.Input.GetAxis(InputBindings.Turn)));
                var player = game.Host.Run(() => NetworkManager.Instance!.LocalPlayer!);
                Assert.True(game.Host.Run(() => player.GetInput("Turn Right")));
                Assert.False(game.Host.Run(() => player.GetInput("Turn Left")));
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
        Assert.StartsWith(storedStart.Replace("key:2/", "key:Alpha2/", StringComparison.Ordinal), stored, StringComparison.Ordinal);
        Assert.Equal(InputBindings.DefaultText(control).Split(", ").Length, stored.Split(", ").Length);
    }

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
        Assert.Equal(InputBindings.KeyName(key), controls.KeyText(control, positive).Split(": ").Last());
        Assert.Equal(otherShown, controls.KeyText(other, otherPositive));
        Assert.Equal(notice, controls.Notice);
        Assert.Equal(notice, controls.HintLabel!.Text);

        // The key now drives only the new action.
        game.Host.Script.Hold(key);
        game.Host.RunFrames(2);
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
        Assert.StartsWith("key:A/D, key:Left/E", game.Host.Preferences.GetString(InputBindings.PreferencePrefix + InputBindings.Horizontal), StringComparison.Ordinal);
        Assert.Equal("Right moved to Turn Right: Horizontal Right now uses E.", controls.Notice);
    }

    [Fact]
    public void Escape_cancels_listening_without_closing_anything_and_a_second_escape_closes_the_controls_only()
    {
        using var game = MenuGame.Start("[]");
        var controls = OpenControls(game);
        game.Click(controls.KeyButtonOf(InputBindings.Pause));
        Press(game, Key.Escape);
        Assert.Null(controls.Listening);
        Assert.Equal("Escape", controls.KeyText(InputBindings.Pause));
        Assert.False(game.Host.Preferences.HasKey(InputBindings.PreferencePrefix + InputBindings.Pause));
        Assert.True(controls.IsOpen);
        Assert.False(game.Ui.SettingsPanel.IsOpen, "the settings make way while the controls show");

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
        Assert.False(game.Host.Preferences.HasKey(InputBindings.PreferencePrefix + InputBindings.Turn));
        game.Click(controls.DoneButton);
        Assert.False(controls.IsOpen);
        Assert.True(game.Ui.SettingsPanel.IsOpen);
        game.Host.Script.Hold(Key.Z);
        game.Host.RunFrames(2);
        Assert.Equal(0f, game.Host.Input.GetAxis(InputBindings.Turn));
    }
}
