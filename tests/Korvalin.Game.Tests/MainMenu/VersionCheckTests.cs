using Korvalin.Game.Game.MainMenu;

namespace Korvalin.Game.Tests.MainMenu;

public sealed class VersionCheckTests
{
    [Fact]
    public void An_allowed_version_passes_the_check_and_says_online_play_is_not_here_yet()
    {
        using var game = MenuGame.Start("[]", g => g.Http.Json(VersionCheck.AllowedVersionsPath, $"[\"0.1\", \"{MainMenuManager.VersionText}\"]"));
        game.Click(game.Ui.RealmButton);
        var ok = game.Host.RunUntil(() => game.Ui.Dialog.ConfirmButton.GameObject.ActiveSelf, 120);
        Assert.True(ok, game.Ui.Dialog.Message.Text + " / " + game.Ui.Dialog.IsOpen + " / " + string.Join("\n", game.Host.LogEntries.Select(e => e.Message)));
        Assert.Contains("The Realm", game.Ui.Dialog.Message.Text, StringComparison.Ordinal);
    }
}
