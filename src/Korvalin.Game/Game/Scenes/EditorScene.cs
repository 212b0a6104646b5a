using Korvalin.Engine.Core;

namespace Korvalin.Game.Game.Scenes;

/// <summary>Builds the "Editor" scene.</summary>
public static class EditorScene
{
    public static void Build(Host host)
    {
    }
}
