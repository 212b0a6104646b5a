using Korvalin.Game.Realm;
using Korvalin.Game.Realm.Scriptables;
using Korvalin.Game.Realm.Stations;
using Korvalin.Game.Services;
using Trade = Korvalin.Game.Realm.Scriptables.Station.Trade;

namespace Korvalin.Game.Tests.Realm;

public sealed class StationMarketTests
{
    [Theory]
    [InlineData(25, 10f, 2)]
    [InlineData(10, 10f, 1)]
    [InlineData(9, 10f, -1)]
    [InlineData(250, 0f, -1)]
    public void A_purchase_opens_with_what_the_balance_buys_and_not_at_all_when_unaffordable(int balance, float price, int expected)
    {
        using var world = StationWorld.Start();
        var trade = ItemTrade(world, "Rations", TransactionType.Buy, price);

        world.Host.Run(() => world.Manager.OpenTrade(trade, balance));

        Assert.Equal(expected >= 0, world.Manager.MarketTradeOverlay!.IsOpen);
        if (expected >= 0) Assert.Equal(expected, world.Manager.MarketTradeAmount);
    }

    [Fact]
    public void A_fractional_price_shows_as_it_is_and_whole_credits_change_hands()
    {
        using var world = StationWorld.Start();
        var trade = ItemTrade(world, "Rations", TransactionType.Buy, 12.5f);

        world.Host.Run(() =>
        {
            world.Manager.OpenTrade(trade, 100);
            world.Manager.SetTradeAmount(3.9f);
        });
        world.Call(() => world.Manager.TradeTask());

        Assert.Equal("12.5 CR per unit", world.Manager.MarketTradePriceText!.Text);
        Assert.Equal("Buy 3x Rations for 37.5 CR", world.Manager.MarketTradeConfirmText!.Text);
        Assert.Equal(250 - 36, world.Game.Currency.Credits);
        Assert.Equal(3, world.Storage.StationRacks[StationWorld.Cargo("Rations")]);
        Assert.Empty(world.Storage.VehicleRacks);
    }

    [Fact]
    public void A_purchase_whose_credits_cannot_be_taken_adds_nothing()
    {
        using var world = StationWorld.Start();
        var trade = ItemTrade(world, "Rations", TransactionType.Buy, 10);
        world.Host.Run(() => world.Manager.OpenTrade(trade, 1000));

        world.Call(() => world.Manager.TradeTask());

        Assert.Equal(250, world.Game.Currency.Credits);
        Assert.Empty(world.Storage.StationRacks);
    }

    [Fact]
    public void A_bought_block_goes_into_the_inventory_and_shows_its_block_icon()
    {
        using var world = StationWorld.Start();
        var trade = world.Station.StationObject!.Trades.First(t => t.Type == TradeType.Block && t.Block == "Hull 1x1");
        var before = world.Game.Inventory.AmountOf("Hull 1x1");

        world.Host.Run(() =>
        {
            world.Manager.OpenTrade(trade, 250);
            world.Manager.SetTradeAmount(2);
        });
        world.Call(() => world.Manager.TradeTask());

        Assert.Equal(before + 2, world.Game.Inventory.AmountOf("Hull 1x1"));
        Assert.Equal(250 - (2 * (int)trade.Price), world.Game.Currency.Credits);
        Assert.Same(world.Host.Run(() => RealmContent.Of(world.Host).BlockIcon("Hull 1x1")), world.Manager.MarketTradeImage!.Sprite);
        Assert.EndsWith(" CR per block", world.Manager.MarketTradePriceText!.Text);
        Assert.Empty(world.Storage.StationRacks);
    }

    [Theory]
    [InlineData(3, 4, 5, 0, 2)]
    [InlineData(3, 4, 3, 0, 4)]
    [InlineData(0, 4, 9, 0, 0)]
    [InlineData(6, 0, 2, 4, 0)]
    public void A_sale_takes_from_the_vehicle_first_then_the_station_and_pays_only_for_what_it_took(int inVehicle, int inStation, int selling, int vehicleLeft, int stationLeft)
    {
        using var world = StationWorld.Start();
        var ore = StationWorld.Cargo("Iron Ore");
        if (inVehicle > 0) world.Call(() => world.Storage.SetVehicleStorage(new() { [ore] = inVehicle }));
        if (inStation > 0) world.Call(() => world.Storage.SetStationStorage(new() { [ore] = inStation }));
        var trade = ItemTrade(world, "Iron Ore", TransactionType.Sell, 9);

        world.Host.Run(() =>
        {
            world.Manager.OpenTrade(trade, 0);
            world.Manager.SetTradeAmount(selling);
        });
        Assert.Equal("Sell " + selling + "x Iron Ore for " + (selling * 9) + " CR", world.Manager.MarketTradeConfirmText!.Text);
        Assert.Equal("9 CR per unit", world.Manager.MarketTradePriceText!.Text);
        world.Call(() => world.Manager.TradeTask());

        var sold = Math.Min(selling, inVehicle + inStation);
        Assert.Equal(250 + (sold * 9), world.Game.Currency.Credits);
        Assert.Equal(vehicleLeft, world.Storage.VehicleRacks.GetValueOrDefault(ore));
        Assert.Equal(stationLeft, world.Storage.StationRacks.GetValueOrDefault(ore));
        Assert.DoesNotContain(world.Storage.VehicleRacks, p => p.Value <= 0);
        Assert.DoesNotContain(world.Storage.StationRacks, p => p.Value <= 0);
        if (inStation == 0 || selling <= inVehicle) Assert.Equal(inStation == 0 ? "{}" : "{\"Iron Ore\":" + inStation + "}", world.Backend.Saves[StorageManager.StationStoragePrefix + "BHOL_STATION"]);
    }

    [Fact]
    public void Confirming_a_sale_twice_never_sells_goods_that_are_gone()
    {
        using var world = StationWorld.Start();
        var ore = StationWorld.Cargo("Iron Ore");
        world.Call(() => world.Storage.SetVehicleStorage(new() { [ore] = 3 }));
        world.Call(() => world.Storage.SetStationStorage(new() { [ore] = 4 }));
        var trade = ItemTrade(world, "Iron Ore", TransactionType.Sell, 10);
        world.Host.Run(() => world.Manager.OpenTrade(trade, 0));

        world.Call(() => world.Manager.TradeTask());
        world.Call(() => world.Manager.TradeTask());

        Assert.Equal(250 + 70, world.Game.Currency.Credits);
        Assert.Empty(world.Storage.VehicleRacks);
        Assert.Empty(world.Storage.StationRacks);
    }

    [Fact]
    public void A_failing_cloud_save_is_reported_and_the_sale_goes_on_with_the_racks_changed_in_memory()
    {
        using var world = StationWorld.Start();
        var ore = StationWorld.Cargo("Iron Ore");
        world.Call(() => world.Storage.SetVehicleStorage(new() { [ore] = 4 }));
        var trade = ItemTrade(world, "Iron Ore", TransactionType.Sell, 9);
        world.Host.Run(() => world.Manager.OpenTrade(trade, 0));
        world.Backend.Failing.Add("Save");

        world.Call(() => world.Manager.TradeTask());

        Assert.Empty(world.Storage.VehicleRacks);
        Assert.Equal(250 + 36, world.Game.Currency.Credits);
        Assert.Equal("{\"Iron Ore\":4}", world.Backend.Saves[StorageManager.VehicleStorageKey]);
        Assert.Contains(world.Host.Warnings, w => w.Message.Contains(StorageManager.FailedText, StringComparison.Ordinal));
        Assert.Equal("0 / 10", world.Manager.MarketVehicleStorageCapacityText!.Text);
    }

    [Fact]
    public void A_sale_of_an_item_held_nowhere_does_not_open()
    {
        using var world = StationWorld.Start();
        var trade = ItemTrade(world, "Iron Ore", TransactionType.Sell, 9);

        world.Host.Run(() => world.Manager.OpenTrade(trade, 250));

        Assert.False(world.Manager.MarketTradeOverlay!.IsOpen);
    }

    [Theory]
    [InlineData(15, 30, 5)]
    [InlineData(20, 30, -1)]
    [InlineData(0, 3, 3)]
    public void Moving_from_the_station_offers_at_most_the_free_vehicle_capacity(int used, int stored, int offered)
    {
        using var world = StationWorld.Start();
        world.SaveLaunch("Core", "Hull 1x1");
        world.Own("Storage", 5);
        var ice = StationWorld.Cargo("Ice");
        var coolant = StationWorld.Cargo("Coolant");
        world.SaveLaunch("Core", "Core");
        if (used > 0) world.Call(() => world.Storage.SetVehicleStorage(new() { [coolant] = used }));
        world.Call(() => world.Storage.SetStationStorage(new() { [ice] = stored }));
        var item = world.Host.Run(() => RealmContent.Of(world.Host).LoadItem("Ice"))!;

        world.Host.Run(() => world.Manager.OpenMoveStorage(item, stored, MoveStorageType.StationStorageToVehicleStorage));

        Assert.Equal(offered > 0, world.Manager.MarketMoveStorageOverlay!.IsOpen);
        if (offered <= 0) return;
        Assert.Equal(offered, world.Manager.MarketMoveStorageAmount);
        Assert.Equal("Move " + offered + "x Ice to vehicle storage", world.Manager.MarketMoveStorageMoveText!.Text);
        world.Call(() => world.Manager.MoveStorageMoveTask());
        Assert.Equal(offered, world.Storage.VehicleRacks[ice]);
        Assert.Equal(stored - offered, world.Storage.StationRacks.GetValueOrDefault(ice));
    }

    [Fact]
    public void Moving_and_discarding_vehicle_cargo_changes_only_the_storages_involved()
    {
        using var world = StationWorld.Start();
        var ice = StationWorld.Cargo("Ice");
        world.Call(() => world.Storage.SetVehicleStorage(new() { [ice] = 6 }));
        var item = world.Host.Run(() => RealmContent.Of(world.Host).LoadItem("Ice"))!;

        world.Host.Run(() =>
        {
            world.Manager.OpenMoveStorage(item, 6, MoveStorageType.VehicleStorageToStationStorage);
            world.Manager.SetMoveStorageAmount(4);
        });
        world.Call(() => world.Manager.MoveStorageMoveTask());
        Assert.Equal("Discard 4x Ice", world.Manager.MarketMoveStorageDiscardText!.Text);
        Assert.Equal(2, world.Storage.VehicleRacks[ice]);
        Assert.Equal(4, world.Storage.StationRacks[ice]);

        world.Call(() => world.Manager.MoveStorageDiscardTask());

        Assert.Empty(world.Storage.VehicleRacks);
        Assert.Equal(4, world.Storage.StationRacks[ice]);
        Assert.Equal("{}", world.Backend.Saves[StorageManager.VehicleStorageKey]);
    }

    [Fact]
    public void The_market_lists_the_offers_and_both_storages_with_the_capacity_last_and_red_when_overloaded()
    {
        using var world = StationWorld.Start();
        world.SaveLaunch("Core");
        world.Call(() => world.Storage.SetVehicleStorage(new() { [StationWorld.Cargo("Ice")] = 12 }));
        world.Call(() => world.Storage.SetStationStorage(new() { [StationWorld.Cargo("Iron Ore")] = 3 }));

        world.Host.Run(() => world.Manager.OpenMarket());

        var manager = world.Manager;
        var buyRows = manager.MarketList!.Transform.Children.Count;
        Assert.Equal(world.Station.StationObject!.Sold.Count(), buyRows);
        Assert.True(manager.MarketBuyToggle!.IsSelected);
        var vehicleRows = manager.MarketVehicleStorageList!.Transform.Children;
        Assert.Equal(2, vehicleRows.Count);
        Assert.Same(manager.MarketVehicleStorageCapacityText!.Transform, vehicleRows[^1]);
        Assert.Equal("12 / 10", manager.MarketVehicleStorageCapacityText.Text);
        Assert.Equal(StationManager.CapacityExceededColor, manager.MarketVehicleStorageCapacityText.Color);
        var texts = vehicleRows[0].GameObject.GetComponentsInChildren<Korvalin.Engine.UI.Label>();
        Assert.Equal(["Ice", "12"], texts.Select(t => t.Text).Take(2));
        Assert.Single(manager.MarketStationStorageList!.Transform.Children);

        world.Host.Run(() => manager.RefreshSellMarket());

        Assert.True(manager.MarketSellToggle!.IsSelected);
        Assert.False(manager.MarketBuyToggle.IsSelected);
        Assert.Equal(world.Station.StationObject.Bought.Count(), manager.MarketList.Transform.Children.Count);
        Assert.Contains(manager.MarketList.GetComponentsInChildren<Korvalin.Engine.UI.Label>(), l => l.Text == "9 CR");
    }

    private static Trade ItemTrade(StationWorld world, string item, TransactionType type, float price) => new()
    {
        Item = world.Host.Run(() => RealmContent.Of(world.Host).LoadItem(item))!,
        TransactionType = type,
        Price = price,
    };
}
