using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Scenes;

namespace Korvalin.Game.Network.Replays;

/// <summary>The flight scene without a launch, and the replay player that feeds it a recorded room.</summary>
public static class ReplayScene
{
    public static void Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        FlightScene.Build(host);
        using var scope = host.Enter();
        if (host.Get<GameManager>() is { } game) game.StartSequenceOnStart = false;
        new GameObject("Replay Player", host).AddComponent<ReplayPlayer>();
    }
}
