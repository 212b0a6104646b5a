using System.Diagnostics;
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network;
using Korvalin.Game.Network.Chat;
using Korvalin.Game.Network.Rooms;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Desktop.Smoke;

/// <summary>
/// A second player inside the smoke run: a headless game with its own data folder that the window's frames step,
/// so one process can show a room with two players. It finds the room in the list and joins it like a player.
/// </summary>
internal sealed class OnlineCompanion : IHostSystem, IDisposable
{
    private readonly HeadlessHost _host;
    private readonly string _dataDirectory;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _last;
    private TimeSpan _nextList;
    private string? _room;
    private bool _disposed;

    private OnlineCompanion(HeadlessHost host, string dataDirectory) => (_host, _dataDirectory) = (host, dataDirectory);

    public int Order => 10_000;

    public NetworkManager? Network => _disposed ? null : _host.Run(() => NetworkManager.Instance);

    public Game.Vehicles.Vehicle? Vehicle => _disposed ? null : _host.Run(() => GameManager.Instance?.LocalVehicle);

    public bool IsInRoom => !_disposed && _host.Run(() => NetworkManager.Instance is { IsConnected: true } && GameManager.Instance is { IsStarted: true });

    public static OnlineCompanion Start(Host main, string username, string exampleVehicle)
    {
        var data = Path.Combine(Path.GetTempPath(), "korvalin-smoke-companion-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, SaveLoad.VehiclesFolder));
        var host = new HeadlessHost(GameHostOptions.Create(main.Options.AssetsDirectory, data));
        host.Register<INetworkClientFactory>(new LiteNetClientFactory(host.Log));
        host.Register(new MasterEndpoint(Master.GetMasterUrl(main, Master.IsDevelopmentBuild)));
        host.Preferences.SetString(NetworkManager.UsernameKey, username);
        if (host.Run(() => SaveLoad.ExampleText(host, exampleVehicle)) is { } text)
        {
            File.WriteAllText(Path.Combine(data, SaveLoad.VehiclesFolder, SaveNames.Launch + SaveLoad.VehicleExtension), text);
        }

        GameScenes.Register(host);
        host.Scenes.Register(SceneNames.MainMenu, h => RoomsPanel.Build(h));
        host.Log.MessageLogged += e => main.Log.Info("[Companion] " + e.Level + " " + e.Message);
        var companion = new OnlineCompanion(host, data);
        main.AddSystem(companion);
        return companion;
    }

    /// <summary>Opens the room list and joins <paramref name="roomName"/> as soon as it is listed.</summary>
    public void Join(string roomName)
    {
        _room = roomName;
        _host.Scenes.LoadScene(SceneNames.MainMenu);
    }

    public void Say(string text) => Do(() =>
    {
        ChatManager.Instance?.SetMessage(text);
        ChatManager.Instance?.SendMessage();
    });

    /// <summary>Moves the companion's vehicle (its segments as one) so that its core stands at <paramref name="position"/>.</summary>
    public void MoveTo(Vector2 position) => Do(() =>
    {
        if (GameManager.Instance?.LocalVehicle is not { Core: { } core } vehicle) return;
        var offset = position - core.Transform.Position;
        foreach (var segment in vehicle.Segments)
        {
            if (segment.Rb is { } rb) rb.Position += offset;
        }
    });

    /// <summary>Holds or lets go of a key on the companion's own input, as its player would (W flies forward).</summary>
    public void Hold(Engine.Inputs.Key key, bool down) => Do(() =>
    {
        if (down) _host.Script.Hold(key);
        else _host.Script.Release(key);
    });

    public void BeforeFrame()
    {
        if (_disposed) return;
        var now = _clock.Elapsed;
        _host.FrameSeconds = (float)Math.Clamp((now - _last).TotalSeconds, 0.00001, 0.05);
        _last = now;
        try
        {
            _host.RunFrames(1);
            if (_room is not null && now >= _nextList) TryJoin(now);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _host.Log.Exception(e);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _host.Dispose();
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A left-over temporary folder does no harm.
        }
    }

    private void TryJoin(TimeSpan now)
    {
        _nextList = now + TimeSpan.FromSeconds(1);
        Do(() =>
        {
            if (Launcher.Instance is not { } launcher) return;
            if (launcher.Rooms.FirstOrDefault(r => r.RoomName == _room && !r.IsFull) is { } row)
            {
                _room = null;
                row.Join();
                return;
            }

            _ = launcher.GetRooms();
        });
    }

    private void Do(Action action)
    {
        if (_disposed) return;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_host.SyncContext);
        try
        {
            _host.Run(action);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
