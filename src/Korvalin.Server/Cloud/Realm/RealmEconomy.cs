/*
 * Carries out a pilot's economic requests against that pilot's ledger. AddTo registers one handler
 * per operation name; each handler checks the request, the pilot's whereabouts and the limits, and
 * answers with a refusal or a result. The storages and the inventory come from the ledger as live
 * Racks and are changed in place, while credits and the flight record are written back through
 * setters. The flight record ties the operations together: a launch stores the vehicle's capacity,
 * drills and jump ability, and deposits and docking later use those to bound the reported cargo.
 * Trading, moving and discarding go through DockedStationAsync and so need a docked pilot.
 */
using System.Globalization;
using Korvalin.Protocol.Vehicles;
using Korvalin.Server.Tickets;

namespace Korvalin.Server.Cloud.Realm;

/// <summary>
/// The realm's value-changing operations: trading at a station, moving and discarding cargo, docking, deposits of
/// mined cargo, launching (with the ticket a realm world server asks for), the loss of a vehicle and the reset.
/// Each reads and changes only the pilot's ledger and refuses with a reason when content, credits, holdings,
/// capacity or the pilot's whereabouts do not allow it.
/// </summary>
public static class RealmEconomy
{
    /// <summary>
    /// These texts are the keys the handlers are registered under, so changing one changes what a
    /// request has to name.
    /// </summary>
    public const string Buy = "buy";
    public const string Sell = "sell";
    public const string Move = "move";
    public const string Discard = "discard";
    public const string Dock = "dock";
    public const string Deposit = "deposit";
    public const string Launch = "launch";
    public const string Lost = "lost";
    public const string Reset = "reset";

    /// <summary>
    /// Shared by "to" in a move and "from" in a discard. The texts also appear in refusal messages.
    /// </summary>
    public const string ToStation = "station";
    public const string ToVehicle = "vehicle";

    /// <summary>
    /// An operation can be run only once it is added here, so a new handler needs its own line.
    /// </summary>
    internal static void AddTo(RealmOperations operations)
    {
        operations.Add(Buy, BuyAsync);
        operations.Add(Sell, SellAsync);
        operations.Add(Move, MoveAsync);
        operations.Add(Discard, DiscardAsync);
        operations.Add(Dock, DockAsync);
        operations.Add(Deposit, DepositAsync);
        // Launching alone needs the ticket issuer, so a lambda adapts its signature. Tickets is
        // read when a launch runs, not when it is registered.
        operations.Add(Launch, (ledger, request) => LaunchAsync(ledger, request, operations.Tickets));
        operations.Add(Lost, LostAsync);
        operations.Add(Reset, ResetAsync);
    }

    /// <summary>A whole-credit price: a purchase rounds up, a sale rounds down, so nothing is ever had for 0.</summary>
    public static long Cost(decimal price, long quantity, bool roundUp)
    {
        // At a price of 2.5, three units make 7.5: a buyer pays 8 and a seller gets 7. Rounding is
        // applied to the whole amount and not per unit. The conversion to long throws if the
        // amount does not fit.
        var exact = price * quantity;
        return (long)(roundUp ? Math.Ceiling(exact) : Math.Floor(exact));
    }

    /// <summary>
    /// Takes credits and adds the goods to the station storage (items) or the block inventory
    /// (blocks). Goods and credits change only after the price, balance and room are all checked.
    /// </summary>
    private static async Task<RealmResult> BuyAsync(RealmLedger ledger, RealmRequest request)
    {
        if (Quantity(ledger, request, out var quantity) is { } bad) return bad;
        var (station, refusal) = await DockedStationAsync(ledger, request).ConfigureAwait(false);
        if (station is null) return refusal!;
        // True when both are missing and also when both are given, so exactly one has to be named.
        if ((request.Item is null) == (request.Block is null)) return RealmResult.Refused(RealmRefusal.Content, "Name either an \"item\" or a \"block\" to buy.");

        var name = request.Item ?? request.Block!;
        var prices = request.Item is not null ? station.SellsItems : station.SellsBlocks;
        if (!prices.TryGetValue(name, out var price)) return RealmResult.Refused(RealmRefusal.Content, $"{station.Name} does not sell {Clip(name)}.");

        var cost = Cost(price, quantity, roundUp: true);
        var credits = await ledger.CreditsAsync().ConfigureAwait(false);
        if (cost > credits) return RealmResult.Refused(RealmRefusal.Credits, $"Not enough credits: {quantity} × {name} cost {cost} CR and you have {credits} CR.");

        if (request.Item is not null)
        {
            var storage = await ledger.StationStorageAsync(station).ConfigureAwait(false);
            // Two limits apply: one on the amount of this item and one on everything in the
            // storage together.
            if (storage[name] + quantity > ledger.Rules.MaxStack || storage.Total + quantity > ledger.Rules.MaxStationStorage)
            {
                return RealmResult.Refused(RealmRefusal.Capacity, $"The station storage cannot hold {quantity} more {name}.");
            }

            storage.Add(name, quantity);
        }
        else
        {
            // The inventory entry is set to the whole new count, not increased by the purchase:
            // with 3 owned and 2 bought it becomes 5. Adding to the entry would miss whatever part
            // of the owned count is not in it.
            var owned = await ledger.OwnedAsync(name).ConfigureAwait(false);
            if (owned + quantity > ledger.Rules.MaxStack) return RealmResult.Refused(RealmRefusal.Capacity, $"You cannot own more than {ledger.Rules.MaxStack} × {name}.");
            (await ledger.InventoryAsync().ConfigureAwait(false)).Set(name, owned + quantity);
        }

        await ledger.SetCreditsAsync(credits - cost).ConfigureAwait(false);
        return RealmResult.Done(("cost", cost), ("quantity", quantity));
    }

    /// <summary>
    /// Sells from the vehicle and the station storage together, so the pilot need not move goods
    /// first.
    /// </summary>
    private static async Task<RealmResult> SellAsync(RealmLedger ledger, RealmRequest request)
    {
        if (Quantity(ledger, request, out var quantity) is { } bad) return bad;
        var (station, refusal) = await DockedStationAsync(ledger, request).ConfigureAwait(false);
        if (station is null) return refusal!;
        if (request.Item is not { } item) return RealmResult.Refused(RealmRefusal.Content, "Name the \"item\" to sell.");
        if (!station.BuysItems.TryGetValue(item, out var price)) return RealmResult.Refused(RealmRefusal.Content, $"{station.Name} does not buy {Clip(item)}.");

        var vehicle = await ledger.VehicleStorageAsync().ConfigureAwait(false);
        var storage = await ledger.StationStorageAsync(station).ConfigureAwait(false);
        var held = vehicle[item] + storage[item];
        if (held < quantity) return RealmResult.Refused(RealmRefusal.Holdings, $"You hold {held} × {item}, not {quantity}.");

        // Rounded down, so a small sale of a cheap item can pay 0: two units at 0.3 make 0.6.
        var paid = Cost(price, quantity, roundUp: false);
        var credits = await ledger.CreditsAsync().ConfigureAwait(false);
        // Checked before any goods leave, so a sale that would pass the limit is refused whole and
        // never cut short.
        if (credits + paid > ledger.Rules.MaxCredits) return RealmResult.Refused(RealmRefusal.Balance, $"A balance cannot exceed {ledger.Rules.MaxCredits} CR; sell fewer.");

        // Goods leave the vehicle first, then the station.
        var fromVehicle = Math.Min(quantity, vehicle[item]);
        // Selling 10 with 7 in the vehicle and 5 at the station takes 7 and then 3, leaving 2 at
        // the station. The holdings check above guarantees that the second amount is there,
        // otherwise Add would throw.
        vehicle.Add(item, -fromVehicle);
        storage.Add(item, -(quantity - fromVehicle));
        await ledger.SetCreditsAsync(credits + paid).ConfigureAwait(false);
        return RealmResult.Done(("paid", paid), ("quantity", quantity), ("fromVehicle", fromVehicle));
    }

    /// <summary>
    /// Moves an item between the vehicle and the station storage. The total the pilot holds stays
    /// the same.
    /// </summary>
    private static async Task<RealmResult> MoveAsync(RealmLedger ledger, RealmRequest request)
    {
        if (Quantity(ledger, request, out var quantity) is { } bad) return bad;
        var (station, refusal) = await DockedStationAsync(ledger, request).ConfigureAwait(false);
        if (station is null) return refusal!;
        if (request.Item is not { } item || !ledger.Content.Items.Contains(item)) return RealmResult.Refused(RealmRefusal.Content, $"There is no item '{Clip(request.Item ?? "")}'.");
        if (request.To is not (ToStation or ToVehicle)) return RealmResult.Refused(RealmRefusal.Content, "Say where the goods go: \"to\" is \"station\" or \"vehicle\".");

        var vehicle = await ledger.VehicleStorageAsync().ConfigureAwait(false);
        var storage = await ledger.StationStorageAsync(station).ConfigureAwait(false);
        // Naming the pair by direction lets one holdings check and one pair of changes serve both
        // ways.
        var (source, destination) = request.To == ToStation ? (vehicle, storage) : (storage, vehicle);
        if (source[item] < quantity) return RealmResult.Refused(RealmRefusal.Holdings, $"The {(request.To == ToStation ? "vehicle" : "station")} storage holds {source[item]} × {item}, not {quantity}.");

        if (request.To == ToVehicle)
        {
            // Without a vehicle key the vehicle's real capacity is unknown, so the station limit
            // is used. LaunchAsync compares the storage with the launched vehicle's capacity
            // again.
            var capacity = ledger.Rules.MaxStationStorage;
            if (request.VehicleKey is { } key)
            {
                var (blocks, problem) = BlocksOf(ledger, key);
                if (blocks is null) return RealmResult.Refused(RealmRefusal.Content, problem!);
                // Uses the key sent with this request, since a docked pilot's flight record holds
                // no capacity.
                capacity = Capacity(ledger, blocks);
            }

            if (vehicle.Total + quantity > capacity) return RealmResult.Refused(RealmRefusal.Capacity, $"The vehicle can carry {capacity} and holds {vehicle.Total}: {quantity} more do not fit.");
        }
        else if (storage.Total + quantity > ledger.Rules.MaxStationStorage)
        {
            return RealmResult.Refused(RealmRefusal.Capacity, $"The station storage cannot hold {quantity} more.");
        }

        source.Add(item, -quantity);
        destination.Add(item, quantity);
        return RealmResult.Done(("quantity", quantity));
    }

    /// <summary>
    /// Destroys goods without payment. Holdings are the only check on the item's name; the content
    /// is not asked.
    /// </summary>
    private static async Task<RealmResult> DiscardAsync(RealmLedger ledger, RealmRequest request)
    {
        if (Quantity(ledger, request, out var quantity) is { } bad) return bad;
        var (station, refusal) = await DockedStationAsync(ledger, request).ConfigureAwait(false);
        if (station is null) return refusal!;
        if (request.Item is not { } item) return RealmResult.Refused(RealmRefusal.Content, "Name the \"item\" to discard.");
        if (request.From is not (ToStation or ToVehicle)) return RealmResult.Refused(RealmRefusal.Content, "Say where the goods are: \"from\" is \"station\" or \"vehicle\".");
        var source = request.From == ToVehicle ? await ledger.VehicleStorageAsync().ConfigureAwait(false) : await ledger.StationStorageAsync(station).ConfigureAwait(false);
        if (source[item] < quantity) return RealmResult.Refused(RealmRefusal.Holdings, $"The {request.From} storage holds {source[item]} × {Clip(item)}, not {quantity}.");
        source.Add(item, -quantity);
        return RealmResult.Done(("quantity", quantity));
    }

    /// <summary>
    /// Docking: the flying vehicle's cargo becomes the vehicle storage, as far as the deposit bound allows, and the
    /// pilot is docked at the station. Without cargo (entering the realm, or after a loss) the storage stays.
    /// </summary>
    private static async Task<RealmResult> DockAsync(RealmLedger ledger, RealmRequest request)
    {
        // Resolved first, because the checks below compare the station's proper name and not the
        // spelling in the request.
        if (ledger.Content.FindStation(request.Station) is not { } station) return RealmResult.Refused(RealmRefusal.Content, $"There is no station '{Clip(request.Station ?? "")}'.");
        var flight = await ledger.FlightAsync().ConfigureAwait(false);
        // A flying vehicle may always return to the station it left. Reaching another one takes a
        // jump drive, as recorded at launch.
        if (flight is { Flying: true } && flight.Station != station.Name && !flight.JumpDrive)
        {
            return RealmResult.Refused(RealmRefusal.Location, $"Your vehicle left from {flight.Station} and has no jump drive to reach {station.Name}.");
        }

        // Docking again where the pilot already is passes, and so does a pilot with no flight
        // record, who may enter at any station.
        if (flight is { Flying: false } && flight.Station != station.Name)
        {
            return RealmResult.Refused(RealmRefusal.Location, $"You are docked at {flight.Station}, not at {station.Name}.");
        }

        Racks dropped = new();
        // A docked pilot's cargo is accounted with no flight, so it can shrink but not grow. A
        // missing cargo skips the call, whereas an empty one would clear the vehicle storage.
        if (request.Cargo is { } cargo) dropped = await AccountCargoAsync(ledger, flight is { Flying: true } ? flight : null, cargo).ConfigureAwait(false);
        // Must follow the accounting, which needs the old flight's drills and start time. The
        // docked record has neither.
        await ledger.SetFlightAsync(Flight.DockedAt(station.Name)).ConfigureAwait(false);
        return RealmResult.Done(("dropped", dropped));
    }

    /// <summary>Mid-flight (before a jump): the cargo the vehicle carries now becomes its storage, within the bound.</summary>
    private static async Task<RealmResult> DepositAsync(RealmLedger ledger, RealmRequest request)
    {
        if (request.Cargo is not { } cargo) return RealmResult.Refused(RealmRefusal.Content, "A deposit needs the \"cargo\".");
        if (await ledger.FlightAsync().ConfigureAwait(false) is not { Flying: true } flight) return RealmResult.Refused(RealmRefusal.Location, "Only a flying vehicle can deposit cargo.");
        var dropped = await AccountCargoAsync(ledger, flight, cargo).ConfigureAwait(false);
        // Moving SinceMs to now means the next deposit or docking counts only the time after this
        // one. Without it the same seconds would allow mining twice.
        await ledger.SetFlightAsync(flight with { SinceMs = ledger.NowMs }).ConfigureAwait(false);
        return RealmResult.Done(("dropped", dropped));
    }

    /// <summary>
    /// Launch: the saved vehicle's blocks must all be owned and the vehicle storage must fit its capacity. On the
    /// arrival after a jump the pilot must be flying a vehicle with a jump drive (or arrive where it left).
    /// </summary>
    private static async Task<RealmResult> LaunchAsync(RealmLedger ledger, RealmRequest request, LaunchTickets? tickets)
    {
        // Reads and checks the vehicle before the whereabouts, then settles the cargo, the owned
        // blocks and the capacity, and records the flight last.
        if (ledger.Content.FindStation(request.Station) is not { } station) return RealmResult.Refused(RealmRefusal.Content, $"There is no station '{Clip(request.Station ?? "")}'.");
        if (request.VehicleKey is not { } key) return RealmResult.Refused(RealmRefusal.Content, "A launch needs the \"vehicleKey\".");
        var (blocks, problem) = BlocksOf(ledger, key);
        if (blocks is null) return RealmResult.Refused(RealmRefusal.Content, problem!);

        var flight = await ledger.FlightAsync().ConfigureAwait(false);
        if (request.Arrival)
        {
            // An arrival passes with no flight record, at the station already on record, or at
            // another one when flying with a jump drive. A pilot docked elsewhere has arrivingFrom
            // null and is refused.
            var arrivingFrom = flight is { Flying: true } ? flight : null;
            if (flight is not null && flight.Station != station.Name && arrivingFrom is not { JumpDrive: true })
            {
                return RealmResult.Refused(RealmRefusal.Location, $"No jump to {station.Name} was under way.");
            }
        }
        else
        {
            // An ordinary launch starts from the docked state. Launching again in flight would
            // otherwise restart the record with a new vehicle.
            if (flight is { Flying: true }) return RealmResult.Refused(RealmRefusal.Location, "Your vehicle is already flying: dock before launching again.");
            if (flight is not null && flight.Station != station.Name) return RealmResult.Refused(RealmRefusal.Location, $"You are docked at {flight.Station}, not at {station.Name}.");
        }

        var vehicle = await ledger.VehicleStorageAsync().ConfigureAwait(false);
        if (request.MoveCargo)
        {
            // An arriving vehicle is in flight, so its cargo cannot be unloaded into the station
            // it appears at.
            if (request.Arrival) return RealmResult.Refused(RealmRefusal.Location, "Cargo moves to a station only while docked.");
            var storage = await ledger.StationStorageAsync(station).ConfigureAwait(false);
            // The whole cargo has to fit, as nothing is moved in part. Emptying the vehicle here,
            // before the capacity check below, lets a smaller vehicle launch after a larger one.
            if (storage.Total + vehicle.Total > ledger.Rules.MaxStationStorage) return RealmResult.Refused(RealmRefusal.Capacity, "The station storage cannot hold the vehicle's cargo.");
            foreach (var (item, amount) in vehicle.Entries.ToArray()) storage.Add(item, amount);
            vehicle.Clear();
        }

        var missing = new List<string>();
        // Blocks are counted by name: a vehicle with three of a block of which the pilot owns one
        // adds "2 ×" and that name. The loop goes on after a shortfall, so the refusal lists
        // everything missing.
        foreach (var group in blocks.GroupBy(b => b, StringComparer.Ordinal))
        {
            var owned = await ledger.OwnedAsync(group.Key).ConfigureAwait(false);
            if (owned < group.Count()) missing.Add($"{group.Count() - owned} × {group.Key}");
        }

        if (missing.Count > 0) return RealmResult.Refused(RealmRefusal.Inventory, "You do not own every block of this vehicle; missing " + string.Join(", ", missing) + ".");

        var capacity = Capacity(ledger, blocks);
        // Full is allowed: cargo of 100 fits a capacity of 100.
        if (vehicle.Total > capacity) return RealmResult.Refused(RealmRefusal.Capacity, $"The vehicle can carry {capacity} but its storage holds {vehicle.Total}.");

        // Drills are counted because the mining bound multiplies by their number, while one jump
        // drive is enough to jump.
        var drills = blocks.Count(b => ledger.Content.Blocks.TryGetValue(b, out var facts) && facts.IsDrill);
        var jump = blocks.Any(b => ledger.Content.Blocks.TryGetValue(b, out var facts) && facts.IsJumpDrive);
        // Keeps what later operations need of this vehicle, so a deposit or docking need not send
        // the key again. SinceMs starts the mining clock at the launch.
        await ledger.SetFlightAsync(new Flight(station.Name, true, LaunchTickets.HashKey(key), capacity, drills, jump, ledger.NowMs)).ConfigureAwait(false);
        // The ticket is issued only once all checks have passed, and is null when no issuer is
        // configured.
        return RealmResult.Done(("ticket", tickets?.Issue(ledger.PlayerId, key)), ("capacity", capacity));
    }

    /// <summary>The vehicle was destroyed: its cargo is gone and the pilot is back at the station it left from.</summary>
    private static async Task<RealmResult> LostAsync(RealmLedger ledger, RealmRequest request)
    {
        (await ledger.VehicleStorageAsync().ConfigureAwait(false)).Clear();
        // With no flight record there is no station to return to, so none is written. A docked
        // pilot stays at the same station.
        if (await ledger.FlightAsync().ConfigureAwait(false) is { } flight) await ledger.SetFlightAsync(Flight.DockedAt(flight.Station)).ConfigureAwait(false);
        return RealmResult.Done();
    }

    /// <summary>The realm progress starts over: starting credits, no cargo anywhere, the guaranteed blocks only.</summary>
    private static async Task<RealmResult> ResetAsync(RealmLedger ledger, RealmRequest request)
    {
        await ledger.SetCreditsAsync(ledger.Rules.StartingCredits).ConfigureAwait(false);
        (await ledger.VehicleStorageAsync().ConfigureAwait(false)).Clear();
        (await ledger.InventoryAsync().ConfigureAwait(false)).Clear();
        // Cargo is stored per station, so every station's document is removed by the shared marker
        // instead of loading and clearing them one by one.
        ledger.DeleteAllMatching(RealmLedger.StationStorageMarker);
        // With no record the pilot counts as new, and the next trade or docking decides the
        // station.
        await ledger.SetFlightAsync(null).ConfigureAwait(false);
        return RealmResult.Done();
    }

    /// <summary>
    /// Makes the vehicle storage the reported cargo, bounded: anything may shrink (jettisoned, lost in a fight), but
    /// only what asteroids yield may grow, by at most drills × rate × the time since the cargo was last accounted
    /// for, and never beyond the vehicle's capacity. What the bound does not allow is dropped and answered.
    /// </summary>
    private static async Task<Racks> AccountCargoAsync(RealmLedger ledger, Flight? flight, IReadOnlyList<KeyValuePair<string, long>> cargo)
    {
        // Works in two passes, first limiting growth item by item and then cutting what exceeds
        // the capacity, and writes the result into the storage at the end.
        var vehicle = await ledger.VehicleStorageAsync().ConfigureAwait(false);
        // A copy, since the live storage is cleared below and both passes compare against the old
        // amounts.
        var before = vehicle.Copy();
        var dropped = new Racks();
        // The clamp gives 0 if the clock went backwards, and caps a long absence at MaxMiningTime.
        var seconds = flight is null ? 0 : Math.Clamp((ledger.NowMs - flight.SinceMs) / 1000.0, 0, ledger.Rules.MaxMiningTime.TotalSeconds);
        // One allowance for all items together, rounded down: 3 drills at 0.5 units per second for
        // 15 seconds make 22.5, so 22 units.
        var mineable = flight is null ? 0 : (long)Math.Floor(flight.Drills * ledger.Rules.DrillUnitsPerSecond * seconds);
        // With no flight the old total is the limit, as there is no vehicle on record to take a
        // capacity from.
        var capacity = flight?.Capacity ?? before.Total;

        var next = new Racks();
        foreach (var (item, amount) in cargo)
        {
            if (!ledger.Content.Items.Contains(item))
            {
                // An unknown item is dropped in full and reported, and uses up none of the
                // allowance.
                dropped.Set(item, amount);
                continue;
            }

            // With 10 before, 40 reported and 22 allowed, growth is 30, so 32 are kept and 8
            // dropped. With 4 reported, growth is 0 and 4 are kept, as a loss is always accepted.
            var had = before[item];
            var grown = Math.Max(0, amount - had);
            var allowed = ledger.Content.Mineable.Contains(item) ? Math.Min(grown, mineable) : 0;
            // What one item uses is gone for the next, so when the allowance is short the order of
            // the reported cargo decides which items get it.
            mineable -= allowed;
            next.Set(item, Math.Min(amount, had + allowed));
            if (grown > allowed) dropped.Set(item, grown - allowed);
        }

        // Over capacity, the newest growth goes first; what the vehicle left with always fits.
        var over = next.Total - Math.Max(capacity, before.Total);
        // The array is a snapshot, needed because Set changes next during the loop. Reversed, the
        // items listed last lose their growth first.
        foreach (var (item, amount) in next.Entries.Reverse().ToArray())
        {
            if (over <= 0) break;
            // Only growth is cut, never what was there before. That is always enough, because
            // without any growth the total cannot exceed the old one.
            var grownHere = Math.Max(0, amount - before[item]);
            var cut = Math.Min(over, grownHere);
            next.Set(item, amount - cut);
            // Adds to what the first pass may already have dropped of this item, so the answer
            // names the full amount.
            dropped.Set(item, dropped[item] + cut);
            over -= cut;
        }

        // The same Racks object is emptied and refilled, because it is the one the ledger handed
        // out. Filling a new one would leave the ledger unchanged.
        vehicle.Clear();
        foreach (var (item, amount) in next.Entries) vehicle.Set(item, amount);
        return dropped;
    }

    /// <summary>
    /// Null means the quantity passed, and a result is the refusal to return at once. Callers run
    /// it first, before the ledger is read.
    /// </summary>
    internal static RealmResult? Quantity(RealmLedger ledger, RealmRequest request, out long quantity)
    {
        quantity = request.Quantity ?? 0;
        if (request.Quantity is null) return RealmResult.Refused(RealmRefusal.Content, "A \"quantity\" of at least 1 is needed.");
        return quantity > ledger.Rules.MaxQuantity ? RealmResult.Refused(RealmRefusal.Content, $"At most {ledger.Rules.MaxQuantity} can change hands at once.") : null;
    }

    /// <summary>The station the request names, where the pilot must be docked (a new pilot is docked wherever it first trades).</summary>
    internal static async Task<(StationPrices? Station, RealmResult? Refusal)> DockedStationAsync(RealmLedger ledger, RealmRequest request)
    {
        // Exactly one of the pair is set, which is why callers may return the refusal without a
        // null check once the station is null.
        if (ledger.Content.FindStation(request.Station) is not { } station) return (null, RealmResult.Refused(RealmRefusal.Content, $"There is no station '{Clip(request.Station ?? "")}'."));
        var flight = await ledger.FlightAsync().ConfigureAwait(false);
        if (flight is { Flying: true }) return (null, RealmResult.Refused(RealmRefusal.Location, "Dock first: your vehicle is flying."));
        if (flight is not null && flight.Station != station.Name) return (null, RealmResult.Refused(RealmRefusal.Location, $"You are docked at {flight.Station}, not at {station.Name}."));
        // Writes the station down at first contact, so from then on the pilot is bound to it like
        // any other docked pilot.
        if (flight is null) await ledger.SetFlightAsync(Flight.DockedAt(station.Name)).ConfigureAwait(false);
        return (station, null);
    }

    /// <summary>The block names of a vehicle key, one per block, or why it cannot be read.</summary>
    private static (List<string>? Blocks, string? Problem) BlocksOf(RealmLedger ledger, string key)
    {
        // Vehicle keys are encrypted, so without the content's settings every operation that
        // depends on one is refused here.
        if (ledger.Content.Encryption is not { } encryption) return (null, "This server cannot read vehicles: its content has no game settings.");
        var parsed = VehicleJson.ParseVehicleText(key, encryption);
        if (!parsed.Success) return (null, "The vehicle cannot be read: " + parsed.ErrorMessage);
        // Repeats are kept, since the owned-block check and the capacity both count each block
        // placed.
        var blocks = parsed.Data.VehicleBlocksData.Select(b => b.Name).ToList();
        // Refusing unknown names here lets the callers look blocks up without reporting a missing
        // one themselves.
        if (blocks.FirstOrDefault(b => !ledger.Content.Blocks.ContainsKey(b)) is { } unknown) return (null, $"The vehicle has a block '{Clip(unknown)}' that does not exist.");
        return (blocks, null);
    }

    /// <summary>
    /// Counts every placed block, so two blocks of 50 and one of 10 carry 110. The sum is made in
    /// long, so many large blocks do not overflow an int.
    /// </summary>
    private static long Capacity(RealmLedger ledger, List<string> blocks) =>
        blocks.Sum(b => (long)(ledger.Content.Blocks.TryGetValue(b, out var facts) ? facts.Capacity : 0));

    private static string Clip(string text) => RealmRequest.Clip(text);

    /// <summary>
    /// Uses the invariant culture so the digits and sign do not depend on the host's regional
    /// settings.
    /// </summary>
    internal static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
