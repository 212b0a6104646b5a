using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Game.Blocks;
using Korvalin.Game.Editing;
using Korvalin.Game.Gameplay.Flight;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation;
using Korvalin.Game.Presentation.DebugTools;
using Korvalin.Game.Realm;

namespace Korvalin.Game.Gameplay.Scenes;

/// <summary>
/// Builds the "Game" scene, where every flight happens: the controllers (game flow, network, scene loader, input,
/// custom controls), the on-screen controls, the flight presentation (camera, flight screen and its panels, audio,
/// blackout, console) and the network panels. The game flow's start sequence launches the vehicle once everything
/// has started.
/// </summary>
public static class FlightScene
{
    public const string ControllersName = "Game Controllers";
    public const string SelfDestructCommand = "selfdestruct";

    public static void Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        using var scope = host.Enter();
        InputBindings.Apply(host);
        PhysicsWorld.Of(host).Gravity = Vector2.Zero;

        var controllers = new GameObject(ControllersName, host);
        controllers.AddComponent<SceneLoader>();
        controllers.AddComponent<InputManager>();
        var network = controllers.AddComponent<NetworkManager>();
        controllers.AddComponent<CustomControlManager>();
        var game = controllers.AddComponent<GameManager>();
        controllers.AddComponent<RealmManager>();
        controllers.AddComponent<HeadingHold>();

        FlightControls.Build(host);
        FlightPresentation.Build(host);
        NetworkPanels.Build(host, network);
        OnlineFlight.Build(host, game, network);
        Network.Replays.RecordingBadge.Build(host);
        DebugConsole.RegisterCommand(host, SelfDestructCommand, "destroys the core of your vehicle", _ => GameManager.Instance?.LocalVehicle?.Core?.Destroy());
        TargetSpawner.RegisterCommand(host);
        new GameObject("Block Interaction", host).AddComponent<BlockInteractionManager>();
        game.StartSequenceOnStart = true;
    }
}
