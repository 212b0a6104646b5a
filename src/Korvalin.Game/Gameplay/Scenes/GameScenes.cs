using Korvalin.Engine.Objects;

namespace Korvalin.Game.Gameplay.Scenes;

/// <summary>Registers the game's scenes with a host, each built by its own builder.</summary>
public static class GameScenes
{
    public static void Register(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Watched from the first frame, so the flight's help names the device the player used in the menus.
        LastInputDevice.Of(host);
        host.Scenes.Register(SceneNames.MainMenu, MainMenu.MainMenuScene.Build);
        host.Scenes.Register(SceneNames.Editor, EditorScene.Build);
        host.Scenes.Register(SceneNames.Game, FlightScene.Build);
        host.Scenes.Register(SceneNames.Replay, Network.Replays.ReplayScene.Build);
    }
}
