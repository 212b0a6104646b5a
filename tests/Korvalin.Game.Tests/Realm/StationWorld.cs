using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;
using Korvalin.Game.Realm;
using Korvalin.Game.Realm.Stations;
using Korvalin.Game.Services;
using Korvalin.Game.Tests.Services;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.Realm;

/// <summary>
/// A realm scene on the fake cloud backend with Bhol's station built from its template at the realm's station
/// position, a local player and the station screen; the saved vehicle "Launch" is written on request.
/// </summary>
internal sealed class StationWorld : IDisposable
{
    public const string StationName = "Bhol Station";

    private StationWorld(ServicesGame game, bool withRealm)
    {
        Game = game;
        Storage.StationNameSource = () => StationName;
        Host.Run(() =>
        {
            if (withRealm)
            {
                var realm = new GameObject("Realm", Host).AddComponent<RealmManager>();
                Storage.Attach(realm);
            }

            NetworkManager.Instance!.AddLocalPlayer("Ada");
            Host.Preferences.SetString(Korvalin.Game.Gameplay.MainMenu.Settings.UsernameKey, "Ada");
            var content = RealmContent.Of(Host);
            var template = Host.Resources.Load<GameObject>("Station Prefabs/" + StationName) ?? throw new InvalidOperationException(string.Join("; ", Host.LogEntries.Select(e => e.Message)));
            var stationObject = EngineObject.Instantiate(template);
            stationObject.Transform.Position = RealmManager.StationPosition;
            var station = stationObject.GetComponent<Station>()!;
            station.Initialize(content.FindPlanet(RealmContent.StartingPlanet)!);
            Station = station;
        });
        Host.RunFrames(2);
    }

    public ServicesGame Game { get; }

    public HeadlessHost Host => Game.Host;

    public FakeCloudBackend Backend => Game.Backend;

    public StorageManager Storage => Game.Storage;

    public Station Station { get; private set; } = null!;

    public StationManager Manager => Host.Get<StationManager>()!;

    public Korvalin.Game.Vehicles.Vehicle? LocalVehicle => Host.Get<GameManager>()!.LocalVehicle;

    /// <summary>The station world; with the realm controller when <paramref name="withRealm"/>, so the game flow reaches the station through it.</summary>
    public static StationWorld Start(bool withRealm = false) => new(ServicesGame.Start(ServicesGame.RealmScene), withRealm);

    public static Item Cargo(string name) => new(name);

    /// <summary>Saves "Launch" made of the given blocks, one per cell along a row (the core first).</summary>
    public void SaveLaunch(params string[] blocks) => SaveLaunchAt([.. blocks.Select((name, i) => (name, new Vector2(i, 0)))]);

    /// <summary>Saves "Launch" made of the given blocks at the given cells.</summary>
    public void SaveLaunchAt(params (string Name, Vector2 Cell)[] blocks)
    {
        var data = new VehicleData { Name = SaveNames.Launch };
        foreach (var (name, cell) in blocks) data.VehicleBlocksData.Add(new VehicleBlockData { Name = name, Position = cell });
        Host.Run(() =>
        {
            var directory = SaveLoad.VehiclesDirectory(Host)!;
            Directory.CreateDirectory(directory);
            File.WriteAllText(Path.Combine(directory, SaveNames.Launch + SaveLoad.VehicleExtension), VehicleJson.ToVehicleText(data, VehicleKeys.Of(Host)!));
        });
    }

    /// <summary>Stores the pilot's count of a block template as the backend keeps it (the guaranteed amount still applies), and loads it.</summary>
    public void Own(string block, int count)
    {
        Backend.Saves["INVENTORY"] = "{\"" + block + "\":" + count + "}";
        Call(() => Game.Inventory.FetchInventory());
    }

    /// <summary>Puts cargo in the vehicle storage as the backend keeps it, and loads it.</summary>
    public void StoreVehicleCargo(params (string Item, int Amount)[] cargo)
    {
        Backend.Saves[StorageManager.VehicleStorageKey] = Json(cargo);
        Call(() => Storage.FetchVehicleStorage());
    }

    /// <summary>Puts cargo in this station's storage as the backend keeps it, and loads both storages.</summary>
    public void StoreStationCargo(params (string Item, int Amount)[] cargo)
    {
        Backend.Saves[StorageManager.StationStorageKey(StationName)] = Json(cargo);
        Call(() => Storage.Initialize());
    }

    /// <summary>The station's own offer of an item or block.</summary>
    public Korvalin.Game.Realm.Scriptables.Station.Trade Offer(string name, Korvalin.Game.Realm.Scriptables.TransactionType type) =>
        Station.StationObject!.Trades.First(t => t.Name == name && t.TransactionType == type);

    private static string Json((string Item, int Amount)[] cargo) => "{" + string.Join(",", cargo.Select(c => "\"" + c.Item + "\":" + c.Amount)) + "}";

    public void Call(Func<Task> operation) => Game.Call(operation);

    public void Dispose() => Game.Dispose();
}
