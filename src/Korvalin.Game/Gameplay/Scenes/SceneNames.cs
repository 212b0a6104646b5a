namespace Korvalin.Game.Gameplay.Scenes;

/// <summary>The three scenes of the game.</summary>
public static class SceneNames
{
    public const string MainMenu = "Main Menu";
    public const string Editor = "Editor";
    public const string Game = "Game";

    /// <summary>The flight scene playing a recorded room to a spectator.</summary>
    public const string Replay = "Replay";
}
