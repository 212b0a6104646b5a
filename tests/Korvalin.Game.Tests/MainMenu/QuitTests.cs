/*
 * Checks that the quit button raises the quit request for its host, where none was set before.
 */
using Korvalin.Game.Gameplay;

namespace Korvalin.Game.Tests.MainMenu;

public sealed class QuitTests
{
    [Fact]
    public void Quit_asks_the_window_to_close()
    {
        using var game = MenuGame.Start("[]");
        Assert.False(AppQuit.IsRequestedFor(game.Host));
        game.Click(game.Ui.QuitButton);
        Assert.True(AppQuit.IsRequestedFor(game.Host));
    }
}
