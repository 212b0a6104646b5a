/*
 * Follows the player's ways out of the main menu and into its settings, using pointer clicks and
 * keys on a headless game. Each test then checks the active scene or which panel is open.
 */
using Korvalin.Game.Gameplay.Scenes;

namespace Korvalin.Game.Tests.MainMenu;

public sealed class MenuFlowTests
{
    [Fact]
    public void The_build_button_takes_the_player_to_the_editor()
    {
        using var game = MenuGame.Start("[]");
        game.Click(game.Ui.EditorButton);
        // The scene may take several frames to change, so up to 300 are allowed.
        Assert.True(game.Host.RunUntil(() => game.Host.Scenes.ActiveScene.Name == SceneNames.Editor, 300));
    }

    [Fact]
    public void Settings_open_from_the_menu_and_close_with_done_or_escape()
    {
        using var game = MenuGame.Start("[]");
        game.Click(game.Ui.SettingsButton);
        Assert.True(game.Ui.SettingsPanel.IsOpen);
        game.Click(game.Ui.SettingsCloseButton);
        Assert.False(game.Ui.SettingsPanel.IsOpen);

        game.Click(game.Ui.SettingsButton);
        game.Host.Script.Tap(Engine.Inputs.Key.Escape);
        game.Host.RunFrames(2);
        Assert.False(game.Ui.SettingsPanel.IsOpen);
    }

    [Fact]
    public void A_closed_settings_panel_takes_no_clicks()
    {
        using var game = MenuGame.Start("[]");
        game.Host.RunSeconds(0.5f);
        // The click lands where the button lies in the closed panel; an open dialog would mean it
        // got through.
        game.Click(game.Ui.ResetButton);
        Assert.False(game.Ui.Dialog.IsOpen);
    }
}
