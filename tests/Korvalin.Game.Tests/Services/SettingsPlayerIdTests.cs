/*
 * Checks that the settings screen and the services find each other whichever comes first. The menu
 * game is started with its own fake backend, and the services are created once the menu exists.
 * One test follows the player id through a late sign-in and a scene reload, the other starts a
 * realm reset from the screen and checks the backend's saves.
 */
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Services;
using Korvalin.Game.Tests.MainMenu;

namespace Korvalin.Game.Tests.Services;

public sealed class SettingsPlayerIdTests
{
    [Fact]
    public void The_settings_show_the_player_id_when_the_sign_in_completes_while_they_are_open_and_after_a_reload()
    {
        var backend = new FakeCloudBackend { SignInGate = new TaskCompletionSource() };
        using var game = MenuGame.Start("[]", prepare: g => g.Host.Register<ICloudBackend>(backend));
        ServicesManager.Create(game.Host);
        game.Host.RunFrames(2);
        Assert.Equal(Settings.NotSignedInText, game.Settings.PlayerIdText!.Text);

        // The screen is already open, so its text has to change without being reopened.
        backend.SignInGate.SetResult();
        game.Host.RunFrames(2);
        Assert.Equal(Settings.ClickToCopyText + "player-1", game.Settings.PlayerIdText.Text);

        // No second sign-in happens after the reload, so the new screen must pick up the id that
        // is already known.
        game.Host.Scenes.LoadScene(SceneNames.MainMenu);
        game.Host.RunFrames(3);
        Assert.Equal(Settings.ClickToCopyText + "player-1", game.Settings.PlayerIdText!.Text);
    }

    [Fact]
    public void The_settings_reset_reaches_services_that_started_after_the_screen()
    {
        var backend = new FakeCloudBackend();
        backend.Saves["STATION_STORAGE_A"] = "{}";
        // The services start after the settings screen did, as they may on a slow device.
        using var game = MenuGame.Start("[]");
        game.Host.Register<ICloudBackend>(backend);
        ServicesManager.Create(game.Host);
        game.Host.RunFrames(2);

        var previous = SynchronizationContext.Current;
        // The reset starts under the game's own context, so its continuations come back to the
        // frames that RunUntil runs. The finally block restores the test's context even if the
        // start throws.
        SynchronizationContext.SetSynchronizationContext(game.Host.SyncContext);
        Task reset;
        try
        {
            reset = game.Host.Run(() => game.Settings.ResetRealmProgress());
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        Assert.True(game.Host.RunUntil(() => reset.IsCompleted, 60));
        Assert.False(backend.Saves.ContainsKey("STATION_STORAGE_A"));
        Assert.False(backend.Saves.ContainsKey("INVENTORY"));
        Assert.Contains(game.Host.LogEntries, e => e.Message == "[Settings] Realm progress reset.");
    }
}
