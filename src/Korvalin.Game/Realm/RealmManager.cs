using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Game.Blocks;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;
using Korvalin.Game.Network.Rooms;
using Korvalin.Game.Presentation;
using Korvalin.Game.Realm.Scriptables;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Realm;

/// <summary>
/// The realm's controller in the game scene: it chooses the current planet, builds that planet's world (planet,
/// station, asteroid belts), asks the master for the planet's world server and connects to it, and decides where
/// the vehicle appears (at the station, or around it after a jump). Outside the realm it switches itself off.
/// </summary>
public sealed class RealmManager : Behaviour, IRealmFlow
{
    public const string JumpingKey = "realm.isJumping";
    public const string JumpVehicleRotationKey = "realm.jumpVehicleRotation";
    public const string ConnectionLost = "Connection lost.";

    /// <summary>Where the station stands, above the planet.</summary>
    public static readonly Vector2 StationPosition = new(0, 800);

    /// <summary>How far from the station a vehicle arriving by jump appears.</summary>
    public const float JumpArrivalDistance = 300;

    private const string LogPrefix = "[Realm] ";

    private readonly CancellationTokenSource _lifetime = new();
    private bool _launchAtStation;

    public static RealmManager? Instance => Host.CurrentOrNull?.Get<RealmManager>();

    public IReadOnlyList<StarSystem> StarSystems { get; private set; } = [];

    public IReadOnlyList<Planet> PlanetObjects { get; private set; } = [];

    public IReadOnlyList<Station> StationObjects { get; private set; } = [];

    /// <summary>The current planet; null only when the content has no starting planet.</summary>
    public Planet? ActivePlanetObject { get; private set; }

    public Vector2 SpawnPosition { get; set; }

    /// <summary>The realm map and the jump, built by <see cref="PreInitialize"/>.</summary>
    public Map.RealmMap? Map { get; private set; }

    /// <summary>The world request under way or finished, for callers that wait for the connection.</summary>
    public Task? WorldRequest { get; private set; }

    /// <summary>The station's main panel; shown by the station once it exists.</summary>
    public bool IsStationOpen { get; set; }

    /// <summary>Raised when a player entering normally should see the station's main page.</summary>
    public event Action? StationMainRequested;

    /// <summary>Raised once per realm scene when the arrival of a jump begins.</summary>
    public event Action? JumpArrivalStarted;

    /// <summary>The racks the cloud keeps for the vehicle, when a cloud store exists.</summary>
    public Func<Task<OrderedDictionary<Vehicles.Item, int>>>? VehicleStorageSource { get; set; }

    /// <summary>The racks kept on this device across a jump, when a store for them exists.</summary>
    public Func<OrderedDictionary<Vehicles.Item, int>>? LocalVehicleStorageSource { get; set; }

    /// <summary>Discards the cloud racks of a lost vehicle, when a cloud store exists.</summary>
    public Func<Task>? VehicleStorageDeleter { get; set; }

    /// <summary>Raised when the backend refused a launch the station screen did not ask for (the arrival after a jump).</summary>
    public event Action<Services.EconomyResult>? LaunchRefused;

    /// <summary>The cargo the backend gave the vehicle it last cleared to launch; null until then.</summary>
    private OrderedDictionary<Vehicles.Item, int>? _clearedCargo;

    protected override void Awake()
    {
        var host = Host!;
        host.Register(this);
        if (!GameManager.IsRealm()) return;

        host.Register<IRealmFlow>(this);
        var content = RealmContent.Of(host);
        StarSystems = content.StarSystems;
        PlanetObjects = content.Planets;
        StationObjects = content.Stations;
        ActivePlanetObject = content.CurrentPlanet(host.Preferences);
        if (ActivePlanetObject is null) host.Log.Error(LogPrefix + "The realm has no planet to start on.");
    }

    protected override void OnDestroy()
    {
        _lifetime.Cancel();
        _lifetime.Dispose();
        if (Host is { } host && host.Get<IRealmFlow>() == this) host.Unregister<IRealmFlow>(this);
    }

    public void PreInitialize()
    {
        if (!GameManager.IsRealm())
        {
            Enabled = false;
            return;
        }

        var host = Host!;
        InitializeWorld();
        Map = Realm.Map.RealmMap.Build(host, this);
        if (ActivePlanetObject is { } planet) WorldRequest = GetWorld(planet.Name);

        if (host.Preferences.GetString(JumpingKey, "") == "True")
        {
            var direction = host.Random.NextDirection();
            SpawnPosition = StationPosition + (direction * JumpArrivalDistance);
        }
        else if (StationMainRequested is { } openMain)
        {
            openMain();
        }
        else
        {
            // No station to start docked at: the player starts out flying next to where it stands.
            _launchAtStation = true;
        }
    }

    public void Initialize()
    {
        if (!GameManager.IsRealm())
        {
            Enabled = false;
            return;
        }

        var host = Host!;
        if (_launchAtStation)
        {
            _launchAtStation = false;
            _ = LaunchAtStation(host);
        }

        if (host.Preferences.GetString(JumpingKey, "") != "True") return;
        host.Preferences.DeleteKey(JumpingKey);
        JumpArrivalStarted?.Invoke();
        var jumpdrive = GameManager.Instance?.LocalVehicle?.GetComponentsInChildren<Jumpdrive>().FirstOrDefault();
        if (jumpdrive is not null) Audio.Instance?.PlayAtPosition("jumpdrive charging down", jumpdrive.Transform.Position, false);
    }

    /// <summary>Creates the current planet's world objects: the planet at the origin, its station above it, its belts.</summary>
    public void InitializeWorld()
    {
        if (ActivePlanetObject is not { } planet) return;
        var host = Host!;
        if (Spawn(planet.Prefab, Vector2.Zero) is { } world)
        {
            world.Name = planet.Name;
            foreach (var hook in world.GetComponentsInChildren<IRealmWorldObject>()) hook.Initialize(planet);
        }

        if (planet.Station is { } station && Spawn(station.Prefab, StationPosition) is { } stationObject)
        {
            stationObject.Name = station.Name;
            foreach (var hook in stationObject.GetComponentsInChildren<IRealmWorldObject>()) hook.Initialize(planet);
        }

        foreach (var belt in planet.AsteroidBelts) BuildBelt(belt);
    }

    /// <summary>Asks the master for the planet's world server, stores its address and connects.</summary>
    public async Task GetWorld(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var host = Host!;
        var url = Master.GetMasterUrl(host, Master.IsDevelopmentBuild) + "/api/World/Get/" + name;
        string body;
        try
        {
            var (status, text) = await MasterHttp.SendAsync(host, HttpMethod.Get, url, null, _lifetime.Token);
            if (status is < 200 or > 299)
            {
                host.Log.Warning(LogPrefix + $"The world of '{name}' was refused ({status}).");
                NetworkManager.Instance?.DisconnectedDialog(ConnectionLost);
                return;
            }

            body = text;
        }
        catch (HttpRequestException e)
        {
            host.Log.Warning(LogPrefix + $"The world of '{name}' could not be fetched: {e.Message}");
            NetworkManager.Instance?.DisconnectedDialog(ConnectionLost);
            return;
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (!TryReadWorld(body, out var address, out var port, out var why))
        {
            host.Log.Error(LogPrefix + $"The world document of '{name}' is malformed: {why}");
            return;
        }

        host.Preferences.SetString(NetworkManager.AddressKey, address);
        host.Preferences.SetInt(NetworkManager.PortKey, port);
        NetworkManager.Instance?.Connect();
    }

    /// <summary>Reads the server address and port of a world document; other members are ignored.</summary>
    public static bool TryReadWorld(string body, out string address, out ushort port, out string why)
    {
        address = "";
        port = 0;
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                why = "not a JSON object";
                return false;
            }

            if (!root.TryGetProperty("ipAdress", out var ip) || ip.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(ip.GetString()))
            {
                why = "no \"ipAdress\"";
                return false;
            }

            if (!root.TryGetProperty("port", out var number) || !number.TryGetInt32(out var value) || value is < 1 or > ushort.MaxValue)
            {
                why = "no usable \"port\"";
                return false;
            }

            address = ip.GetString()!;
            port = (ushort)value;
            why = "";
            return true;
        }
        catch (JsonException e)
        {
            why = e.Message;
            return false;
        }
    }

    public void CloseOverlay()
    {
        Map?.CloseMap();
    }

    public void PlaceAtLaunchpad(Vehicle vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        if (Host?.Get<Stations.IStationDock>() is { } dock && dock.PlaceAtLaunchpad(vehicle)) return;

        // Without a station pad, the vehicle waits just below the station.
        var target = StationPosition - new Vector2(0, 40);
        foreach (var segment in vehicle.Segments)
        {
            if (segment.Rb is { } rb) rb.Position += target;
            else segment.Transform.Position += target;
        }
    }

    /// <summary>The cargo of a vehicle launched at the station: what the backend cleared it to carry.</summary>
    public Task<OrderedDictionary<Vehicles.Item, int>> FetchVehicleStorage() =>
        TakeClearedCargo() is { } cleared ? Task.FromResult(cleared) : VehicleStorageSource?.Invoke() ?? Task.FromResult(new OrderedDictionary<Vehicles.Item, int>());

    /// <summary>The cargo of a vehicle arriving from a jump: what the backend accounted for before the jump; the device's copy only without a backend.</summary>
    public OrderedDictionary<Vehicles.Item, int> LoadVehicleStorageLocal()
    {
        var local = LocalVehicleStorageSource?.Invoke() ?? [];
        return TakeClearedCargo() ?? local;
    }

    /// <summary>
    /// Asks the backend to clear the vehicle about to be built (its blocks owned, its cargo within its capacity),
    /// which also gives the ticket the world server asks for. A clearance the station screen just got is used as it
    /// is. Refused, the vehicle is not built: the player is docked at the station and told why.
    /// </summary>
    public async Task<bool> ClearLaunch(string vehicleKey)
    {
        ArgumentNullException.ThrowIfNull(vehicleKey);
        var host = Host!;
        _clearedCargo = null;
        if (host.Get<Services.ServicesManager>() is not { Economy: { } economy } || host.Get<Services.StorageManager>() is not { } storage) return true;
        var arrival = SpawnPosition != Vector2.Zero;
        if (!arrival && economy.FreshClearance(vehicleKey) is { } fresh)
        {
            _clearedCargo = storage.FromDocument(fresh.VehicleStorage);
            return true;
        }

        if (ActivePlanetObject?.Station?.Name is not { } station) return true;
        var result = await economy.Launch(station, vehicleKey, moveCargo: false, arrival);
        if (result.Done)
        {
            _clearedCargo = storage.FromDocument(result.VehicleStorage ?? []);
            return true;
        }

        host.Log.Warning(LogPrefix + "The launch was refused: " + result.Reason);
        SpawnPosition = Vector2.Zero;
        LaunchRefused?.Invoke(result);
        return false;
    }

    private OrderedDictionary<Vehicles.Item, int>? TakeClearedCargo()
    {
        var cleared = _clearedCargo;
        _clearedCargo = null;
        return cleared;
    }

    public Task DeleteVehicleStorage() => VehicleStorageDeleter?.Invoke() ?? Task.CompletedTask;

    public Task EnterStation()
    {
        if (Host?.Get<Stations.IStationDock>() is { } dock) return dock.EnterTask();

        // Without a station to dock at, the way back is a fresh launch at the station's position.
        if (GameManager.Instance is { } game)
        {
            game.Despawn();
            return game.Launch();
        }

        return Task.CompletedTask;
    }

    private static void BuildBelt(AsteroidBelt belt)
    {
        if (World.AsteroidManager.Instance is null) new GameObject("Asteroids").AddComponent<World.AsteroidManager>();
        new GameObject("Asteroid Belt " + belt.Name).AddComponent<World.AsteroidBelt>().Initialize(belt);
    }

    private static async Task LaunchAtStation(Host host)
    {
        try
        {
            if (GameManager.Instance is { } game) await game.Launch();
        }
        catch (Exception e)
        {
            host.Log.Exception(e);
        }
    }

    /// <summary>A world object from its template at <paramref name="position"/>, turned as the template is.</summary>
    private GameObject? Spawn(string templatePath, Vector2 position)
    {
        var host = Host!;
        if (templatePath.Length == 0 || !host.Resources.Exists<GameObject>(templatePath))
        {
            host.Log.Info(LogPrefix + $"No world object at '{templatePath}'.");
            return null;
        }

        var template = host.Resources.Load<GameObject>(templatePath);
        if (template is null) return null;
        var instance = EngineObject.Instantiate(template);
        instance.Transform.SetPositionAndRotation(position, template.Transform.Rotation);
        return instance;
    }
}
