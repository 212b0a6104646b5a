/*
 * Checks the cargo racks of the vehicle and the station: merging and adding, the keys they are
 * stored under, loading, purchases, losing a vehicle and carrying cargo across a jump. Realm
 * prepares the saves and the station name while the sign-in is held, then releases it so that the
 * first load uses both. Racks are ordered, so the tests compare them as lists, where a changed
 * order fails as surely as a changed count.
 */
using Korvalin.Game.Services;
using Korvalin.Game.Vehicles;
using Extensions = Korvalin.Game.Services.Extensions;

namespace Korvalin.Game.Tests.Services;

public sealed class StorageManagerTests
{
    private static readonly Item A = new("Coolant");
    private static readonly Item B = new("Copper Ore");
    private static readonly Item C = new("Circuit Board");

    /// <summary>
    /// Copper Ore is in both racks, so it becomes 1 + 3 = 4 and keeps its place from the first one;
    /// Circuit Board is new and goes to the end. The inputs are checked afterwards because the
    /// result must be a separate dictionary.
    /// </summary>
    [Fact]
    public void Merging_racks_keeps_the_order_sums_one_item_and_leaves_both_inputs_alone()
    {
        var first = new OrderedDictionary<Item, int> { [A] = 2, [B] = 1 };
        var second = new OrderedDictionary<Item, int> { [B] = 3, [C] = 4 };

        var merged = Extensions.MergeRacks(first, second);

        Assert.Equal([new(A, 2), new(B, 4), new(C, 4)], merged.ToList());
        Assert.Equal([new(A, 2), new(B, 1)], first.ToList());
        Assert.Equal([new(B, 3), new(C, 4)], second.ToList());
    }

    /// <summary>
    /// 5 - 5 leaves an entry with 0, which the lookup below needs, and 2 - 7 gives -5 without being
    /// stopped at 0. Callers have to check amounts themselves.
    /// </summary>
    [Theory]
    [InlineData(5, -5, 0)]
    [InlineData(2, -7, -5)]
    [InlineData(2, 3, 5)]
    public void Adding_to_a_rack_has_no_bound_and_keeps_empty_entries(int start, int added, int expected)
    {
        var racks = new OrderedDictionary<Item, int> { [A] = start };

        Extensions.AddRack(racks, A, added);

        Assert.Equal(expected, racks[A]);
    }

    /// <summary>
    /// Capitals are raised and blanks become underscores, so two stations whose names differ just
    /// in that way would share one storage.
    /// </summary>
    [Theory]
    [InlineData("Bhol Station", "STATION_STORAGE_BHOL_STATION")]
    [InlineData("bhol_station", "STATION_STORAGE_BHOL_STATION")]
    [InlineData("Bhol_Station", "STATION_STORAGE_BHOL_STATION")]
    [InlineData("Kest Depot", "STATION_STORAGE_KEST_DEPOT")]
    public void Station_names_differing_only_in_capitals_or_blank_against_underscore_share_one_key(string station, string key) =>
        Assert.Equal(key, StorageManager.StationStorageKey(station));

    [Fact]
    public void A_player_without_stored_vehicle_storage_gets_empty_racks_and_stored_racks_load_in_order()
    {
        // The JSON names Copper Ore before Coolant, and the racks must keep that order instead of
        // sorting by name.
        using var game = Realm(save => save["STATION_STORAGE_KEST_DEPOT"] = "{\"Copper Ore\":3,\"Coolant\":1}");

        Assert.Empty(game.Storage.VehicleRacks);
        Assert.Equal([new(B, 3), new(A, 1)], game.Storage.StationRacks.ToList());
    }

    [Fact]
    public void A_purchase_shows_the_station_storage_the_backend_answered_with()
    {
        using var game = Realm(save => save["STATION_STORAGE_KEST_DEPOT"] = "{\"Coolant\":1}");
        var wire = new Item("Copper Wire");

        var result = game.Result(() => game.Services.Economy.Buy("Kest Depot", "Copper Wire", null, 2));

        Assert.True(result.Done, result.Reason);
        // Coolant was there before the purchase and stays first; the bought item is added after
        // it, just as in the stored text.
        Assert.Equal([new(A, 1), new(wire, 2)], game.Storage.StationRacks.ToList());
        Assert.Equal("{\"Coolant\":1,\"Copper Wire\":2}", game.Backend.Saves["STATION_STORAGE_KEST_DEPOT"]);
    }

    /// <summary>
    /// The three cases fail at different points: an item the game does not know, a count given as
    /// text, and text that is no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"Unobtainium\":3}")]
    [InlineData("{\"Coolant\":\"3\"}")]
    [InlineData("not json")]
    public void An_unreadable_storage_keeps_the_racks_in_memory_and_reports_the_cloud_save_service(string stored)
    {
        using var game = Realm(save => save["VEHICLE_STORAGE"] = "{\"Coolant\":4}");
        game.Backend.Saves["VEHICLE_STORAGE"] = stored;

        game.Call(() => game.Storage.FetchVehicleStorage());

        Assert.Equal([new(A, 4)], game.Storage.VehicleRacks.ToList());
        Assert.Equal("Cloud Save service connection failed.", game.Network!.DisconnectedDialogReason);
    }

    [Fact]
    public void A_lost_vehicle_loses_its_cargo_only_once_the_backend_says_so()
    {
        using var game = Realm(save => save["VEHICLE_STORAGE"] = "{\"Coolant\":4}");
        // While the backend refuses, the cargo must stay in memory, since the stored copy still
        // exists. The loading count must return to 0 even so, or the overlay would stay open.
        game.Backend.Failing.Add("Realm");

        game.Call(() => game.Services.Economy.Lost());
        Assert.Equal([new(A, 4)], game.Storage.VehicleRacks.ToList());
        Assert.Equal(0, game.Services.LoadingInstances);

        game.Backend.Failing.Remove("Realm");
        game.Call(() => game.Services.Economy.Lost());
        Assert.Empty(game.Storage.VehicleRacks);
        Assert.False(game.Backend.Saves.ContainsKey("VEHICLE_STORAGE"));
    }

    [Fact]
    public void The_cargo_kept_across_a_jump_is_given_once()
    {
        using var game = Realm();
        game.Host.Run(() => game.Storage.SaveVehicleStorageLocal(new OrderedDictionary<Item, int> { [B] = 5, [A] = 1 }));
        Assert.Equal("{\"Copper Ore\":5,\"Coolant\":1}", game.Host.Preferences.GetString(StorageManager.LocalVehicleStorageKey));

        // The first read hands over the cargo and uses it up; a second one that still found it
        // would duplicate the items.
        var first = game.Host.Run(game.Storage.LoadVehicleStorageLocal);
        var second = game.Host.Run(game.Storage.LoadVehicleStorageLocal);

        Assert.Equal([new(B, 5), new(A, 1)], first.ToList());
        Assert.Empty(second);
    }

    private static ServicesGame Realm(Action<FakeCloudBackend.SaveView>? stored = null)
    {
        var game = ServicesGame.Start(ServicesGame.RealmScene, signedIn: false);
        stored?.Invoke(game.Backend.Saves);
        // Set before the sign-in is released, because the load builds the station's storage key
        // from this name.
        game.Storage.StationNameSource = () => "Kest Depot";
        game.Backend.SignInGate!.SetResult();
        game.Host.RunFrames(3);
        return game;
    }
}
