using System.Diagnostics;
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network;
using Korvalin.Game.Network.Chat;
using Korvalin.Game.Network.Rooms;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Integration.Tests.Online;

/// <summary>
/// One headless game on a real socket: the shipped content, its own data folder, the reliable-UDP client and a
/// master address. The main menu scene holds only the online panel.
/// </summary>
internal sealed class GameClient : IDisposable
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

    private readonly string _dataDirectory;
    private readonly Stopwatch _realTime = Stopwatch.StartNew();
    private TimeSpan _lastStep;

    public GameClient(string username, string masterUrl, string? launchVehicleText)
    {
        Username = username;
        _dataDirectory = Path.Combine(Path.GetTempPath(), "korvalin-online-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_dataDirectory, SaveLoad.VehiclesFolder));
        Host = new HeadlessHost(GameHostOptions.Create(AssetsDirectory, _dataDirectory, randomSeed: 3));
        Host.Register<INetworkClientFactory>(new LiteNetClientFactory(Host.Log));
        Host.Register(new MasterEndpoint(masterUrl));
        Host.Preferences.SetString(NetworkManager.UsernameKey, username);
        GameScenes.Register(Host);
        Host.Scenes.Register(SceneNames.MainMenu, h => RoomsPanel.Build(h));
        if (launchVehicleText is not null)
        {
            File.WriteAllText(Path.Combine(_dataDirectory, SaveLoad.VehiclesFolder, SaveNames.Launch + SaveLoad.VehicleExtension), launchVehicleText);
        }
    }

    public static string AssetsDirectory { get; } =
        AssetsLocator.Find(typeof(GameClient).Assembly) ?? throw new InvalidOperationException("The content folder was not found.");

    public string Username { get; }

    public HeadlessHost Host { get; }

    public NetworkManager? Network => Host.Run(() => NetworkManager.Instance);

    public Launcher? Launcher => Host.Run(() => Launcher.Instance);

    public Master? Master => Host.Run(() => Master.Instance);

    public ChatManager? Chat => Host.Run(() => ChatManager.Instance);

    public Vehicle? LocalVehicle => Host.Run(() => GameManager.Instance?.LocalVehicle);

    public bool IsConnected => Host.Run(() => NetworkManager.Instance is { IsConnected: true });

    public bool IsInFlight => Host.Run(() => GameManager.Instance is { IsStarted: true });

    public string ActiveScene => Host.Scenes.ActiveScene.Name;

    /// <summary>The remote player with that user name, if this client knows one.</summary>
    public Player? PlayerNamed(string username) => Host.Run(() => NetworkManager.Instance?.Players.FirstOrDefault(p => !p.IsLocal && p.Username == username));

    public Vehicle? RemoteVehicleOf(string username) => PlayerNamed(username) is { Vehicles.Count: > 0 } p ? p.Vehicles[0] : null;

    /// <summary>Builds a vehicle text from (block, x, y, rotation) entries, encrypted with the game's key.</summary>
    public static string VehicleText(params (string Name, float X, float Y, float Rotation)[] blocks)
    {
        using var host = new HeadlessHost(GameHostOptions.Create(AssetsDirectory, null));
        return host.Run(() =>
        {
            var root = new GameObject("Vehicle Container");
            var catalog = BlockCatalog.Of(host);
            foreach (var (name, x, y, rotation) in blocks)
            {
                var copy = EngineObject.Instantiate(catalog.LoadTemplate(name) ?? throw new InvalidOperationException("No block " + name), root.Transform);
                copy.Transform.SetPositionAndRotation(new Vector2(x, y), rotation);
                copy.Name = name;
            }

            var data = VehicleRecords.FromContainer(root.Transform, SaveNames.Launch, "test", "now", null);
            return VehicleJson.ToVehicleText(data, VehicleKeys.Of(host)!);
        });
    }

    /// <summary>Flies straight into a room of the game server at <paramref name="port"/> on loopback, as the room list would.</summary>
    public void EnterRoom(int port, string roomName = "Room", string owner = "nobody")
    {
        var prefs = Host.Preferences;
        prefs.SetString(GameManager.GameModeKey, GameManager.MultiplayerMode);
        prefs.SetString(NetworkManager.MultiplayerModeKey, NetworkManager.RoomMode);
        prefs.SetString(NetworkManager.AddressKey, "127.0.0.1");
        prefs.SetInt(NetworkManager.PortKey, port);
        prefs.SetString(NetworkManager.RoomNameKey, roomName);
        prefs.SetString(NetworkManager.RoomOwnerKey, owner);
        prefs.SetInt(NetworkManager.RoomMaxPlayersKey, 4);
        Host.Scenes.LoadScene(SceneNames.Game);
    }

    public void OpenMenu()
    {
        Host.Scenes.LoadScene(SceneNames.MainMenu);
        Host.RunFrames(2);
        Assert.NotNull(Launcher);
    }

    /// <summary>Starts the cloud services against a backend and waits for the sign-in: the realm's value lives there.</summary>
    public void UseCloud(string cloudUrl)
    {
        Host.Register(new Korvalin.Game.Services.CloudEndpoint(cloudUrl));
        var services = Host.Run(() => Korvalin.Game.Services.ServicesManager.Create(Host));
        RunUntil(() => Host.Run(() => services.StartTask is { IsCompleted: true }), Username + " to sign in to the cloud", this);
        Assert.True(services.IsSignedIn);
    }

    /// <summary>
    /// One frame as long as the real time since the last one, so the game sends at its real rates (the server
    /// limits messages per second of real time) however fast the test loop spins. A warm loop runs thousands of
    /// frames a second, so the floor stays far below a millisecond: a floor of one would run the game's clock ahead
    /// of real time and leave everything timed against real time (the link, the server) behind it. The host's own frame
    /// length comes back afterwards, so frames a test runs itself (<c>Host.RunFrames</c>) keep their usual length.
    /// </summary>
    public void Step()
    {
        var now = _realTime.Elapsed;
        var usual = Host.FrameSeconds;
        Host.FrameSeconds = (float)Math.Clamp((now - _lastStep).TotalSeconds, 0.00001, 0.05);
        _lastStep = now;
        try
        {
            Host.RunFrames(1);
        }
        finally
        {
            Host.FrameSeconds = usual;
        }
    }

    /// <summary>Runs on the game's thread as a frame would: awaited work resumes inside later frames.</summary>
    public T Run<T>(Func<T> func)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.SyncContext);
        try
        {
            return Host.Run(func);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    public void Run(Action action) => Run(() =>
    {
        action();
        return 0;
    });

    /// <summary>Steps every client until <paramref name="condition"/> holds, failing after the deadline of real time.</summary>
    public static void RunUntil(Func<bool> condition, string what, params GameClient[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Deadline)
            {
                var log = string.Join("\n", clients.SelectMany(c => c.Host.LogEntries.TakeLast(15).Select(e => c.Username + ": " + e.Level + " " + e.Message).Append(c.Username + " sent: " + c.SentSummary())));
                Assert.Fail($"Timed out waiting for {what}.\n{log}");
            }

            foreach (var client in clients) client.Step();
        }
    }

    /// <summary>What this client handed to the network lately, for failure messages.</summary>
    public string SentSummary() => Host.Run(() => NetworkManager.Instance is { } n
        ? string.Join(", ", n.SentMessages.GroupBy(m => (m.Id, m.WasSent)).Select(g => g.Key.Id + (g.Key.WasSent ? "" : " (held)") + " x" + g.Count()))
        : "no network");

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
