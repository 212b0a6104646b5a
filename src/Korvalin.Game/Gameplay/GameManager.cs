using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Routines;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Gameplay;

/// <summary>
/// The flight's game flow: the start sequence for the chosen mode, launching the local player's vehicle from the
/// vehicle file "Launch", pause, despawn, the destruction sequence when the core is lost, respawn, and the ways out.
/// The panels it opens are states here (<see cref="OpenPanel"/>); the flight screen shows them.
/// </summary>
public sealed class GameManager : Behaviour
{
    public const string GameModeKey = "game.mode";
    public const string TestMode = "Test";
    public const string MultiplayerMode = "Multiplayer";
    public const string JumpVehicleRotationKey = "realm.jumpVehicleRotation";
    public const string RespawnText = "Respawn";
    public const string ReturnToStationText = "Return to nearest Station";
    public const string LogPrefix = "[Game] ";

    /// <summary>Real seconds between losing the vehicle and the destroyed panel.</summary>
    public const float DestroyedPanelDelay = 3;

    public static GameManager? Instance => Host.CurrentOrNull?.Get<GameManager>();

    /// <summary>How often the local vehicle was lost in this scene.</summary>
    public int DestroyedCount { get; private set; }

    /// <summary>"Test" or "Multiplayer", read from the preferences when the controller is created; "" when unset.</summary>
    public string GameMode { get; set; } = "";

    /// <summary>The panel the game flow has open, if any.</summary>
    public FlightPanel OpenPanel { get; private set; }

    /// <summary>The label of the destroyed panel's button: "Respawn", or "Return to nearest Station" in the realm.</summary>
    public string DestroyedRespawnButtonText { get; private set; } = RespawnText;

    /// <summary>Why the last launch did not fly the vehicle file "Launch" (shown to the player); empty otherwise.</summary>
    public string LaunchNotice { get; private set; } = "";

    /// <summary>Runs the start sequence when the controller starts (the flight scene sets it; a bare controller in a test waits to be told).</summary>
    public bool StartSequenceOnStart { get; set; }

    /// <summary>True once the start sequence has run to its end.</summary>
    public bool IsStarted { get; private set; }

    public bool IsPaused => OpenPanel is FlightPanel.TestPause or FlightPanel.RealmPause or FlightPanel.RoomPause;

    /// <summary>The local player's vehicle, if it has one.</summary>
    public Vehicle? LocalVehicle => LocalPlayer is { Vehicles.Count: > 0 } p ? p.Vehicles[0] : null;

    private static Player? LocalPlayer => NetworkManager.Instance?.LocalPlayer;

    /// <summary>Raised when the local vehicle's core was destroyed.</summary>
    public event Action? VehicleDestroyed;

    /// <summary>Raised when a launch has set the vehicle up (camera, minimap and screen follow it).</summary>
    public event Action<Vehicle>? VehicleLaunched;

    /// <summary>Raised when the local vehicle was despawned.</summary>
    public event Action? VehicleDespawned;

    /// <summary>Raised when <see cref="OpenPanel"/> changes.</summary>
    public event Action<FlightPanel>? PanelChanged;

    /// <summary>Raised with <see cref="LaunchNotice"/> when a launch had to fly something else.</summary>
    public event Action<string>? Notice;

    public static bool IsTest() => Instance is { GameMode: TestMode };

    public static bool IsMultiplayer() => Instance is { GameMode: MultiplayerMode };

    public static bool IsRealm() => IsMultiplayer() && NetworkManager.Instance is { MultiplayerMode: NetworkManager.RealmMode };

    public static bool IsRoom() => IsMultiplayer() && NetworkManager.Instance is { MultiplayerMode: NetworkManager.RoomMode };

    /// <summary>
    /// Launches "Launch" for the local player (the example vehicle when that file is missing or broken). Does nothing
    /// when the local player already has a vehicle, so repeated launches never make a second one.
    /// </summary>
    public async Task Launch()
    {
        var host = Host!;
        if (LocalPlayer is not { } local)
        {
            host.Log.Warning(LogPrefix + "There is no local player to launch a vehicle for.");
            return;
        }

        if (local.Vehicles.Count > 0) return;
        var (root, key) = LoadLaunchVehicle(host);
        if (root is null)
        {
            host.Log.Error(LogPrefix + "No vehicle could be launched.");
            return;
        }

        // In the realm the backend decides whether this vehicle may fly; meanwhile another launch may have finished.
        if (IsRealm() && host.Get<IRealmFlow>() is { } flow && (!await flow.ClearLaunch(key) || local.Vehicles.Count > 0))
        {
            DestroyImmediate(root);
            return;
        }

        var vehicle = root.AddComponent<Vehicle>();
        local.Vehicles.Add(vehicle);
        vehicle.Setup(local);

        if (host.Get<IFlightCamera>() is { } camera) camera.TargetCore = vehicle.Core;
        var customControls = CustomControlManager.Instance is { Buttons.Count: > 0 };
        var storage = vehicle.GetComponentsInChildren<Storage>().Count > 0;
        if (host.Get<IFlightScreen>() is { } screen)
        {
            screen.SetControlPanels(customControls, storage);
            if (storage) screen.SetStorage(vehicle);
        }

        Block.GetReferences();
        VehicleLaunched?.Invoke(vehicle);

        if (IsRealm())
        {
            await PlaceInRealm(host, vehicle, key);
            return;
        }

        // A relaunch in a connected room is announced like the first vehicle is on connecting.
        if (IsRoom() && NetworkManager.Instance is { IsConnected: true }) ClientSend.SendSpawnVehicle(key);
    }

    /// <summary>Removes the local vehicle (at the end of the frame) and clears what belonged to it.</summary>
    public void Despawn()
    {
        if (LocalPlayer is not { Vehicles.Count: > 0 } local) return;
        var vehicle = local.Vehicles[0];
        local.Vehicles.RemoveAt(0);
        if (!vehicle.IsDestroyed) Destroy(vehicle.GameObject);
        Block.GetReferences();

        // The lists are built again once the removal has taken effect.
        StartCoroutine(RefreshReferencesNextFrame());
        Host!.Get<IFlightScreen>()?.SetControlPanels(false, false);
        CustomControlManager.Instance?.Clear();
        if (Host.Get<IFlightCamera>() is { } camera) camera.TargetCore = null;
        if (IsMultiplayer()) ClientSend.SendDespawnVehicle();
        VehicleDespawned?.Invoke();
    }

    /// <summary>The local vehicle's core was destroyed: despawn, and after 3 s of real time offer the way back.</summary>
    public void Destroy()
    {
        DestroyedCount++;
        _ = DestroySequence();
    }

    /// <summary>The destroyed panel's button: a fresh "Launch" (test, room) or the nearest station (realm).</summary>
    public async Task Respawn()
    {
        ClosePanel(FlightPanel.Destroyed);
        Resume();
        var host = Host!;
        try
        {
            if (IsRealm())
            {
                if (host.Get<IRealmFlow>() is { } realm) await realm.EnterStation();
                return;
            }

            Despawn();
            _ = LaunchLogged();
        }
        catch (Exception e)
        {
            host.Log.Exception(e);
        }
    }

    /// <summary>Opens the pause panel of the mode; a test flight also stops time (physics and block ticks).</summary>
    public void Pause()
    {
        if (OpenPanel == FlightPanel.Destroyed) return;
        if (IsRealm()) SetPanel(FlightPanel.RealmPause);
        else if (IsRoom()) SetPanel(FlightPanel.RoomPause);
        else
        {
            SetPanel(FlightPanel.TestPause);
            Host!.Clock.TimeScale = 0;
        }
    }

    public void Resume()
    {
        if (IsPaused) SetPanel(FlightPanel.None);
        if (!IsMultiplayer()) Host!.Clock.TimeScale = 1;
    }

    public void MainMenu()
    {
        if (IsMultiplayer()) NetworkManager.Instance?.Disconnect();
        else Host!.Clock.TimeScale = 1;
        SceneLoader.Load(Host!, SceneNames.MainMenu);
    }

    public void Editor()
    {
        Host!.Clock.TimeScale = 1;
        SceneLoader.Load(Host, SceneNames.Editor);
    }

    /// <summary>The stored rotation of a vehicle arriving from a jump, in degrees; 0 when absent or not a finite number.</summary>
    public static float ReadJumpVehicleRotation(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var text = host.Preferences.GetString(JumpVehicleRotationKey, "");
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var degrees) && float.IsFinite(degrees) ? degrees : 0;
    }

    protected override void Awake()
    {
        Host!.Register(this);
        GameMode = Host.Preferences.GetString(GameModeKey, "");
    }

    protected override void Start()
    {
        if (StartSequenceOnStart) _ = StartSequence();
    }

    protected override void Update()
    {
        var host = Host!;
        // The settings over the pause panel take their keys first: Escape closes them, not the pause.
        if (Presentation.Hud.FlightSettingsPanel.Of(host)?.HandleKeys() == true) return;
        if (!host.Input.GetButtonDown(InputBindings.Pause) || Player.IsTypingText(host)) return;

        // An open realm map is the front panel: the pause key closes it first.
        if (host.Get<Realm.Map.RealmMap>() is { MapOverlay.IsOpen: true } map && OpenPanel == FlightPanel.None)
        {
            map.CloseMap();
            return;
        }

        if (IsPaused) Resume();
        else if (OpenPanel == FlightPanel.None) Pause();
    }

    protected override void OnDestroy() => Host?.Unregister(this);

    /// <summary>
    /// The flight's start: the local player, the realm's preparation, the launch (test, room, or a realm arrival from a
    /// jump), the room connection, then the realm's and the camera's set-up. A failing step ends it, logged.
    /// </summary>
    public async Task StartSequence()
    {
        var host = Host!;
        try
        {
            var network = NetworkManager.Instance;
            network?.Initialize();
            var realm = IsRealm() ? host.Get<IRealmFlow>() : null;
            realm?.PreInitialize();
            if (!IsRealm())
            {
                await Launch();
                if (IsRoom()) network?.Connect();
            }
            else if (realm is { SpawnPosition: var spawn } && spawn != Vector2.Zero)
            {
                await Launch();
            }

            realm?.Initialize();
            host.Get<IFlightCamera>()?.Initialize();
            IsStarted = true;
        }
        catch (Exception e)
        {
            host.Log.Exception(e);
        }
    }

    private async Task DestroySequence()
    {
        var host = Host!;
        try
        {
            VehicleDestroyed?.Invoke();
            var realm = IsRealm() ? host.Get<IRealmFlow>() : null;
            realm?.CloseOverlay();
            host.Get<IFlightScreen>()?.CloseJettison();
            Despawn();
            DestroyedRespawnButtonText = IsRealm() ? ReturnToStationText : RespawnText;

            // Only the realm keeps cargo for the vehicle; a test flight or a room must not touch it.
            if (realm is not null) await realm.DeleteVehicleStorage();
            StartCoroutine(DestroyedRoutine());
        }
        catch (Exception e)
        {
            host.Log.Exception(e);
        }
    }

    private IEnumerator DestroyedRoutine()
    {
        yield return new WaitForSecondsRealtime(DestroyedPanelDelay);
        var stationOpen = Host!.Get<IRealmFlow>() is { IsStationOpen: true };
        if (LocalVehicle is null && !stationOpen) SetPanel(FlightPanel.Destroyed);
    }

    private static IEnumerator RefreshReferencesNextFrame()
    {
        yield return null;
        Block.GetReferences();
    }

    private async Task LaunchLogged()
    {
        try
        {
            await Launch();
        }
        catch (Exception e)
        {
            Host?.Log.Exception(e);
        }
    }

    private async Task PlaceInRealm(Host host, Vehicle vehicle, string key)
    {
        if (NetworkManager.Instance is { IsConnected: true }) ClientSend.SendSpawnVehicle(key);
        if (host.Get<IRealmFlow>() is not { } realm) return;
        if (realm.SpawnPosition == Vector2.Zero)
        {
            realm.PlaceAtLaunchpad(vehicle);
            var racks = await realm.FetchVehicleStorage();
            if (!vehicle.IsDestroyed) vehicle.Store(racks);
            return;
        }

        Place(vehicle, realm.SpawnPosition, ReadJumpVehicleRotation(host));
        realm.SpawnPosition = Vector2.Zero;
        vehicle.Store(realm.LoadVehicleStorageLocal());
    }

    /// <summary>Moves and turns a freshly set-up vehicle about the world origin, where it was built.</summary>
    private static void Place(Vehicle vehicle, Vector2 position, float rotation)
    {
        var turn = Matrix3x2.CreateRotation(rotation * MathF.PI / 180f);
        foreach (var segment in vehicle.Segments)
        {
            var pose = segment.Rb is { } rb ? (rb.Position, rb.Rotation) : (segment.Transform.Position, segment.Transform.Rotation);
            var placed = Vector2.Transform(pose.Item1, turn) + position;
            if (segment.Rb is { } body)
            {
                body.Position = placed;
                body.Rotation = pose.Item2 + rotation;
            }
            else
            {
                segment.Transform.SetPositionAndRotation(placed, pose.Item2 + rotation);
            }
        }

        Physics2D.SyncTransforms();
    }

    /// <summary>The vehicle object for "Launch", falling back to the example vehicle (and saying why) when it cannot be built.</summary>
    private (GameObject? Root, string Key) LoadLaunchVehicle(Host host)
    {
        LaunchNotice = "";
        var key = SaveLoad.LoadVehicleKeyFromSaveName(SaveNames.Launch);
        var example = SaveLoad.ExampleText(host, SaveLoad.FallbackVehicleName) ?? "";
        var isExample = key.Length > 0 && string.Equals(key, example, StringComparison.Ordinal) && !LaunchFileHolds(host, key);
        var root = key.Length > 0 ? SaveLoad.LoadVehicleFromVehicleKey(key, true) : null;
        if (root is null && !isExample && example.Length > 0)
        {
            host.Log.Warning(LogPrefix + "The vehicle Launch has no block that could be built; launching the example vehicle.");
            key = example;
            isExample = true;
            root = SaveLoad.LoadVehicleFromVehicleKey(key, true);
        }

        if (isExample && root is not null)
        {
            // A pilot who never built anything is told so kindly; a damaged file is worth a warning.
            LaunchNotice = LaunchFileExists(host)
                ? "The vehicle to launch was missing or damaged, so the example vehicle " + SaveLoad.FallbackVehicleName + " was launched instead."
                : "You have not built a vehicle yet, so you fly the example vehicle " + SaveLoad.FallbackVehicleName + ". Build your own from the menu.";
            Notice?.Invoke(LaunchNotice);
        }

        return (root, key);
    }

    private static bool LaunchFileExists(Host host) =>
        SaveLoad.VehiclesDirectory(host) is { } directory && File.Exists(Path.Combine(directory, SaveNames.Launch + SaveLoad.VehicleExtension));

    private static bool LaunchFileHolds(Host host, string key)
    {
        if (SaveLoad.VehiclesDirectory(host) is not { } directory) return false;
        var path = Path.Combine(directory, SaveNames.Launch + SaveLoad.VehicleExtension);
        try
        {
            return File.Exists(path) && string.Equals(File.ReadAllText(path), key, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void SetPanel(FlightPanel panel)
    {
        if (OpenPanel == panel) return;
        OpenPanel = panel;
        PanelChanged?.Invoke(panel);
    }

    private void ClosePanel(FlightPanel panel)
    {
        if (OpenPanel == panel) SetPanel(FlightPanel.None);
    }
}
