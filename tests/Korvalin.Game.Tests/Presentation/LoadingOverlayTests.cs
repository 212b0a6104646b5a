/*
 * Loads each listed scene in a headless host and checks that it holds exactly one overlay under
 * the name ServicesManager uses, closed at first and nearly opaque some frames after Open. The
 * game mode and scene registrations must be in place before LoadScene.
 */
using Korvalin.Engine.Hosting;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Services;

namespace Korvalin.Game.Tests.Presentation;

/// <summary>Every scene that loads or saves cloud data has the one loading card the services count on.</summary>
public class LoadingOverlayTests
{
    [Theory]
    [InlineData(SceneNames.MainMenu)]
    [InlineData(SceneNames.Editor)]
    [InlineData(SceneNames.Game)]
    public void The_scene_has_one_closed_loading_card_that_opens_with_the_services_count(string scene)
    {
        // A unique folder per case keeps preferences saved by one scene out of the next.
        var data = Path.Combine(Path.GetTempPath(), "korvalin-loading-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(GameHostOptions.Create(AssetsLocator.Find(typeof(LoadingOverlayTests).Assembly), data, 1));
            host.Preferences.SetString(GameManager.GameModeKey, GameManager.TestMode);
            GameScenes.Register(host);
            host.Scenes.LoadScene(scene);
            host.RunFrames(3);

            var cards = host.Run(() => host.Scenes.FindObjectsOfType<Overlay>(true).Where(o => o.GameObject.Name == ServicesManager.LoadingOverlayName).ToList());
            // Single fails on a missing card and on a duplicate alike.
            var card = Assert.Single(cards);
            Assert.False(card.IsOpen);
            host.Run(card.Open);
            host.RunFrames(30);
            Assert.True(host.Run(() => card.IsOpen && card.CanvasGroup!.Alpha > 0.9f));
        }
        finally
        {
            // The host is disposed on leaving the try block, so it has let go before its folder is
            // deleted.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
