/*
 * Exercises the market page: buying, selling, moving goods between the storages, discarding them,
 * and the layout of the lists. A test opens a panel with OpenTrade or OpenMoveStorage, may set an
 * amount, and then runs the matching task, which asks the backend. Credits, racks and saves change
 * after the backend's answer, and the panel then shows what is still possible or closes. A new
 * pilot has 250 credits, which many of the expected sums start from.
 */
using Korvalin.Engine.UI;
using Korvalin.Game.Realm;
using Korvalin.Game.Realm.Scriptables;
using Korvalin.Game.Realm.Stations;
using Korvalin.Game.Services;
using Trade = Korvalin.Game.Realm.Scriptables.Station.Trade;

namespace Korvalin.Game.Tests.Realm;

public sealed class StationMarketTests
{
    /// <summary>
    /// The amount is the balance divided by the price, rounded down: 25 / 10 gives 2, and 9 / 10
    /// gives 0, which does not open the panel. A price of 0 does not open it either, whatever the
    /// balance. In the expected column, -1 stands for a panel that stays closed.
    /// </summary>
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

    /// <summary>
    /// An amount of 3.9 is cut to 3, and 3 times 12.5 is 37.5. A purchase rounds that up to 38 and
    /// a sale rounds it down to 37, so splitting a trade into small ones never gains the pilot a
    /// credit.
    /// </summary>
    [Theory]
    [InlineData(TransactionType.Buy, "Buy 3x Rations for 38 CR")]
    [InlineData(TransactionType.Sell, "Sell 3x Rations for 37 CR")]
    public void A_fractional_price_shows_as_it_is_and_the_button_names_the_whole_credits_that_change_hands(TransactionType type, string button)
    {
        using var world = StationWorld.Start();
        // Needed for the sale case, since the panel does not open for goods the pilot does not
        // hold.
        world.StoreStationCargo(("Rations", 5));
        var trade = ItemTrade(world, "Rations", type, 12.5f);

        world.Host.Run(() =>
        {
            world.Manager.OpenTrade(trade, 100);
            world.Manager.SetTradeAmount(3.9f);
        });

        Assert.Equal("12.5 CR per unit", world.Manager.MarketTradePriceText!.Text);
        Assert.Equal(button, world.Manager.MarketTradeConfirmText!.Text);
        Assert.Equal("Amount: 3", world.Manager.MarketTradeAmountText!.Text);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.3f)]
    [InlineData(2f)]
    public void The_market_lists_share_the_page_and_stay_on_it_at_any_interface_size(float scale)
    {
        using var world = StationWorld.Start();
        world.Host.Run(() =>
        {
            // The scale is set before the page opens, and two frames then run so that the layout
            // is done before the rectangles are measured.
            EventSystem.Of(world.Host).UiScale = scale;
            world.Manager.OpenMarket();
        });
        world.Host.RunFrames(2);

        var (page, lists) = world.Host.Run(() =>
        {
            var panel = world.Manager.MarketOverlay!.Transform;
            // Listed from left to right; the overlap check below compares neighbours and depends
            // on this order.
            var rects = new[] { "Offers", "Vehicle Storage", "Station Storage" }
                .Select(name => panel.Find(name)!.GetComponent<UiRect>()!.ScreenRect)
                .ToList();
            return (panel.GetComponent<UiRect>()!.ScreenRect, rects);
        });

        Assert.True(lists[^1].XMax <= page.XMax, $"the station storage ends at {lists[^1].XMax}, the page at {page.XMax}");
        Assert.True(lists[0].X >= page.X);
        // Strictly less, so lists that merely touch count as overlapping too.
        for (var i = 1; i < lists.Count; i++) Assert.True(lists[i - 1].XMax < lists[i].X, "two lists overlap");
        // Without a least width, lists squeezed to almost nothing would pass the checks above.
        Assert.All(lists, list => Assert.True(list.Width > 200, $"a list only {list.Width} wide"));
    }

    [Fact]
    public void A_purchase_the_backend_refuses_adds_nothing_and_says_why()
    {
        using var world = StationWorld.Start();
        var trade = world.Offer("Rations", TransactionType.Buy);

        // The panel was opened on a balance the pilot does not have.
        world.Host.Run(() => world.Manager.OpenTrade(trade, 1000));
        // At 8 CR each, 1000 credits would buy 125 rations while the real 250 buy 31. The panel
        // trusts the balance it is handed, so the refusal has to come from the backend.
        world.Call(() => world.Manager.TradeTask());

        Assert.Equal(250, world.Game.Currency.Credits);
        // Bought goods land in the station's storage, so an empty rack shows that nothing was
        // delivered.
        Assert.Empty(world.Storage.StationRacks);
        Assert.StartsWith("Not enough credits", world.Manager.TradeNotice, StringComparison.Ordinal);
    }

    [Fact]
    public void After_a_purchase_the_panel_stays_open_offering_only_what_the_rest_of_the_credits_buy()
    {
        using var world = StationWorld.Start();
        var trade = world.Offer("Rations", TransactionType.Buy);
        world.Host.Run(() =>
        {
            world.Manager.OpenTrade(trade, world.Game.Currency.Credits);
            // Thirty of the 31 that 250 credits can buy at 8 CR. They cost 240 and leave 10
            // credits, enough for one more.
            world.Manager.SetTradeAmount(30);
        });
        Assert.Equal("31", world.Manager.MarketTradeMaxText!.Text);

        world.Call(() => world.Manager.TradeTask());

        Assert.Equal(10, world.Game.Currency.Credits);
        Assert.Equal(30, world.Storage.StationRacks[StationWorld.Cargo("Rations")]);
        Assert.True(world.Manager.MarketTradeOverlay!.IsOpen);
        Assert.Equal("1", world.Manager.MarketTradeMaxText.Text);
        // The slider's end must move along with the text, or the pilot could still pick an amount
        // from before the purchase.
        Assert.Equal(1, world.Manager.MarketTradeSlider!.MaxValue);
        Assert.Equal("Buy 1x Rations for 8 CR", world.Manager.MarketTradeConfirmText!.Text);
        Assert.Equal("Bought 30x Rations for 240 CR.", world.Manager.TradeNotice);

        world.Call(() => world.Manager.TradeTask());

        Assert.Equal(2, world.Game.Currency.Credits);
        // The 2 credits left buy nothing at 8 CR, so the panel closes by itself.
        Assert.False(world.Manager.MarketTradeOverlay.IsOpen);
    }

    [Fact]
    public void A_bought_block_goes_into_the_inventory_and_shows_its_block_icon()
    {
        using var world = StationWorld.Start();
        var trade = world.Offer("Hull 1x1", TransactionType.Buy);
        var before = world.Game.Inventory.AmountOf("Hull 1x1");

        world.Host.Run(() =>
        {
            world.Manager.OpenTrade(trade, 250);
            world.Manager.SetTradeAmount(2);
        });
        // The picture comes from the block icons and not from an item, and must be the same sprite
        // object the realm hands out.
        Assert.Same(world.Host.Run(() => RealmContent.Of(world.Host).BlockIcon("Hull 1x1")), world.Manager.MarketTradeImage!.Sprite);
        world.Call(() => world.Manager.TradeTask());

        Assert.Equal(before + 2, world.Game.Inventory.AmountOf("Hull 1x1"));
        Assert.Equal(250 - (2 * (int)trade.Price), world.Game.Currency.Credits);
        Assert.EndsWith(" CR per block", world.Manager.MarketTradePriceText!.Text);
        // Blocks go straight into the inventory, so a block purchase leaves the station's goods
        // alone.
        Assert.Empty(world.Storage.StationRacks);
    }

    /// <summary>
    /// In the first row 5 are sold from 3 and 4: the vehicle gives its 3, the station 2, and 2 stay
    /// there. In the third row 9 are asked for but 4 exist, so 4 are sold and paid for.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 5, 0, 2)]
    [InlineData(3, 4, 3, 0, 4)]
    [InlineData(0, 4, 9, 0, 0)]
    [InlineData(6, 0, 2, 4, 0)]
    public void A_sale_takes_from_the_vehicle_first_then_the_station_and_pays_only_for_what_it_took(int inVehicle, int inStation, int selling, int vehicleLeft, int stationLeft)
    {
        using var world = StationWorld.Start();
        var ore = StationWorld.Cargo("Iron Ore");
        if (inVehicle > 0) world.StoreVehicleCargo(("Iron Ore", inVehicle));
        if (inStation > 0) world.StoreStationCargo(("Iron Ore", inStation));
        var trade = world.Offer("Iron Ore", TransactionType.Sell);

        world.Host.Run(() =>
        {
            // The balance plays no part in a sale, so 0 does not keep the panel from opening.
            world.Manager.OpenTrade(trade, 0);
            world.Manager.SetTradeAmount(selling);
        });
        // The same limit the panel applies: no more than both storages hold together.
        var sold = Math.Min(selling, inVehicle + inStation);
        Assert.Equal("Sell " + sold + "x Iron Ore for " + (sold * 9) + " CR", world.Manager.MarketTradeConfirmText!.Text);
        Assert.Equal("9 CR per unit", world.Manager.MarketTradePriceText!.Text);
        world.Call(() => world.Manager.TradeTask());

        Assert.Equal(250 + (sold * 9), world.Game.Currency.Credits);
        // A rack that was emptied has no entry, which reads as 0 here.
        Assert.Equal(vehicleLeft, world.Storage.VehicleRacks.GetValueOrDefault(ore));
        Assert.Equal(stationLeft, world.Storage.StationRacks.GetValueOrDefault(ore));
        // Sold-out goods must be removed and not kept at 0, or the lists would show rows for
        // nothing.
        Assert.DoesNotContain(world.Storage.VehicleRacks, p => p.Value <= 0);
        Assert.DoesNotContain(world.Storage.StationRacks, p => p.Value <= 0);
    }

    [Fact]
    public void Confirming_a_sale_twice_never_sells_goods_that_are_gone()
    {
        using var world = StationWorld.Start();
        var ore = StationWorld.Cargo("Iron Ore");
        world.StoreVehicleCargo(("Iron Ore", 3));
        world.StoreStationCargo(("Iron Ore", 4));
        var trade = world.Offer("Iron Ore", TransactionType.Sell);
        world.Host.Run(() => world.Manager.OpenTrade(trade, 0));

        world.Call(() => world.Manager.TradeTask());
        // The first confirmation sells the whole stock, 7 ore at 9 CR for 63 credits, and closes
        // the panel. The second finds nothing to sell and must add no credits.
        world.Call(() => world.Manager.TradeTask());

        Assert.Equal(250 + 63, world.Game.Currency.Credits);
        Assert.Empty(world.Storage.VehicleRacks);
        Assert.Empty(world.Storage.StationRacks);
        Assert.False(world.Manager.MarketTradeOverlay!.IsOpen);
    }

    [Fact]
    public void A_sale_the_backend_never_answered_changes_nothing_here_and_says_why()
    {
        using var world = StationWorld.Start();
        world.StoreVehicleCargo(("Iron Ore", 4));
        var trade = world.Offer("Iron Ore", TransactionType.Sell);
        world.Host.Run(() => world.Manager.OpenTrade(trade, 0));
        // Switched on after the cargo is stored and the panel is open, so the sale itself is the
        // call that fails.
        world.Backend.Failing.Add("Realm");

        world.Call(() => world.Manager.TradeTask());

        Assert.Equal(4, world.Storage.VehicleRacks[StationWorld.Cargo("Iron Ore")]);
        Assert.Equal(250, world.Game.Currency.Credits);
        Assert.Equal("{\"Iron Ore\":4}", world.Backend.Saves[StorageManager.VehicleStorageKey]);
        Assert.Equal(CloudEconomy.NoAnswerText, world.Manager.TradeNotice);
        // The count of running loads must return to 0 after a failure as well, or the game would
        // go on showing that it is loading.
        Assert.Equal(0, world.Game.Services.LoadingInstances);
    }

    [Fact]
    public void A_sale_whose_answer_was_lost_is_asked_again_and_paid_once()
    {
        using var world = StationWorld.Start();
        world.StoreVehicleCargo(("Iron Ore", 4));
        var trade = world.Offer("Iron Ore", TransactionType.Sell);
        world.Host.Run(() => world.Manager.OpenTrade(trade, 0));
        // One failure for "sell", after which the backend answers again, so a single press has to
        // be enough for the sale to go through.
        world.Backend.FailTimes["sell"] = 1;

        world.Call(() => world.Manager.TradeTask());

        Assert.Equal(250 + 36, world.Game.Currency.Credits);
        // The backend's own balance is checked beside the shown one: 4 ore at 9 CR is 36, and a
        // sale booked twice would have added 72.
        Assert.Equal(250 + 36, world.Backend.Balances["CREDITS"]);
        Assert.Empty(world.Storage.VehicleRacks);
    }

    [Fact]
    public void A_sale_of_an_item_held_nowhere_does_not_open()
    {
        using var world = StationWorld.Start();
        var trade = world.Offer("Iron Ore", TransactionType.Sell);

        // The balance is ample, so the missing ore is what keeps the panel shut.
        world.Host.Run(() => world.Manager.OpenTrade(trade, 250));

        Assert.False(world.Manager.MarketTradeOverlay!.IsOpen);
    }

    /// <summary>
    /// The core gives a capacity of 10 and the hull adds none. With 5 used, 5 of the 30 ice can
    /// move; with 10 used nothing can, so the panel stays closed; with none used, the 3 in stock
    /// are the limit.
    /// </summary>
    [Theory]
    [InlineData(5, 30, 5)]
    [InlineData(10, 30, -1)]
    [InlineData(0, 3, 3)]
    public void Moving_from_the_station_offers_at_most_the_free_vehicle_capacity(int used, int stored, int offered)
    {
        using var world = StationWorld.Start();
        world.SaveLaunch("Core", "Hull 1x1");
        // Coolant fills the hold although ice is what gets moved, as capacity is shared by
        // different goods.
        if (used > 0) world.StoreVehicleCargo(("Coolant", used));
        world.StoreStationCargo(("Ice", stored));
        var ice = StationWorld.Cargo("Ice");
        var item = world.Host.Run(() => RealmContent.Of(world.Host).LoadItem("Ice"))!;

        world.Host.Run(() => world.Manager.OpenMoveStorage(item, stored, MoveStorageType.StationStorageToVehicleStorage));

        Assert.Equal(offered > 0, world.Manager.MarketMoveStorageOverlay!.IsOpen);
        if (offered <= 0) return;
        Assert.Equal(offered, world.Manager.MarketMoveStorageAmount);
        Assert.Equal("Move " + offered + "x Ice to vehicle storage", world.Manager.MarketMoveStorageMoveText!.Text);
        world.Call(() => world.Manager.MoveStorageMoveTask());
        Assert.Equal(offered, world.Storage.VehicleRacks[ice]);
        Assert.Equal(stored - offered, world.Storage.StationRacks.GetValueOrDefault(ice));
        // After the move either the vehicle is full or the station has run out, so there is
        // nothing left to offer and the panel closes.
        Assert.False(world.Manager.MarketMoveStorageOverlay.IsOpen);
    }

    [Fact]
    public void Discarding_asks_first_and_destroys_only_on_the_second_press()
    {
        using var world = StationWorld.Start();
        world.StoreVehicleCargo(("Ice", 6));
        var ice = StationWorld.Cargo("Ice");
        var item = world.Host.Run(() => RealmContent.Of(world.Host).LoadItem("Ice"))!;

        world.Host.Run(() =>
        {
            world.Manager.OpenMoveStorage(item, 6, MoveStorageType.VehicleStorageToStationStorage);
            // Four of the six move and two stay behind, so the panel remains open and offers those
            // two.
            world.Manager.SetMoveStorageAmount(4);
        });
        world.Call(() => world.Manager.MoveStorageMoveTask());
        Assert.Equal(2, world.Storage.VehicleRacks[ice]);
        Assert.Equal(4, world.Storage.StationRacks[ice]);
        Assert.True(world.Manager.MarketMoveStorageOverlay!.IsOpen);
        Assert.Equal("2", world.Manager.MarketMoveStorageMaxText!.Text);
        Assert.Equal("Discard 2x Ice", world.Manager.MarketMoveStorageDiscardText!.Text);

        world.Call(() => world.Manager.MoveStorageDiscardTask());
        // The first press destroys nothing. It changes the button's text into a question naming
        // the amount and the item.
        Assert.Equal(2, world.Storage.VehicleRacks[ice]);
        Assert.Equal(StationManager.DiscardConfirmText(2, "Ice"), world.Manager.MarketMoveStorageDiscardText.Text);

        world.Call(() => world.Manager.MoveStorageDiscardTask());
        Assert.Empty(world.Storage.VehicleRacks);
        Assert.Equal(4, world.Storage.StationRacks[ice]);
        // With the last ice gone, the backend's key is removed altogether.
        Assert.False(world.Backend.Saves.ContainsKey(StorageManager.VehicleStorageKey));
        Assert.False(world.Manager.MarketMoveStorageOverlay.IsOpen);
    }

    [Fact]
    public void Moving_the_slider_after_a_first_discard_press_asks_again()
    {
        using var world = StationWorld.Start();
        world.StoreVehicleCargo(("Ice", 6));
        var item = world.Host.Run(() => RealmContent.Of(world.Host).LoadItem("Ice"))!;
        world.Host.Run(() => world.Manager.OpenMoveStorage(item, 6, MoveStorageType.VehicleStorageToStationStorage));

        world.Call(() => world.Manager.MoveStorageDiscardTask());
        // The first press asked about 6, so choosing 5 makes that question out of date. The next
        // press has to ask anew, which leaves all 6 in place and the discard armed.
        world.Host.Run(() => world.Manager.SetMoveStorageAmount(5));
        world.Call(() => world.Manager.MoveStorageDiscardTask());

        Assert.Equal(6, world.Storage.VehicleRacks[StationWorld.Cargo("Ice")]);
        Assert.True(world.Manager.DiscardArmed);
    }

    [Fact]
    public void The_market_lists_the_offers_and_both_storages_with_the_capacity_last_and_red_when_overloaded()
    {
        using var world = StationWorld.Start();
        world.SaveLaunch("Core");
        world.StoreVehicleCargo(("Ice", 12));
        world.StoreStationCargo(("Iron Ore", 3));

        world.Host.Run(() => world.Manager.OpenMarket());

        var manager = world.Manager;
        var buyRows = manager.MarketList!.Transform.Children.Count;
        // The buy side shows what the station sells, and the sell side further down what it buys:
        // the data is named from the station's point of view.
        Assert.Equal(world.Station.StationObject!.Sold.Count(), buyRows);
        Assert.True(manager.MarketBuyToggle!.IsSelected);
        var vehicleRows = manager.MarketVehicleStorageList!.Transform.Children;
        // One row for the ice and one for the capacity. The capacity row has to be put last again
        // whenever the list is filled.
        Assert.Equal(2, vehicleRows.Count);
        Assert.Same(manager.MarketVehicleStorageCapacityText!.Transform, vehicleRows[^1]);
        // A core alone holds 10, so 12 ice is over the limit. Such a load may lie in storage, but
        // it is shown in the warning colour.
        Assert.Equal("12 / 10", manager.MarketVehicleStorageCapacityText.Text);
        Assert.Equal(StationManager.CapacityExceededColor, manager.MarketVehicleStorageCapacityText.Color);
        var texts = vehicleRows[0].GameObject.GetComponentsInChildren<Korvalin.Engine.UI.Label>();
        // The first two labels of a row are the name and the amount; further labels are not looked
        // at.
        Assert.Equal(["Ice", "12"], texts.Select(t => t.Text).Take(2));
        Assert.Single(manager.MarketStationStorageList!.Transform.Children);

        // Selling reuses the list that showed the purchases, so the old rows must be gone for the
        // count to match.
        world.Host.Run(() => manager.RefreshSellMarket());

        Assert.True(manager.MarketSellToggle!.IsSelected);
        Assert.False(manager.MarketBuyToggle.IsSelected);
        Assert.Equal(world.Station.StationObject.Bought.Count(), manager.MarketList.Transform.Children.Count);
        Assert.Contains(manager.MarketList.GetComponentsInChildren<Korvalin.Engine.UI.Label>(), l => l.Text == "9 CR");
    }

    /// <summary>
    /// Builds a trade the station does not offer, which lets a test choose any price. It serves the
    /// tests that look at the panel alone; those that go through to the backend take theirs from
    /// world.Offer.
    /// </summary>
    private static Trade ItemTrade(StationWorld world, string item, TransactionType type, float price) => new()
    {
        Item = world.Host.Run(() => RealmContent.Of(world.Host).LoadItem(item))!,
        TransactionType = type,
        Price = price,
    };
}
