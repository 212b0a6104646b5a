using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Flight;

/// <summary>
/// A headless game with the shipped content: either the bare flight controllers (vehicles built from block lists)
/// or the whole "Game" scene as the desktop builds it.
/// </summary>
internal sealed class FlightWorld : IDisposable
{
    private readonly string _dataDirectory;

    private FlightWorld(Action<HeadlessHost>? preferences)
    {
        _dataDirectory = Path.Combine(Path.GetTempPath(), "korvalin-flight-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDirectory);
        Host = new HeadlessHost(GameHostOptions.Create(AssetsDirectory, _dataDirectory, randomSeed: 5));
        preferences?.Invoke(Host);
        InputBindings.Apply(Host);
    }

    public static string AssetsDirectory { get; } =
        AssetsLocator.Find(typeof(FlightWorld).Assembly) ?? throw new InvalidOperationException("The content folder was not found.");

    public HeadlessHost Host { get; }

    public NetworkManager Network => Host.Run(() => NetworkManager.Instance!);

    public GameManager Game => Host.Run(() => GameManager.Instance!);

    public Player Local => Network.LocalPlayer!;

    public Vehicle? Vehicle => Host.Run(() => GameManager.Instance?.LocalVehicle);

    /// <summary>The flight controllers without a scene: nothing launches until told.</summary>
    public static FlightWorld Controllers(string gameMode = GameManager.TestMode, string multiplayerMode = "", Action<HeadlessHost>? setup = null)
    {
        var world = new FlightWorld(host =>
        {
            host.Preferences.SetString(GameManager.GameModeKey, gameMode);
            host.Preferences.SetString(NetworkManager.MultiplayerModeKey, multiplayerMode);
            host.Preferences.SetString(NetworkManager.UsernameKey, "Pilot");
            setup?.Invoke(host);
        });
        world.Host.Run(() =>
        {
            var controllers = new GameObject("Controllers");
            controllers.AddComponent<NetworkManager>();
            controllers.AddComponent<CustomControlManager>();
            controllers.AddComponent<Audio>();
            controllers.AddComponent<GameManager>();
        });
        return world;
    }

    /// <summary>Controllers with the local player made (as the start sequence does) but nothing launched.</summary>
    public static FlightWorld WithLocalPlayer()
    {
        var world = Controllers();
        world.Host.Run(() => world.Network.Initialize());
        return world;
    }

    /// <summary>The desktop's "Game" scene in a test flight; runs until the start sequence is done.</summary>
    public static FlightWorld Scene(Action<HeadlessHost>? setup = null)
    {
        var world = new FlightWorld(host =>
        {
            host.Preferences.SetString(GameManager.GameModeKey, GameManager.TestMode);
            setup?.Invoke(host);
        });
        GameScenes.Register(world.Host);
        world.Host.Scenes.Register(SceneNames.MainMenu, _ => { });
        world.Host.Scenes.LoadScene(SceneNames.Game);
        Assert.True(world.Host.RunUntil(() => GameManager.Instance is { IsStarted: true }, 30), "The flight did not start.");
        return world;
    }

    /// <summary>Builds a vehicle of the named blocks at the given cells and rotations and sets it up for the local player.</summary>
    public Vehicle Build(params (string Name, float X, float Y, float Rotation)[] blocks) =>
        Tests.Vehicles.TestWorld.BuildVehicle(Host, Local, blocks);

    public T Run<T>(Func<T> func) => Host.Run(func);

    public void Run(Action action) => Host.Run(action);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A left-over temporary folder does no harm.
        }
    }
}
