/*
 * Starts the realm scene on a headless host and gives the tests a small surface for driving it.
 * The constructor writes the preferences and registers the scenes before it loads the game scene,
 * then waits until the game and the map exist, so a constructed world is ready to use. Game state
 * is reached through Run, which passes the work to the host. Dispose shuts the host down and
 * removes its data folder.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network;
using Korvalin.Game.Network.Rooms;
using Korvalin.Game.Realm;
using Korvalin.Game.Realm.Map;
using Korvalin.Game.Tests.Vehicles;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Realm;

/// <summary>The desktop's "Game" scene in the realm, headless, with a master that never answers.</summary>
internal sealed class MapWorld : IDisposable
{
    private readonly string _dataDirectory;

    public MapWorld(string? planet = null)
    {
        // A new folder for each world keeps the preferences of one test out of another.
        _dataDirectory = Path.Combine(Path.GetTempPath(), "korvalin-map-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDirectory);
        Host = new HeadlessHost(GameHostOptions.Create(AssetsDirectory, _dataDirectory, randomSeed: 5));
        Host.Preferences.SetString(GameManager.GameModeKey, GameManager.MultiplayerMode);
        Host.Preferences.SetString(NetworkManager.MultiplayerModeKey, NetworkManager.RealmMode);
        Host.Preferences.SetString(NetworkManager.UsernameKey, "Pilot");
        if (planet is not null) Host.Preferences.SetString(RealmContent.PlanetPreferenceKey, planet);
        Host.Register(new MasterEndpoint("http://127.0.0.1:1"));
        GameScenes.Register(Host);
        // An empty main menu, so that the scene name is known without building a menu.
        Host.Scenes.Register(SceneNames.MainMenu, _ => { });
        Host.Scenes.LoadScene(SceneNames.Game);
        Assert.True(Host.RunUntil(() => GameManager.Instance is { IsStarted: true } && RealmMap.Instance is not null), "The realm did not start.");
    }

    public static string AssetsDirectory { get; } =
        AssetsLocator.Find(typeof(MapWorld).Assembly) ?? throw new InvalidOperationException("The content folder was not found.");

    public HeadlessHost Host { get; }

    /// <summary>
    /// Looks the instance up on each access, so after a scene reload it gives the new map and not
    /// the one from before.
    /// </summary>
    public RealmMap Map => Host.Run(() => RealmMap.Instance!);

    public RealmJump Jump => Map.Jump;

    public T Run<T>(Func<T> func) => Host.Run(func);

    public void Run(Action action) => Host.Run(action);

    /// <summary>Replaces the launched vehicle by one of the named blocks, placed with its core at <paramref name="at"/>.</summary>
    public Vehicle Fly(Vector2 at, params string[] blocks)
    {
        Host.Run(() => GameManager.Instance!.Despawn());
        // One frame lets the despawn take effect before the new vehicle is built.
        Host.RunFrames(1);
        var local = Host.Run(() => NetworkManager.Instance!.LocalPlayer!);
        // The blocks form a column downwards: "Core", "Jump Drive", "Storage" get the offsets 0,
        // -1 and -2.
        var vehicle = TestWorld.BuildVehicle(Host, local, [.. blocks.Select((b, i) => (b, 0f, (float)-i, 0f))]);
        MoveTo(at);
        return vehicle;
    }

    /// <summary>Puts the local vehicle's core at <paramref name="position"/>, at rest.</summary>
    public void MoveTo(Vector2 position) => Host.Run(() =>
    {
        var vehicle = GameManager.Instance!.LocalVehicle!;
        var offset = position - vehicle.Core!.Transform.Position;
        // One offset, measured from the core, moves all segments that have a body, so the vehicle
        // keeps its shape. Clearing both velocities stops it from drifting off the new place.
        foreach (var segment in vehicle.Segments)
        {
            if (segment.Rb is not { } rb) continue;
            rb.Position += offset;
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0;
        }
    });

    public void Dispose()
    {
        // The host goes first, since it works with the folder that is deleted next.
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
