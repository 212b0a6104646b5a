using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Scenes;

namespace Korvalin.Game.Network.Replays;

/// <summary>
/// The flight scene without a launch, and the replay player that feeds it a recorded room. The pilot's own screen
/// (speed, keys, pause, on-screen controls, radar and chat) is put away: a spectator flies nothing.
/// </summary>
public static class ReplayScene
{
    private static readonly string[] PilotScreens = ["Flight Screen", "Flight Controls", "Online"];

    public static void Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        FlightScene.Build(host);
        using var scope = host.Enter();
        if (host.Get<GameManager>() is { } game)
        {
            // Nothing is flown here: no launch, and Escape leaves the replay instead of opening the room's pause panel.
            game.StartSequenceOnStart = false;
            game.Enabled = false;
        }

        foreach (var name in PilotScreens) GameObject.Find(name)?.SetActive(false);
        new GameObject("Replay Player", host).AddComponent<ReplayPlayer>();
    }
}
