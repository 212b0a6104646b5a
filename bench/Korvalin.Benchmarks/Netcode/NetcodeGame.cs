using System.Diagnostics;
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Benchmarks.Netcode;

/// <summary>One headless game flying in a room of a game server reached at a given port, stepped frame by frame in real time.</summary>
internal sealed class NetcodeGame : IDisposable
{
    private readonly string _dataDirectory;
    private readonly Stopwatch _real;
    private TimeSpan _last;
    private readonly bool _legacyState;

    public NetcodeGame(string username, int port, string vehicleText, Stopwatch real, TimeSpan clockSkew, bool legacyState)
    {
        Username = username;
        _real = real;
        _last = real.Elapsed;
        _dataDirectory = Path.Combine(Path.GetTempPath(), "korvalin-netcode-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_dataDirectory, SaveLoad.VehiclesFolder));
        File.WriteAllText(Path.Combine(_dataDirectory, SaveLoad.VehiclesFolder, SaveNames.Launch + SaveLoad.VehicleExtension), vehicleText);
        Host = new HeadlessHost(GameHostOptions.Create(Assets, _dataDirectory, randomSeed: 3));
        Host.Register<INetworkClientFactory>(new LiteNetClientFactory(null, clockSkew));
        var prefs = Host.Preferences;
        prefs.SetString(NetworkManager.UsernameKey, username);
        prefs.SetString(GameManager.GameModeKey, GameManager.MultiplayerMode);
        prefs.SetString(NetworkManager.MultiplayerModeKey, NetworkManager.RoomMode);
        prefs.SetString(NetworkManager.AddressKey, "127.0.0.1");
        prefs.SetInt(NetworkManager.PortKey, port);
        prefs.SetString(NetworkManager.RoomNameKey, "Netcode");
        prefs.SetString(NetworkManager.RoomOwnerKey, "nobody");
        prefs.SetInt(NetworkManager.RoomMaxPlayersKey, 4);
        GameScenes.Register(Host);
        Host.Scenes.LoadScene(SceneNames.Game);
        _legacyState = legacyState;
    }

    public static string Assets { get; } = AssetsLocator.Find(typeof(NetcodeGame).Assembly) ?? throw new InvalidOperationException("The content folder was not found.");

    public string Username { get; }

    public HeadlessHost Host { get; }

    public bool IsConnected => Host.Run(() => NetworkManager.Instance is { IsConnected: true });

    public Vehicle? LocalVehicle => Host.Run(() => GameManager.Instance?.LocalVehicle);

    /// <summary>The first remote player's vehicle, once its first pose has arrived.</summary>
    public Vehicle? ShownRemote => ShownRemoteOf(null);

    /// <summary>The named remote player's vehicle (or the first remote one's), once its first pose has arrived.</summary>
    public Vehicle? ShownRemoteOf(string? username) => Host.Run(() => NetworkManager.Instance?.Players.FirstOrDefault(p => !p.IsLocal && (username is null || p.Username == username)) is { Vehicles.Count: > 0 } p
        && p.Vehicles[0] is { IsDestroyed: false, Segments.Count: > 0 } v && v.Segments[0].HasSynced ? v : null);

    /// <summary>How far the physics state lags this frame's real time: what is left in the fixed-step accumulator.</summary>
    public double PoseLag => Host.Clock.ScaledTime - Host.Clock.FixedTime;

    /// <summary>One frame as long as the real time since the last one.</summary>
    public void Step()
    {
        var now = _real.Elapsed;
        Host.FrameSeconds = (float)Math.Clamp((now - _last).TotalSeconds, 0.001, 0.1);
        _last = now;
        Host.RunFrames(1);

        // The scene's network controller exists from its first frame.
        if (_legacyState) Host.Run(() => NetworkManager.Instance?.SendsVehicleState = true);
    }

    /// <summary>The core's pose: world position and rotation.</summary>
    public static (Vector2 Position, float Rotation) CorePose(Vehicle vehicle) =>
        vehicle.Core is { } core ? (core.Transform.Position, core.Transform.Rotation) : (Vector2.Zero, 0);

    /// <summary>A vehicle text from (block, x, y) entries, encrypted with the game's key.</summary>
    public static string VehicleText(IEnumerable<(string Name, float X, float Y)> blocks)
    {
        using var host = new HeadlessHost(GameHostOptions.Create(Assets, null));
        return host.Run(() =>
        {
            var root = new GameObject("Vehicle Container");
            var catalog = BlockCatalog.Of(host);
            foreach (var (name, x, y) in blocks)
            {
                var copy = EngineObject.Instantiate(catalog.LoadTemplate(name) ?? throw new InvalidOperationException("No block " + name), root.Transform);
                copy.Transform.SetPositionAndRotation(new Vector2(x, y), 0);
                copy.Name = name;
            }

            var data = VehicleRecords.FromContainer(root.Transform, SaveNames.Launch, "bench", "now", null);
            return VehicleJson.ToVehicleText(data, VehicleKeys.Of(host)!);
        });
    }

    /// <summary>The text of a vehicle from the game's examples.</summary>
    public static string ExampleText(string name)
    {
        using var host = new HeadlessHost(GameHostOptions.Create(Assets, null));
        return host.Run(() => SaveLoad.ExampleText(host, name)) ?? throw new InvalidOperationException("No example vehicle " + name);
    }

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
