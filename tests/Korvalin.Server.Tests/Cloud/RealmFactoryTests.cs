/*
 * Exercises the craft operation end to end: a test starts a server, signs in a pilot, lets
 * MineAsync fill the vehicle with raw goods, then posts a craft and checks the answer and what is
 * stored afterwards. Order matters, because the pilot has to be docked with the goods before
 * crafting, and MineAsync leaves that state behind. Amounts are picked so that a wrong source, a
 * second application or a partial change shows up in the final numbers. A request id is tied to
 * its first answer, so a test reuses one only to provoke a replay.
 */
using System.Net;

namespace Korvalin.Server.Tests.Cloud;

/// <summary>Crafting at a station's factory over HTTP, on SQLite and on PostgreSQL.</summary>
public sealed class RealmFactoryTests
{
    private const string Station = TestEconomy.Station;
    /// <summary>
    /// Save key that holds what the pilot stores at Station. LoadAsync is asked for it by name, so
    /// it has to match the key the server writes.
    /// </summary>
    private const string StationKey = "STATION_STORAGE_TEST_STATION";

    /// <summary>
    /// One row for each database, so a theory fed from here runs twice. It is public and static
    /// because MemberData requires that.
    /// </summary>
    public static TheoryData<string> Databases => [RealmServer.Sqlite, RealmServer.Postgres];

    /// <summary>
    /// Four ore and two ice are mined and two ore moved away, which leaves 2 ore and 2 ice in the
    /// vehicle and 2 ore at the station. The craft needs 3 ore, more than the vehicle has, so both
    /// sources must contribute: the vehicle ends with 1 ice, the station with 1 ore.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases))]
    public async Task A_craft_takes_the_goods_from_the_vehicle_first_then_the_station_and_adds_the_block(string database)
    {
        await using var server = await RealmServer.StartAsync(database);
        var pilot = await server.Cloud.SignInAsync();
        await MineAsync(server, pilot.Token, ("Iron Ore", 4), ("Ice", 2));
        await server.Cloud.RealmAsync(pilot.Token, "move", new { requestId = "ore-to-station", station = Station, item = "Iron Ore", quantity = 2, to = "station" });

        // A storage block takes 3 ore and 1 ice: 2 ore from the vehicle, the third from the station.
        var (status, reply) = await server.Cloud.RealmAsync(pilot.Token, "craft", new { requestId = "craft-storage", station = Station, block = "Storage", quantity = 1 });

        Assert.True(status == HttpStatusCode.OK, reply.GetRawText());
        Assert.Equal("Storage", reply.GetProperty("crafted").GetString());
        Assert.Equal("{\"Ice\":1}", reply.GetProperty("vehicleStorage").GetRawText());
        Assert.Equal("{\"Iron Ore\":1}", reply.GetProperty("stationStorage").GetRawText());
        Assert.Equal(1, reply.GetProperty("inventory").GetProperty("Storage").GetInt64());
        // Reading the saves separately shows that the reply matches what was stored, not just what
        // was computed for the answer.
        var saves = await server.Cloud.LoadAsync(pilot.Token, "INVENTORY", "VEHICLE_STORAGE", StationKey);
        Assert.Equal("{\"Storage\":1}", saves["INVENTORY"]);
        Assert.Equal("{\"Ice\":1}", saves["VEHICLE_STORAGE"]);
        Assert.Equal("{\"Iron Ore\":1}", saves[StationKey]);
        // Crafting is paid in goods alone, so the starting 250 credits remain.
        Assert.Equal(250, await server.Cloud.CreditsAsync(pilot.Token));
    }

    /// <summary>
    /// Two crafts that build on each other: four ice become two gel, then one gel and two bought
    /// storage blocks become a jump drive. Items land in the station storage and blocks in the
    /// inventory, so the second craft has to draw from both places.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases))]
    public async Task A_crafted_item_goes_to_the_station_storage_and_crafted_parts_make_a_block_of_owned_blocks(string database)
    {
        await using var server = await RealmServer.StartAsync(database);
        var pilot = await server.Cloud.SignInAsync();
        await MineAsync(server, pilot.Token, ("Ice", 4));

        var (status, reply) = await server.Cloud.RealmAsync(pilot.Token, "craft", new { requestId = "craft-gel", station = Station, item = "Gel", quantity = 2 });
        Assert.True(status == HttpStatusCode.OK, reply.GetRawText());
        Assert.Equal(2, reply.GetProperty("stationStorage").GetProperty("Gel").GetInt64());
        // Two gel use up all 4 ice, which is 2 ice apiece.
        Assert.Empty(reply.GetProperty("vehicleStorage").EnumerateObject());

        // A jump drive takes a gel and two storage blocks out of the inventory.
        await server.Cloud.RealmAsync(pilot.Token, "buy", new { requestId = "buy-two-storage", station = Station, block = "Storage", quantity = 2 });
        (status, reply) = await server.Cloud.RealmAsync(pilot.Token, "craft", new { requestId = "craft-drive", station = Station, block = "Jump Drive", quantity = 1 });

        Assert.True(status == HttpStatusCode.OK, reply.GetRawText());
        // Comparing the whole object proves that both storage blocks were consumed; checking only
        // the Jump Drive count would miss leftovers.
        Assert.Equal("{\"Jump Drive\":1}", reply.GetProperty("inventory").GetRawText());
        Assert.Equal("{\"Gel\":1}", reply.GetProperty("stationStorage").GetRawText());
        // Two storage blocks at 100 credits bring 250 down to 50, and neither craft charges
        // anything.
        Assert.Equal(50, await server.Cloud.CreditsAsync(pilot.Token));
    }

    /// <summary>
    /// Refused crafts with the status and exact text expected. A quantity of 0, -3 or 0.5 or an
    /// unknown field answers BadRequest, while a readable request that the rules reject answers
    /// Conflict; so does a missing quantity. The shortage texts follow from the 2 ore and 2 ice the
    /// test mines: three storage blocks need 9 ore and 3 ice, so 7 ore and 1 ice are missing.
    /// PostgreSQL repeats two of the SQLite rows.
    /// </summary>
    public static TheoryData<string, object, HttpStatusCode, string> Hostile => new()
    {
        { RealmServer.Sqlite, new { requestId = "forged-1", station = Station, block = "Core", quantity = 1 }, HttpStatusCode.Conflict, "The factory of Test Station does not make Core." },
        { RealmServer.Sqlite, new { requestId = "forged-2", station = Station, item = "Gold", quantity = 1 }, HttpStatusCode.Conflict, "The factory of Test Station does not make Gold." },
        { RealmServer.Sqlite, new { requestId = "forged-3", station = Station, item = "Storage", quantity = 1 }, HttpStatusCode.Conflict, "The factory of Test Station does not make Storage." },
        { RealmServer.Sqlite, new { requestId = "forged-4", station = Station, item = "Gel", block = "Storage", quantity = 1 }, HttpStatusCode.Conflict, "Name either the \"item\" or the \"block\" to craft." },
        { RealmServer.Sqlite, new { requestId = "forged-5", station = TestEconomy.OtherStation, block = "Storage", quantity = 1 }, HttpStatusCode.Conflict, "You are docked at Test Station, not at Far Depot." },
        { RealmServer.Sqlite, new { requestId = "forged-6", station = "Nowhere", block = "Storage", quantity = 1 }, HttpStatusCode.Conflict, "There is no station 'Nowhere'." },
        { RealmServer.Sqlite, new { requestId = "forged-7", station = Station, block = "Storage", quantity = 0 }, HttpStatusCode.BadRequest, "The \"quantity\" must be at least 1." },
        { RealmServer.Sqlite, new { requestId = "forged-8", station = Station, block = "Storage", quantity = -3 }, HttpStatusCode.BadRequest, "The \"quantity\" must be at least 1." },
        { RealmServer.Sqlite, new { requestId = "forged-9", station = Station, block = "Storage", quantity = 0.5 }, HttpStatusCode.BadRequest, "The \"quantity\" must be a whole number." },
        { RealmServer.Sqlite, new { requestId = "forged-10", station = Station, block = "Storage" }, HttpStatusCode.Conflict, "A \"quantity\" of at least 1 is needed." },
        { RealmServer.Sqlite, new { requestId = "forged-11", station = Station, block = "Storage", quantity = 100_001 }, HttpStatusCode.Conflict, "At most 100000 can change hands at once." },
        { RealmServer.Sqlite, new { requestId = "forged-12", station = Station, block = "Storage", quantity = 1, itemsRequired = Array.Empty<string>() }, HttpStatusCode.BadRequest, "Unknown field 'itemsRequired'." },
        { RealmServer.Sqlite, new { requestId = "forged-13", station = Station, block = "Storage", quantity = 3 }, HttpStatusCode.Conflict, "Not enough to craft 3 × Storage; missing 7 × Iron Ore, 1 × Ice." },
        { RealmServer.Sqlite, new { requestId = "forged-14", station = Station, block = "Pulse Laser", quantity = 1 }, HttpStatusCode.Conflict, "Not enough to craft 1 × Pulse Laser; missing 1 × Drill (beyond the 1 every pilot keeps)." },
        { RealmServer.Sqlite, new { requestId = "forged-15", station = Station, block = "Jump Drive", quantity = 1 }, HttpStatusCode.Conflict, "Not enough to craft 1 × Jump Drive; missing 1 × Gel, 2 × Storage." },
        { RealmServer.Postgres, new { requestId = "forged-1", station = Station, block = "Core", quantity = 1 }, HttpStatusCode.Conflict, "The factory of Test Station does not make Core." },
        { RealmServer.Postgres, new { requestId = "forged-13", station = Station, block = "Storage", quantity = 3 }, HttpStatusCode.Conflict, "Not enough to craft 3 × Storage; missing 7 × Iron Ore, 1 × Ice." },
    };

    /// <summary>
    /// Runs against a pilot who holds goods, so a refusal that had already taken some of them would
    /// be noticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_or_impossible_craft_is_refused_with_its_reason_and_changes_nothing(string database, object request, HttpStatusCode expected, string reason)
    {
        await using var server = await RealmServer.StartAsync(database);
        var pilot = await server.Cloud.SignInAsync();
        await MineAsync(server, pilot.Token, ("Iron Ore", 2), ("Ice", 2));
        // The snapshot is taken after mining and before the request, so that the comparison below
        // covers just the refused craft.
        var before = await server.Cloud.LoadAsync(pilot.Token, "INVENTORY", "VEHICLE_STORAGE", StationKey);

        var (status, reply) = await server.Cloud.RealmAsync(pilot.Token, "craft", request);

        Assert.Equal(expected, status);
        // The text is compared in full, including the missing amounts, so rewording a refusal on
        // the server means changing the row as well.
        Assert.Equal(reason, reply.GetProperty("error").GetString());
        Assert.Equal(before, await server.Cloud.LoadAsync(pilot.Token, "INVENTORY", "VEHICLE_STORAGE", StationKey));
        Assert.Equal(250, await server.Cloud.CreditsAsync(pilot.Token));
    }

    /// <summary>
    /// The 3 ore and 1 ice are exactly one storage block's worth, so a shortage cannot explain the
    /// refusal; the location code confirms that being away from the station is the reason.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases))]
    public async Task A_craft_while_flying_is_refused(string database)
    {
        await using var server = await RealmServer.StartAsync(database);
        var pilot = await server.Cloud.SignInAsync();
        await MineAsync(server, pilot.Token, ("Iron Ore", 3), ("Ice", 1));
        await server.Cloud.RealmAsync(pilot.Token, "launch", new { requestId = "launch-away", station = Station, vehicleKey = TestEconomy.Vehicle("Core", "Drill") });

        var (status, reply) = await server.Cloud.RealmAsync(pilot.Token, "craft", new { requestId = "craft-in-flight", station = Station, block = "Storage", quantity = 1 });

        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("location", reply.GetProperty("code").GetString());
        // No INVENTORY entry at all is expected, since no block was ever added; a key without a
        // save is left out of the result.
        Assert.False((await server.Cloud.LoadAsync(pilot.Token, "INVENTORY")).ContainsKey("INVENTORY"));
    }

    /// <summary>
    /// Six ore and two ice would pay for two crafts, so applying the replay by mistake would
    /// succeed and show as two storage blocks. One application leaves 3 ore and 1 ice.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases))]
    public async Task A_replayed_craft_gets_the_first_answer_and_takes_the_goods_once(string database)
    {
        await using var server = await RealmServer.StartAsync(database);
        var pilot = await server.Cloud.SignInAsync();
        await MineAsync(server, pilot.Token, ("Iron Ore", 6), ("Ice", 2));
        var request = new { requestId = "craft-once-1", station = Station, block = "Storage", quantity = 1 };

        var first = await server.Cloud.RealmAsync(pilot.Token, "craft", request);
        var again = await server.Cloud.RealmAsync(pilot.Token, "craft", request);
        // Same id with a different quantity, which is no true replay. The remaining 3 ore and 1
        // ice would not cover two blocks either, so the error text is needed to tell the reuse
        // refusal from a shortage.
        var forged = await server.Cloud.RealmAsync(pilot.Token, "craft", new { requestId = "craft-once-1", station = Station, block = "Storage", quantity = 2 });

        Assert.Equal(HttpStatusCode.OK, again.Status);
        // The raw JSON is compared, so the replay has to repeat the first answer character for
        // character.
        Assert.Equal(first.Body.GetRawText(), again.Body.GetRawText());
        Assert.Equal(HttpStatusCode.Conflict, forged.Status);
        Assert.Equal(Korvalin.Server.Cloud.Realm.RealmOperations.RequestReusedText, forged.Body.GetProperty("error").GetString());
        var saves = await server.Cloud.LoadAsync(pilot.Token, "INVENTORY", "VEHICLE_STORAGE");
        Assert.Equal("{\"Storage\":1}", saves["INVENTORY"]);
        Assert.Equal("{\"Iron Ore\":3,\"Ice\":1}", saves["VEHICLE_STORAGE"]);
    }

    /// <summary>
    /// There are goods for one craft and six requests: whichever is applied first uses everything
    /// up, and the others must see that instead of the old stock.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases))]
    public async Task Of_two_crafts_at_once_that_the_goods_allow_only_once_exactly_one_succeeds(string database)
    {
        await using var server = await RealmServer.StartAsync(database);
        var pilot = await server.Cloud.SignInAsync();
        await MineAsync(server, pilot.Token, ("Iron Ore", 3), ("Ice", 1));

        // Different ids keep the requests from being treated as replays of one another. ToArray
        // runs the lazy Select at once, so all six calls are started before the wait.
        var crafts = Enumerable.Range(0, 6).Select(i => server.Cloud.RealmAsync(pilot.Token, "craft", new { requestId = "device-" + i + "-craft", station = Station, block = "Storage", quantity = 1 })).ToArray();
        var answers = await Task.WhenAll(crafts);

        Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
        // A losing request must end as an ordinary Conflict, not as a server error caused by the
        // competing writes.
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal(HttpStatusCode.Conflict, a.Status));
        Assert.Equal("{\"Storage\":1}", (await server.Cloud.LoadAsync(pilot.Token, "INVENTORY"))["INVENTORY"]);
    }

    /// <summary>Launches a drilling vehicle (its core holds 10) and docks with the cargo, mined over enough time to count.</summary>
    private static async Task MineAsync(RealmServer server, string token, params (string Item, int Amount)[] cargo)
    {
        // A new id for each call lets a test mine more than once without hitting a remembered
        // answer. With the one-letter prefix it has 33 characters, inside the 8 to 64 the server
        // accepts.
        var id = Guid.NewGuid().ToString("N");
        var (status, reply) = await server.Cloud.RealmAsync(token, "launch", new { requestId = "l" + id, station = Station, vehicleKey = TestEconomy.Vehicle("Core", "Drill") });
        Assert.True(status == HttpStatusCode.OK, reply.GetRawText());
        // Mined amounts are limited by flight time, so the clock has to move between launch and
        // dock.
        server.Time.Advance(TimeSpan.FromMinutes(1));
        (status, reply) = await server.Cloud.RealmAsync(token, "dock", new { requestId = "d" + id, station = Station, cargo = cargo.ToDictionary(c => c.Item, c => c.Amount) });
        Assert.True(status == HttpStatusCode.OK, reply.GetRawText());
        // Dock can answer OK and still drop part of the cargo, so the total is checked too. More
        // than the core's 10 units would fail here, and an item named twice already throws in
        // ToDictionary.
        Assert.Equal(cargo.Sum(c => c.Amount), reply.GetProperty("vehicleStorage").EnumerateObject().Sum(p => p.Value.GetInt64()));
    }
}
