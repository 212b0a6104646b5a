/*
 * Drives the realm operations through a running server and checks replies, stored saves and
 * credits against each other. A test starts its own server, signs in a pilot with 250 credits and,
 * where it needs goods to sell or lose, calls LaunchWithCargoAsync, which moves the server's clock
 * by a minute between launch and dock. Earlier steps set up later ones, so many expected balances
 * are running totals. A request id is spent by its first answer, even a refusal, so an attempt
 * that should be judged anew needs another id. The last tests cover save deletion, token rotation
 * and the daily sign-in limit.
 */
using System.Net;
using System.Text.Json;
using Korvalin.Server.Cloud;

namespace Korvalin.Server.Tests.Cloud;

/// <summary>The realm operations over HTTP, each case on SQLite and on PostgreSQL.</summary>
public sealed class RealmOperationsTests
{
    private const string Station = TestEconomy.Station;

    /// <summary>
    /// MemberData runs a theory once per row, here once per database. The tests marked Fact start
    /// on SQLite alone.
    /// </summary>
    public static TheoryData<string> Databases => [RealmServer.Sqlite, RealmServer.Postgres];

    /// <summary>
    /// Prices may be fractions but balances are whole, so rounding goes against the pilot in both
    /// directions. The running balance is 250, then 248 after three gel, 247 after one more, 147
    /// after the storage block at 100, and 166 after the ice sale.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases))]
    public async Task Buying_rounds_the_total_up_and_selling_rounds_it_down_in_whole_credits(string database)
    {
        await using var server = await RealmServer.StartAsync(database);
        var pilot = await server.Cloud.SignInAsync();

        // 3 gel at 0.5 cost 2 (not 1.5, and never 0); 1 gel costs 1.
        var (status, reply) = await server.Cloud.RealmAsync(pilot.Token, "buy", new { requestId = "buy-gel-1", station = Station, item = "Gel", quantity = 3 });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(2, reply.GetProperty("cost").GetInt64());
        Assert.Equal(248, reply.GetProperty("credits").GetInt64());
        Assert.Equal(3, reply.GetProperty("stationStorage").GetProperty("Gel").GetInt64());
        (_, reply) = await server.Cloud.RealmAsync(pilot.Token, "buy", new { requestId = "buy-gel-2", station = Station, item = "Gel", quantity = 1 });
        // Half a credit rounds up to 1, so buying gel one at a time costs more than buying it
        // together, and a single cheap unit is not free.
        Assert.Equal(1, reply.GetProperty("cost").GetInt64());

        // A block goes to the inventory, on top of the guaranteed amount.
        (_, reply) = await server.Cloud.RealmAsync(pilot.Token, "buy", new { requestId = "buy-storage", station = Station, block = "Storage", quantity = 1 });
        Assert.Equal(1, reply.GetProperty("inventory").GetProperty("Storage").GetInt64());
        Assert.Equal(147, reply.GetProperty("credits").GetInt64());

        // Ice at 6.5: three pay 19 (not 19.5).
        (_, reply) = await server.Cloud.RealmAsync(pilot.Token, "dock", new { requestId = "dock-first", station = Station });
        // The ice has to come from a flight, because a sale needs goods the pilot already holds.
        await LaunchWithCargoAsync(server, pilot.Token, ("Ice", 3));
        (status, reply) = await server.Cloud.RealmAsync(pilot.Token, "sell", new { requestId = "sell-ice", station = Station, item = "Ice", quantity = 3 });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(19, reply.GetProperty("paid").GetInt64());
        Assert.Equal(166, reply.GetProperty("credits").GetInt64());
        // The three ice were all in the vehicle, so the sale leaves its storage as an empty
        // object, without an entry of 0.
        Assert.Empty(reply.GetProperty("vehicleStorage").EnumerateObject());
    }

    /// <summary>
    /// Both storages hold 3 ore before the sale, which makes the order visible: five units take all
    /// 3 from the vehicle and 2 from the station, leaving 1 there. Taking from the station first
    /// would leave that 1 in the vehicle.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases))]
    public async Task A_sale_takes_from_the_vehicle_first_then_the_station(string database)
    {
        await using var server = await RealmServer.StartAsync(database);
        var pilot = await server.Cloud.SignInAsync();
        await LaunchWithCargoAsync(server, pilot.Token, ("Iron Ore", 3));
        // Emptying the vehicle into the station lets the second flight bring another 3 ore, so
        // that the two storages are filled separately.
        await server.Cloud.RealmAsync(pilot.Token, "move", new { requestId = "to-the-station", station = Station, item = "Iron Ore", quantity = 3, to = "station" });
        await LaunchWithCargoAsync(server, pilot.Token, ("Iron Ore", 3));

        var (status, reply) = await server.Cloud.RealmAsync(pilot.Token, "sell", new { requestId = "sell-five", station = Station, item = "Iron Ore", quantity = 5 });

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Empty(reply.GetProperty("vehicleStorage").EnumerateObject());
        Assert.Equal(1, reply.GetProperty("stationStorage").GetProperty("Iron Ore").GetInt64());
        // Five ore pay 45, which is 9 each, on top of the untouched 250.
        Assert.Equal(250 + 45, reply.GetProperty("credits").GetInt64());
    }

    /// <summary>
    /// Requests that must fail, with the operation, the status and the start of the reason. The
    /// test's setup leaves 249 credits and 2 gel. Rations cost 8, so 31 would come to 248 and be
    /// affordable, and 32 at 256 is the smallest order that fails. An id of five characters, a
    /// price field or a quantity of 1.5 gets BadRequest; a request the rules reject gets Conflict,
    /// and an operation name the server does not know gets NotFound. PostgreSQL repeats two rows,
    /// one about credits and one about goods.
    /// </summary>
    public static TheoryData<string, string, object, HttpStatusCode, string> Hostile => new()
    {
        { RealmServer.Sqlite, "buy", new { requestId = "hostile-1", station = Station, item = "Rations", quantity = 32 }, HttpStatusCode.Conflict, "Not enough credits: 32 × Rations cost 256 CR and you have 249 CR." },
        { RealmServer.Sqlite, "buy", new { requestId = "hostile-2", station = Station, item = "Gold", quantity = 1 }, HttpStatusCode.Conflict, "Test Station does not sell Gold." },
        { RealmServer.Sqlite, "buy", new { requestId = "hostile-3", station = Station, item = "Rations", quantity = -5 }, HttpStatusCode.BadRequest, "The \"quantity\" must be at least 1." },
        { RealmServer.Sqlite, "buy", new { requestId = "hostile-4", station = Station, item = "Rations", quantity = 0 }, HttpStatusCode.BadRequest, "The \"quantity\" must be at least 1." },
        { RealmServer.Sqlite, "buy", new { requestId = "hostile-5", station = Station, item = "Rations", quantity = 1.5 }, HttpStatusCode.BadRequest, "The \"quantity\" must be a whole number." },
        { RealmServer.Sqlite, "buy", new { requestId = "hostile-6", station = Station, item = "Rations", quantity = 1, price = 0 }, HttpStatusCode.BadRequest, "Unknown field 'price'." },
        { RealmServer.Sqlite, "buy", new { requestId = "short", station = Station, item = "Rations", quantity = 1 }, HttpStatusCode.BadRequest, "The \"requestId\" must be 8 to 64 letters, digits, '-' or '_'." },
        { RealmServer.Sqlite, "buy", new { station = Station, item = "Rations", quantity = 1 }, HttpStatusCode.BadRequest, "A \"requestId\" is needed: a text the client chose for this request, to be sent again on a retry." },
        { RealmServer.Sqlite, "buy", new { requestId = "hostile-7", station = "Nowhere", item = "Rations", quantity = 1 }, HttpStatusCode.Conflict, "There is no station 'Nowhere'." },
        { RealmServer.Sqlite, "buy", new { requestId = "hostile-8", station = TestEconomy.OtherStation, item = "Rations", quantity = 1 }, HttpStatusCode.Conflict, "You are docked at Test Station, not at Far Depot." },
        { RealmServer.Sqlite, "sell", new { requestId = "hostile-9", station = Station, item = "Iron Ore", quantity = 1 }, HttpStatusCode.Conflict, "You hold 0 × Iron Ore, not 1." },
        { RealmServer.Sqlite, "move", new { requestId = "hostile-10", station = Station, item = "Rations", quantity = 1, to = "vehicle" }, HttpStatusCode.Conflict, "The station storage holds 0 × Rations, not 1." },
        { RealmServer.Sqlite, "discard", new { requestId = "hostile-11", station = Station, item = "Rations", quantity = 1, from = "station" }, HttpStatusCode.Conflict, "The station storage holds 0 × Rations, not 1." },
        { RealmServer.Sqlite, "launch", new { requestId = "hostile-12", station = Station, vehicleKey = "not a vehicle" }, HttpStatusCode.Conflict, "The vehicle cannot be read" },
        { RealmServer.Sqlite, "mint", new { requestId = "hostile-13" }, HttpStatusCode.NotFound, "There is no realm operation 'mint'." },
        { RealmServer.Postgres, "buy", new { requestId = "hostile-1", station = Station, item = "Rations", quantity = 32 }, HttpStatusCode.Conflict, "Not enough credits: 32 × Rations cost 256 CR and you have 249 CR." },
        { RealmServer.Postgres, "sell", new { requestId = "hostile-9", station = Station, item = "Iron Ore", quantity = 1 }, HttpStatusCode.Conflict, "You hold 0 × Iron Ore, not 1." },
    };

    /// <summary>
    /// The pilot starts with something to lose, so an unwanted change to either credits or goods
    /// would show.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_or_impossible_request_is_refused_with_its_reason_and_changes_nothing(string database, string operation, object request, HttpStatusCode expected, string reason)
    {
        await using var server = await RealmServer.StartAsync(database);
        var pilot = await server.Cloud.SignInAsync();
        // Two gel at 0.5 cost 1 credit, which gives the 249 that the row about credits quotes and
        // the check below expects.
        await server.Cloud.RealmAsync(pilot.Token, "buy", new { requestId = "setup-buy", station = Station, item = "Gel", quantity = 2 });

        var (status, reply) = await server.Cloud.RealmAsync(pilot.Token, operation, request);

        Assert.Equal(expected, status);
        // Only the start is compared, so a refusal such as the one for an unreadable vehicle may
        // carry more detail after the listed text.
        Assert.StartsWith(reason, reply.GetProperty("error").GetString());
        Assert.Equal(249, await server.Cloud.CreditsAsync(pilot.Token));
        var saves = await server.Cloud.LoadAsync(pilot.Token, "INVENTORY", "VEHICLE_STORAGE", "STATION_STORAGE_TEST_STATION");
        // The inventory and vehicle keys must be missing altogether: a refused request may not
        // even create an empty save.
        Assert.Equal(["STATION_STORAGE_TEST_STATION"], saves.Keys);
        Assert.Equal("{\"Gel\":2}", saves["STATION_STORAGE_TEST_STATION"]);
    }

    /// <summary>
    /// Ten rations cost 80 and leave 170; a retry applied again would leave 90. The second half
    /// repeats the idea for a refusal, with the balance raised in between.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases))]
    public async Task A_retried_request_gets_the_first_answer_and_is_applied_once(string database)
    {
        await using var server = await RealmServer.StartAsync(database);
        var pilot = await server.Cloud.SignInAsync();
        var request = new { requestId = "retry-me-1", station = Station, item = "Rations", quantity = 10 };

        var first = await server.Cloud.RealmAsync(pilot.Token, "buy", request);
        var second = await server.Cloud.RealmAsync(pilot.Token, "buy", request);
        // The pilot could easily pay 8 for this order, so the Conflict has to come from the reused
        // id and not from the price.
        var reused = await server.Cloud.RealmAsync(pilot.Token, "buy", new { requestId = "retry-me-1", station = Station, item = "Rations", quantity = 1 });

        Assert.Equal(HttpStatusCode.OK, second.Status);
        Assert.Equal(first.Body.GetRawText(), second.Body.GetRawText());
        // Read after all three requests, so it also shows that the one with the reused id charged
        // nothing.
        Assert.Equal(170, await server.Cloud.CreditsAsync(pilot.Token));
        Assert.Equal(HttpStatusCode.Conflict, reused.Status);
        Assert.Equal(Korvalin.Server.Cloud.Realm.RealmOperations.RequestReusedText, reused.Body.GetProperty("error").GetString());

        // A refusal is an answer too: the retry of a refused buy stays refused even once it could be paid.
        var refused = new { requestId = "retry-me-2", station = Station, item = "Rations", quantity = 22 };
        // Twenty-two rations cost 176, just above the 170 left.
        Assert.Equal(HttpStatusCode.Conflict, (await server.Cloud.RealmAsync(pilot.Token, "buy", refused)).Status);
        await LaunchWithCargoAsync(server, pilot.Token, ("Iron Ore", 10));
        // Ten ore at 9 bring 90 and lift the balance to 260, enough for the 176. Judged afresh,
        // the buy would now go through.
        await server.Cloud.RealmAsync(pilot.Token, "sell", new { requestId = "retry-me-3", station = Station, item = "Iron Ore", quantity = 10 });
        // A client that wants to try again after earning the money therefore has to send a new id.
        Assert.Equal(HttpStatusCode.Conflict, (await server.Cloud.RealmAsync(pilot.Token, "buy", refused)).Status);
    }

    /// <summary>
    /// Twenty-five rations cost 200, so 250 credits pay for one order and leave 50. Eight orders
    /// race for it; if two of them worked from the same balance, more than one would succeed, or
    /// goods and credits would disagree.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases))]
    public async Task Of_two_buys_at_once_that_only_one_can_pay_exactly_one_succeeds(string database)
    {
        await using var server = await RealmServer.StartAsync(database);
        var pilot = await server.Cloud.SignInAsync();
        await server.Cloud.RealmAsync(pilot.Token, "dock", new { requestId = "dock-here", station = Station });

        // Every order has an id of its own, or the later ones would be answered as retries.
        // ToArray starts all eight before the first wait.
        var buys = Enumerable.Range(0, 8).Select(i => server.Cloud.RealmAsync(pilot.Token, "buy", new { requestId = "device-" + i + "-buy", station = Station, item = "Rations", quantity = 25 })).ToArray();
        var answers = await Task.WhenAll(buys);

        Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
        // Losing the race must look like an ordinary refusal to the client, not like a server
        // failure.
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal(HttpStatusCode.Conflict, a.Status));
        Assert.Equal(50, await server.Cloud.CreditsAsync(pilot.Token));
        // The stored goods match one paid order, which rules out that a refused order was
        // delivered all the same.
        Assert.Equal("{\"Rations\":25}", (await server.Cloud.LoadAsync(pilot.Token, "STATION_STORAGE_TEST_STATION"))["STATION_STORAGE_TEST_STATION"]);
    }

    /// <summary>
    /// Takes one pilot through several launches that depend on one another: a refused launch leaves
    /// the pilot docked and free to try again, while a successful one is followed by a dock. The
    /// inventory check needs no cargo and comes first; the capacity check needs ore aboard, which
    /// the flight with the drill brings.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases))]
    public async Task A_launch_checks_the_blocks_against_the_inventory_and_the_cargo_against_the_capacity(string database)
    {
        await using var server = await RealmServer.StartAsync(database);
        var pilot = await server.Cloud.SignInAsync();
        await server.Cloud.RealmAsync(pilot.Token, "dock", new { requestId = "dock-here", station = Station });

        // Five lasers with four owned.
        var lasers = TestEconomy.Vehicle("Core", "Pulse Laser", "Pulse Laser", "Pulse Laser", "Pulse Laser", "Pulse Laser");
        var (status, reply) = await server.Cloud.RealmAsync(pilot.Token, "launch", new { requestId = "launch-lasers", station = Station, vehicleKey = lasers });
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("inventory", reply.GetProperty("code").GetString());
        // Just the shortfall is named: 5 lasers wanted less 4 owned is 1.
        Assert.Contains("1 × Pulse Laser", reply.GetProperty("error").GetString(), StringComparison.Ordinal);

        // Four lasers fly, with a ticket for exactly that vehicle.
        var four = TestEconomy.Vehicle("Core", "Pulse Laser", "Pulse Laser", "Pulse Laser", "Pulse Laser");
        (status, reply) = await server.Cloud.RealmAsync(pilot.Token, "launch", new { requestId = "launch-four", station = Station, vehicleKey = four });
        Assert.Equal(HttpStatusCode.OK, status);
        var ticket = reply.GetProperty("ticket").GetString();
        // The ticket is tied to the vehicle key, so the same ticket must fail for the five-laser
        // vehicle that was refused. It also gives back the pilot's id, which has to be the one
        // that signed in.
        Assert.True(server.Tickets.Check(ticket, four).IsValid);
        Assert.False(server.Tickets.Check(ticket, lasers).IsValid);
        Assert.Equal(pilot.PlayerId, server.Tickets.Check(ticket, four).PilotId);

        // Back with 30 ore (a core carries 10): the same vehicle cannot take it all, until it goes to the station in the same step.
        server.Time.Advance(TimeSpan.FromMinutes(1));
        await server.Cloud.RealmAsync(pilot.Token, "dock", new { requestId = "dock-ore", station = Station, cargo = new Dictionary<string, int> { ["Iron Ore"] = 10 } });
        var drill = TestEconomy.Vehicle("Core", "Drill", "Storage");
        // The next vehicle contains a storage block, so one is bought before the launch that
        // checks the blocks against the inventory.
        await server.Cloud.RealmAsync(pilot.Token, "buy", new { requestId = "buy-storage", station = Station, block = "Storage", quantity = 1 });
        await server.Cloud.RealmAsync(pilot.Token, "launch", new { requestId = "launch-drill", station = Station, vehicleKey = drill });
        server.Time.Advance(TimeSpan.FromMinutes(1));
        // The 30 ore fit because a core, a drill and a storage block hold 60 together, while the
        // bare core launched next holds 10.
        await server.Cloud.RealmAsync(pilot.Token, "dock", new { requestId = "dock-more", station = Station, cargo = new Dictionary<string, int> { ["Iron Ore"] = 30 } });

        (status, reply) = await server.Cloud.RealmAsync(pilot.Token, "launch", new { requestId = "launch-small", station = Station, vehicleKey = TestEconomy.Vehicle("Core") });
        Assert.Equal(HttpStatusCode.Conflict, status);
        // Both kinds of refusal answer Conflict, so the code is what tells a client that capacity
        // and not inventory stood in the way.
        Assert.Equal("capacity", reply.GetProperty("code").GetString());
        (status, reply) = await server.Cloud.RealmAsync(pilot.Token, "launch", new { requestId = "launch-moved", station = Station, vehicleKey = TestEconomy.Vehicle("Core"), moveCargo = true });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Empty(reply.GetProperty("vehicleStorage").EnumerateObject());
        // With moveCargo set, the ore goes to the station as part of the launch, so the core
        // leaves empty and the capacity rule holds. That request needs an id of its own, since
        // launch-small is already tied to its refusal.
        Assert.Equal(30, reply.GetProperty("stationStorage").GetProperty("Iron Ore").GetInt64());
    }

    /// <summary>
    /// The cargo a client reports is a claim that the server cuts down. Three limits are tried in
    /// turn on the same pilot: the time spent mining, the capacity of the vehicle, and being docked
    /// already.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases))]
    public async Task Docked_cargo_grows_only_by_what_the_drills_could_mine_and_the_vehicle_can_hold(string database)
    {
        await using var server = await RealmServer.StartAsync(database);
        var pilot = await server.Cloud.SignInAsync();
        await server.Cloud.RealmAsync(pilot.Token, "buy", new { requestId = "buy-storage", station = Station, block = "Storage", quantity = 1 });
        await server.Cloud.RealmAsync(pilot.Token, "launch", new { requestId = "launch-drill", station = Station, vehicleKey = TestEconomy.Vehicle("Core", "Drill", "Storage") });

        // One drill for half a second mines at most 20; rations cannot be mined at all.
        server.Time.Advance(TimeSpan.FromSeconds(0.5));
        var (status, reply) = await server.Cloud.RealmAsync(pilot.Token, "dock", new { requestId = "dock-greedy", station = Station, cargo = new Dictionary<string, int> { ["Iron Ore"] = 1000, ["Rations"] = 5 } });

        Assert.Equal(HttpStatusCode.OK, status);
        // Half a second allows 20 ore, a rate of 40 a second, so 980 of the 1000 claimed are
        // dropped. The dock still answers OK, and the client learns of the cut from the dropped
        // field.
        Assert.Equal(20, reply.GetProperty("vehicleStorage").GetProperty("Iron Ore").GetInt64());
        // The entry must be absent, not merely 0, and the 5 claimed rations do not stop the ore
        // from being accepted.
        Assert.False(reply.GetProperty("vehicleStorage").TryGetProperty("Rations", out _));
        Assert.Equal(980, reply.GetProperty("dropped").GetProperty("Iron Ore").GetInt64());

        // A long flight is still bounded by the vehicle's capacity of 60.
        await server.Cloud.RealmAsync(pilot.Token, "launch", new { requestId = "launch-again", station = Station, vehicleKey = TestEconomy.Vehicle("Core", "Drill", "Storage") });
        server.Time.Advance(TimeSpan.FromMinutes(10));
        (_, reply) = await server.Cloud.RealmAsync(pilot.Token, "dock", new { requestId = "dock-full", station = Station, cargo = new Dictionary<string, int> { ["Iron Ore"] = 50, ["Ice"] = 50 } });
        // Of 100 claimed units 60 are kept. Only the sum is checked, so the test leaves open how
        // the cut is shared between ore and ice.
        Assert.Equal(60, reply.GetProperty("vehicleStorage").EnumerateObject().Sum(p => p.Value.GetInt64()));

        // Docking while docked can only lose cargo, never add it.
        (_, reply) = await server.Cloud.RealmAsync(pilot.Token, "dock", new { requestId = "dock-twice", station = Station, cargo = new Dictionary<string, int> { ["Iron Ore"] = 500 } });
        // The previous dock claimed 50 ore, so no more than 50 can be aboard, and a claim of 500
        // must not lift that. GetProperty also requires that an ore entry is left.
        Assert.True(reply.GetProperty("vehicleStorage").GetProperty("Iron Ore").GetInt64() <= 50);
    }

    /// <summary>
    /// The same trip is tried twice, first with a bare core and then with a jump drive added, so
    /// the drive is what makes the difference.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases))]
    public async Task A_vehicle_reaches_another_station_only_with_a_jump_drive(string database)
    {
        await using var server = await RealmServer.StartAsync(database);
        var pilot = await server.Cloud.SignInAsync();
        await server.Cloud.RealmAsync(pilot.Token, "launch", new { requestId = "launch-plain", station = Station, vehicleKey = TestEconomy.Vehicle("Core") });
        var (status, reply) = await server.Cloud.RealmAsync(pilot.Token, "dock", new { requestId = "dock-far", station = TestEconomy.OtherStation });
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal("location", reply.GetProperty("code").GetString());
        // The refused dock left the vehicle in flight, so it returns home before the drive is
        // bought there.
        await server.Cloud.RealmAsync(pilot.Token, "dock", new { requestId = "dock-home", station = Station });

        await server.Cloud.RealmAsync(pilot.Token, "buy", new { requestId = "buy-drive", station = Station, block = "Jump Drive", quantity = 1 });
        var jumper = TestEconomy.Vehicle("Core", "Jump Drive");
        await server.Cloud.RealmAsync(pilot.Token, "launch", new { requestId = "launch-jumper", station = Station, vehicleKey = jumper });
        (status, reply) = await server.Cloud.RealmAsync(pilot.Token, "launch", new { requestId = "arrive-far", station = TestEconomy.OtherStation, vehicleKey = jumper, arrival = true });
        // The jump is sent as a launch that names the far station and sets arrival, and it answers
        // with a ticket that must be valid for the same vehicle.
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(server.Tickets.Check(reply.GetProperty("ticket").GetString(), jumper).IsValid);
        // Docking at the far station, refused before, now works. The id differs from dock-far
        // because that one is tied to the earlier Conflict.
        Assert.Equal(HttpStatusCode.OK, (await server.Cloud.RealmAsync(pilot.Token, "dock", new { requestId = "dock-far-2", station = TestEconomy.OtherStation })).Status);
    }

    /// <summary>
    /// All three storages are filled first: rations at the station, a storage block in the
    /// inventory and ice in the vehicle. The purchases cost 40 and 100, so the balance is down to
    /// 110 and the return to 250 is a real change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Databases))]
    public async Task The_reset_restores_the_starting_credits_and_empties_every_storage_in_one_step(string database)
    {
        await using var server = await RealmServer.StartAsync(database);
        var pilot = await server.Cloud.SignInAsync();
        await server.Cloud.RealmAsync(pilot.Token, "buy", new { requestId = "buy-rations", station = Station, item = "Rations", quantity = 5 });
        await server.Cloud.RealmAsync(pilot.Token, "buy", new { requestId = "buy-storage", station = Station, block = "Storage", quantity = 1 });
        await LaunchWithCargoAsync(server, pilot.Token, ("Ice", 2));

        var (status, reply) = await server.Cloud.RealmAsync(pilot.Token, "reset", new { requestId = "reset-all" });

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(250, reply.GetProperty("credits").GetInt64());
        Assert.Equal(250, await server.Cloud.CreditsAsync(pilot.Token));
        // Empty here means that the keys themselves are gone, not that they hold empty objects.
        Assert.Empty(await server.Cloud.LoadAsync(pilot.Token, "INVENTORY", "VEHICLE_STORAGE", "STATION_STORAGE_TEST_STATION"));
    }

    /// <summary>
    /// Goods change through realm operations, and the saves endpoint refuses to delete them. The
    /// buy creates the key first, so that the Forbidden is about a save that exists.
    /// </summary>
    [Fact]
    public async Task Value_keys_cannot_be_deleted_by_a_client()
    {
        await using var server = await RealmServer.StartAsync(RealmServer.Sqlite);
        var pilot = await server.Cloud.SignInAsync();
        await server.Cloud.RealmAsync(pilot.Token, "buy", new { requestId = "buy-rations", station = Station, item = "Rations", quantity = 5 });

        using var reply = await server.Cloud.SendAsync(HttpMethod.Delete, CloudApp.SavesPath + "/STATION_STORAGE_TEST_STATION", pilot.Token);

        Assert.Equal(HttpStatusCode.Forbidden, reply.StatusCode);
        // The status alone would not show whether the delete went through, so the save is loaded
        // again.
        Assert.Single(await server.Cloud.LoadAsync(pilot.Token, "STATION_STORAGE_TEST_STATION"));
    }

    /// <summary>
    /// Rotation swaps the token and keeps the account: the player id and the 250 credits stay, and
    /// the old token gets Unauthorized.
    /// </summary>
    [Fact]
    public async Task A_rotated_token_replaces_the_old_one_for_the_same_pilot()
    {
        await using var server = await RealmServer.StartAsync(RealmServer.Sqlite);
        var pilot = await server.Cloud.SignInAsync();

        using var rotated = await server.Cloud.SendAsync(HttpMethod.Post, CloudApp.RotatePath, pilot.Token);
        using var document = JsonDocument.Parse(await rotated.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        var token = document.RootElement.GetProperty("token").GetString()!;

        Assert.Equal(pilot.PlayerId, document.RootElement.GetProperty("playerId").GetString());
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Cloud.SendAsync(HttpMethod.Get, CloudApp.PlayerPath, pilot.Token)).StatusCode);
        Assert.Equal(250, await server.Cloud.CreditsAsync(token));
    }

    /// <summary>
    /// The limit is set to 2, so two sign-ins use it up and the third is refused.
    /// </summary>
    [Fact]
    public async Task New_pilots_from_one_address_are_limited_per_day()
    {
        await using var server = await RealmServer.StartAsync(RealmServer.Sqlite, new CloudOptions { SignInsPerDay = 2 });
        await server.Cloud.SignInAsync();
        await server.Cloud.SignInAsync();

        // Sent directly instead of through SignInAsync, because the test needs the status and
        // error text of the refusal.
        using var third = await server.Cloud.SendAsync(HttpMethod.Post, CloudApp.SignInPath, null);

        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        Assert.Equal(CloudApp.TooManySignInsText, await CloudBackend.ErrorOf(third));
    }

    /// <summary>Launches a drilling vehicle and docks with the cargo (mined over enough time to count).</summary>
    private static async Task LaunchWithCargoAsync(RealmServer server, string token, (string Item, int Amount) cargo)
    {
        // The ids are unique per call, so a test can call this twice, as the sale test does,
        // without getting the first flight's answer back.
        var id = Guid.NewGuid().ToString("N");
        var (status, reply) = await server.Cloud.RealmAsync(token, "launch", new { requestId = "l" + id, station = Station, vehicleKey = TestEconomy.Vehicle("Core", "Drill") });
        Assert.True(status == HttpStatusCode.OK, reply.GetRawText());
        // The dock limits what counts as mined by the time since launch, so the cargo depends on
        // this step.
        server.Time.Advance(TimeSpan.FromMinutes(1));
        (status, reply) = await server.Cloud.RealmAsync(token, "dock", new { requestId = "d" + id, station = Station, cargo = new Dictionary<string, int> { [cargo.Item] = cargo.Amount } });
        // OK does not prove that the whole cargo was kept, and the amount is not checked here.
        // Callers stay within the core's capacity of 10; a larger cargo would be cut and surface
        // later as a wrong total.
        Assert.True(status == HttpStatusCode.OK, reply.GetRawText());
    }
}
