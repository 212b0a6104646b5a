/*
 * Replaces the realm side of the game flow with counters and canned answers. Calls that tests care
 * about raise a count or store their argument, and the asynchronous ones return finished tasks, so
 * awaiting code carries on without a delay.
 */
using System.Numerics;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Flight;

/// <summary>A realm that records what the game flow asked of it.</summary>
internal sealed class FakeRealm : IRealmFlow
{
    public Vector2 SpawnPosition { get; set; }

    public bool IsStationOpen { get; set; }

    public int Deletes { get; private set; }

    public int StationEntries { get; private set; }

    public int Placements { get; private set; }

    public void PreInitialize()
    {
    }

    public void Initialize()
    {
    }

    public void CloseOverlay()
    {
    }

    /// <summary>
    /// Counts the request only; the vehicle is not moved.
    /// </summary>
    public void PlaceAtLaunchpad(Korvalin.Game.Vehicles.Vehicle vehicle) => Placements++;

    /// <summary>
    /// A new empty storage on each call, so nothing a caller adds carries over to the next fetch.
    /// </summary>
    public Task<OrderedDictionary<Item, int>> FetchVehicleStorage() => Task.FromResult(new OrderedDictionary<Item, int>());

    public OrderedDictionary<Item, int> LoadVehicleStorageLocal() => [];

    public Task DeleteVehicleStorage()
    {
        Deletes++;
        return Task.CompletedTask;
    }

    /// <summary>Whether launches are cleared; the keys asked about are kept.</summary>
    public bool Clears { get; set; } = true;

    public List<string> Cleared { get; } = [];

    public Task<bool> ClearLaunch(string vehicleKey)
    {
        // Stored before the answer is given, so refused launches are listed as well.
        Cleared.Add(vehicleKey);
        return Task.FromResult(Clears);
    }

    public Task EnterStation()
    {
        StationEntries++;
        return Task.CompletedTask;
    }
}
