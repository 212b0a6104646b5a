using System.Numerics;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Gameplay;

/// <summary>
/// What the game flow needs from the realm (its world, stations and cloud storage), registered with the host by the
/// realm controller. Without one, realm steps are skipped.
/// </summary>
public interface IRealmFlow
{
    /// <summary>Where a vehicle arriving from a jump appears; (0, 0) when the player is not arriving from a jump.</summary>
    Vector2 SpawnPosition { get; set; }

    /// <summary>True while the station's main panel is open.</summary>
    bool IsStationOpen { get; }

    /// <summary>Prepares the world before anything is launched.</summary>
    void PreInitialize();

    /// <summary>Finishes the realm's set-up after the launch.</summary>
    void Initialize();

    /// <summary>Closes the realm panel (the map).</summary>
    void CloseOverlay();

    /// <summary>Places a vehicle launched at a station on the launch pad for its size.</summary>
    void PlaceAtLaunchpad(Vehicle vehicle);

    /// <summary>The cargo the cloud keeps for the vehicle.</summary>
    Task<OrderedDictionary<Item, int>> FetchVehicleStorage();

    /// <summary>The cargo kept on this device across a jump.</summary>
    OrderedDictionary<Item, int> LoadVehicleStorageLocal();

    /// <summary>Discards the cargo kept for the vehicle (it was lost with the vehicle).</summary>
    Task DeleteVehicleStorage();

    /// <summary>Whether the backend clears this vehicle to fly here; false means it must not be built.</summary>
    Task<bool> ClearLaunch(string vehicleKey);

    /// <summary>Takes the player into the nearest station.</summary>
    Task EnterStation();
}
