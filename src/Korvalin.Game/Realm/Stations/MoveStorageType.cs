namespace Korvalin.Game.Realm.Stations;

/// <summary>The direction of a cargo transfer on the market page.</summary>
public enum MoveStorageType
{
    VehicleStorageToStationStorage = 0,
    StationStorageToVehicleStorage = 1,
}
