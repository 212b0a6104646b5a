using Korvalin.Game.Vehicles;
namespace Korvalin.Game.Realm.Stations;

/// <summary>What the realm controller asks of the station screen, when the current planet has a station.</summary>
public interface IStationDock
{
    /// <summary>Puts a vehicle launched at the station on a free small pad; false when the station has no pad for it.</summary>
    bool PlaceAtLaunchpad(Vehicle vehicle);

    /// <summary>Docks the local vehicle (if any) and opens the station screen.</summary>
    Task EnterTask();
}
