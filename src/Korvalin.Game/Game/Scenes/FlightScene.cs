using Korvalin.Engine.Core;

namespace Korvalin.Game.Game.Scenes;

/// <summary>Builds the "Game" scene, where every flight happens.</summary>
public static class FlightScene
{
    public static void Build(Host host)
    {
    }
}
