using Korvalin.Engine.Objects;
using Korvalin.Game.Realm;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Services;

/// <summary>
/// Realm cargo in the cloud: the vehicle storage (what the vehicle takes along from a station) under
/// "VEHICLE_STORAGE", and the storage at the current station under "STATION_STORAGE_" + the station's key name; plus
/// the device-local copy of a vehicle's cargo across a jump. The backend alone changes the stored racks (trades,
/// moves, docking, launches); this controller loads them and shows what the backend answered.
/// </summary>
public sealed class StorageManager : Behaviour
{
    public const string VehicleStorageKey = "VEHICLE_STORAGE";
    public const string StationStoragePrefix = "STATION_STORAGE_";
    public const string StationStorageMarker = "STATION_STORAGE";
    public const string LocalVehicleStorageKey = "realm.vehicleStorage";
    public const string FailedText = "Cloud Save service connection failed.";

    public static StorageManager? Instance => Host.CurrentOrNull?.Get<StorageManager>();

    public OrderedDictionary<Item, int> VehicleRacks { get; private set; } = [];

    public OrderedDictionary<Item, int> StationRacks { get; private set; } = [];

    /// <summary>The current station's name; by default the station of the realm's current planet.</summary>
    public Func<string?>? StationNameSource { get; set; }

    /// <summary>The cloud key of a station's storage: blanks become "_", then everything is in capitals.</summary>
    public static string StationStorageKey(string stationName)
    {
        ArgumentNullException.ThrowIfNull(stationName);
        return StationStoragePrefix + stationName.Replace(' ', '_').ToUpperInvariant();
    }

    public async Task Initialize()
    {
        await FetchVehicleStorage();
        await FetchStationStorage();
    }

    public OrderedDictionary<Item, int> GetVehicleStorage() => VehicleRacks;

    public OrderedDictionary<Item, int> GetStationStorage() => StationRacks;

    /// <summary>True once the vehicle storage was loaded or answered by the backend; a failed load leaves it false and the racks as they were.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Loads the vehicle storage; empty racks when none is stored.</summary>
    public async Task FetchVehicleStorage()
    {
        if (await FetchRacks(VehicleStorageKey) is { } racks)
        {
            VehicleRacks = racks;
            IsLoaded = true;
        }
    }

    /// <summary>Shows the vehicle storage the backend answered with.</summary>
    public void ShowVehicleStorage(OrderedDictionary<string, int> stored)
    {
        ArgumentNullException.ThrowIfNull(stored);
        VehicleRacks = FromDocument(stored);
        IsLoaded = true;
    }

    /// <summary>Shows the current station's storage the backend answered with.</summary>
    public void ShowStationStorage(OrderedDictionary<string, int> stored)
    {
        ArgumentNullException.ThrowIfNull(stored);
        StationRacks = FromDocument(stored);
    }

    /// <summary>The racks of a document the backend sent, leaving out (and logging) names no item has.</summary>
    public OrderedDictionary<Item, int> FromDocument(OrderedDictionary<string, int> stored)
    {
        ArgumentNullException.ThrowIfNull(stored);
        var items = RealmContent.Of(Host!).Items;
        var racks = new OrderedDictionary<Item, int>();
        foreach (var (name, amount) in stored)
        {
            if (items.FirstOrDefault(i => i.Name == name)?.Cargo is { } item) Extensions.AddRack(racks, item, amount);
            else Host!.Log.Warning(ServicesManager.LogPrefix + "The backend named an unknown item '" + Utils.SafeString(name) + "'.");
        }

        return racks;
    }

    /// <summary>Keeps the racks on this device for the jump to another planet.</summary>
    public void SaveVehicleStorageLocal(OrderedDictionary<Item, int> racks)
    {
        ArgumentNullException.ThrowIfNull(racks);
        Host!.Preferences.SetString(LocalVehicleStorageKey, Extensions.ToJson(Extensions.SerializeRacks(racks)));
    }

    /// <summary>Takes the racks kept across a jump (removing them from the device); empty racks when there are none or they are unreadable.</summary>
    public OrderedDictionary<Item, int> LoadVehicleStorageLocal()
    {
        var host = Host!;
        var text = host.Preferences.GetString(LocalVehicleStorageKey, "");
        host.Preferences.DeleteKey(LocalVehicleStorageKey);
        if (text.Length == 0) return [];
        try
        {
            return DeserializeRacks(text);
        }
        catch (FormatException e)
        {
            host.Log.Warning(ServicesManager.LogPrefix + "The cargo kept across the jump is unreadable and was dropped: " + e.Message);
            return [];
        }
    }

    /// <summary>Gives the realm controller of a new scene its ways to the cloud cargo.</summary>
    public void Attach(RealmManager realm)
    {
        ArgumentNullException.ThrowIfNull(realm);
        realm.VehicleStorageSource = async () =>
        {
            await FetchVehicleStorage();
            return VehicleRacks;
        };
        realm.LocalVehicleStorageSource = LoadVehicleStorageLocal;
        realm.VehicleStorageDeleter = async () =>
        {
            // The vehicle was lost: the backend forgets its cargo; until it answers, the racks here stay as they were.
            if (Host?.Get<ServicesManager>()?.Economy is { } economy) await economy.Lost();
        };
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);

    private async Task FetchStationStorage()
    {
        if (CurrentStationName() is not { } station)
        {
            StationRacks = [];
            return;
        }

        if (await FetchRacks(StationStorageKey(station)) is { } racks) StationRacks = racks;
    }

    /// <summary>The racks stored under a key (empty when absent), or null after a failure.</summary>
    private async Task<OrderedDictionary<Item, int>?> FetchRacks(string key)
    {
        var host = Host!;
        try
        {
            var stored = await host.Get<ServicesManager>()!.Backend.LoadAsync(new HashSet<string>(StringComparer.Ordinal) { key });
            return stored.TryGetValue(key, out var text) ? DeserializeRacks(text) : [];
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ServicesManager.ReportFailure(host, FailedText, e);
            return null;
        }
    }

    /// <summary>Reads a racks document; a member that names no item makes the whole read fail.</summary>
    private OrderedDictionary<Item, int> DeserializeRacks(string json)
    {
        var items = RealmContent.Of(Host!).Items;
        var racks = new OrderedDictionary<Item, int>();
        foreach (var (name, amount) in Extensions.ReadDocument(json))
        {
            var item = items.FirstOrDefault(i => i.Name == name)?.Cargo ?? throw new FormatException("no item is named '" + Utils.SafeString(name) + "'");
            Extensions.AddRack(racks, item, amount);
        }

        return racks;
    }

    /// <summary>The current station's name (whose storage <see cref="StationRacks"/> holds), or null away from any station.</summary>
    public string? CurrentStationName() =>
        StationNameSource is { } source ? source() : Host!.Get<RealmManager>()?.ActivePlanetObject?.Station?.Name;
}
