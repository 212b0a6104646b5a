namespace Korvalin.Server.Cloud.Realm;

/// <summary>
/// The station factory: a docked pilot turns goods into a block or an item by one of the station's recipes, as the
/// server's content has them. Items are taken from the vehicle storage first, then from the station storage (as a
/// sale takes them); blocks from the block inventory, but never the ones every pilot is guaranteed, which would
/// come back on the next load. A crafted block goes to the inventory, a crafted item to the station storage.
/// </summary>
public static class RealmFactory
{
    public const string Craft = "craft";

    internal static void AddTo(RealmOperations operations) => operations.Add(Craft, CraftAsync);

    private static async Task<RealmResult> CraftAsync(RealmLedger ledger, RealmRequest request)
    {
        if (RealmEconomy.Quantity(ledger, request, out var quantity) is { } bad) return bad;
        var (station, refusal) = await RealmEconomy.DockedStationAsync(ledger, request).ConfigureAwait(false);
        if (station is null) return refusal!;
        if ((request.Item is null) == (request.Block is null)) return RealmResult.Refused(RealmRefusal.Content, "Name either the \"item\" or the \"block\" to craft.");

        var makesBlock = request.Block is not null;
        var output = request.Block ?? request.Item!;
        if (station.FindRecipe(makesBlock, output) is not { } recipe) return RealmResult.Refused(RealmRefusal.Content, $"The factory of {station.Name} does not make {RealmRequest.Clip(output)}.");

        var vehicle = await ledger.VehicleStorageAsync().ConfigureAwait(false);
        var storage = await ledger.StationStorageAsync(station).ConfigureAwait(false);
        var inventory = await ledger.InventoryAsync().ConfigureAwait(false);
        var missing = new List<string>();
        foreach (var (item, each) in recipe.Items)
        {
            var needed = each * quantity;
            var held = vehicle[item] + storage[item];
            if (held < needed) missing.Add($"{needed - held} × {item}");
        }

        foreach (var (block, each) in recipe.Blocks)
        {
            var needed = each * quantity;
            var kept = Guaranteed(ledger, block);
            var spare = Math.Max(0, inventory[block] - kept);
            if (spare < needed) missing.Add($"{needed - spare} × {block}" + (kept > 0 ? $" (beyond the {kept} every pilot keeps)" : ""));
        }

        if (missing.Count > 0) return RealmResult.Refused(RealmRefusal.Holdings, $"Not enough to craft {quantity} × {output}; missing " + string.Join(", ", missing) + ".");

        // Goods leave the vehicle first, then the station.
        foreach (var (item, each) in recipe.Items)
        {
            var needed = each * quantity;
            var fromVehicle = Math.Min(needed, vehicle[item]);
            vehicle.Add(item, -fromVehicle);
            storage.Add(item, -(needed - fromVehicle));
        }

        foreach (var (block, each) in recipe.Blocks) inventory.Add(block, -(each * quantity));

        if (makesBlock)
        {
            var owned = await ledger.OwnedAsync(output).ConfigureAwait(false);
            if (owned + quantity > ledger.Rules.MaxStack) return RealmResult.Refused(RealmRefusal.Capacity, $"You cannot own more than {ledger.Rules.MaxStack} × {output}.");
            inventory.Set(output, owned + quantity);
        }
        else
        {
            if (storage[output] + quantity > ledger.Rules.MaxStack || storage.Total + quantity > ledger.Rules.MaxStationStorage)
            {
                return RealmResult.Refused(RealmRefusal.Capacity, $"The station storage cannot hold {quantity} more {output}.");
            }

            storage.Add(output, quantity);
        }

        return RealmResult.Done(("crafted", output), ("quantity", quantity));
    }

    private static long Guaranteed(RealmLedger ledger, string block) => ledger.Content.Blocks.TryGetValue(block, out var facts) ? facts.DefaultAmount : 0;
}
