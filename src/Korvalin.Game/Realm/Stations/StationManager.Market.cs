using System.Globalization;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.UI;
using Korvalin.Game.Editor;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Realm.Scriptables;
using Korvalin.Game.Services;
using Korvalin.Game.Vehicle;
using CargoItem = Korvalin.Game.Vehicle.Item;
using Racks = System.Collections.Generic.OrderedDictionary<Korvalin.Game.Vehicle.Item, int>;

namespace Korvalin.Game.Realm.Stations;

/// <summary>The market page: offers, both storages, the trade panel and the transfer panel.</summary>
public sealed partial class StationManager
{
    /// <summary>The capacity text's colour while the cargo fits: white at half opacity.</summary>
    public static readonly Color CapacityFitsColor = new(1, 1, 1, 0.5f);

    public static readonly Color CapacityExceededColor = new(1, 0, 0, 1);

    public Scriptables.Station.Trade? MarketTradeTrade { get; private set; }

    public int MarketTradeAmount { get; private set; }

    public Scriptables.Item? MarketMoveStorageItem { get; private set; }

    public int MarketMoveStorageAmount { get; private set; }

    public MoveStorageType MarketMoveStorageType { get; private set; }

    public EditorToggle? MarketBuyToggle { get; set; }

    public EditorToggle? MarketSellToggle { get; set; }

    public UiRect? MarketList { get; set; }

    /// <summary>The vehicle storage rows; its last child is always <see cref="MarketVehicleStorageCapacityText"/>.</summary>
    public UiRect? MarketVehicleStorageList { get; set; }

    public Label? MarketVehicleStorageCapacityText { get; set; }

    public UiRect? MarketStationStorageList { get; set; }

    public Overlay? MarketMoveStorageOverlay { get; set; }

    public Image? MarketMoveStorageImage { get; set; }

    public Label? MarketMoveStorageText { get; set; }

    public Slider? MarketMoveStorageSlider { get; set; }

    public Label? MarketMoveStorageMaxText { get; set; }

    public Label? MarketMoveStorageMoveText { get; set; }

    public Label? MarketMoveStorageDiscardText { get; set; }

    public Overlay? MarketTradeOverlay { get; set; }

    public Image? MarketTradeImage { get; set; }

    public Label? MarketTradeText { get; set; }

    public Slider? MarketTradeSlider { get; set; }

    public Label? MarketTradeMaxText { get; set; }

    public Label? MarketTradePriceText { get; set; }

    public Label? MarketTradeConfirmText { get; set; }

    /// <summary>Makes one list row: the list, picture, name, amount or price, and what its button does.</summary>
    public Func<UiRect, Sprite?, string, string, Action, UiRect> RowBuilder { get; set; } = StationScreen.AddRow;

    public void OpenMarket()
    {
        SetPages(main: false, market: true, factory: false);
        RefreshMarketVehicleStorage();
        RefreshMarketStationStorage();
        CurrencyManager.Instance?.RefreshCredits();
        RefreshBuyMarket();
    }

    public void RefreshBuyMarket() => RefreshOffers(TransactionType.Buy);

    public void RefreshSellMarket() => RefreshOffers(TransactionType.Sell);

    public void OpenTrade(Scriptables.Station.Trade trade, int balance)
    {
        ArgumentNullException.ThrowIfNull(trade);
        MarketTradeTrade = trade;
        int amount;
        string priceText;
        if (trade.TransactionType == TransactionType.Buy)
        {
            if (!float.IsFinite(trade.Price) || trade.Price <= 0)
            {
                Host!.Log.Warning(LogPrefix + "The offer of " + trade.Name + " has no usable price and cannot be bought.");
                return;
            }

            if (trade.Price > balance) return;
            amount = (int)MathF.Floor(balance / trade.Price);
            priceText = Number(trade.Price) + " CR per " + (trade.Type == TradeType.Block ? "block" : "unit");
        }
        else
        {
            if (trade.Item is not { } item) return;
            var held = Held(item.Cargo);
            if (held <= 0) return;
            amount = held;
            priceText = Number(trade.Price) + " CR per unit";
        }

        MarketTradeOverlay?.Open();
        if (MarketTradeImage is not null) MarketTradeImage.Sprite = OfferPicture(trade);
        if (MarketTradeText is not null) MarketTradeText.Text = OfferName(trade);
        SetSlider(MarketTradeSlider, amount);
        if (MarketTradeMaxText is not null) MarketTradeMaxText.Text = Number(amount);
        if (MarketTradePriceText is not null) MarketTradePriceText.Text = priceText;
        SetTradeAmount(amount);
    }

    public void SetTradeAmount(float amount)
    {
        MarketTradeAmount = Whole(amount);
        if (MarketTradeTrade is not { } trade || MarketTradeConfirmText is null) return;
        var verb = trade.TransactionType == TransactionType.Buy ? "Buy" : "Sell";
        MarketTradeConfirmText.Text = verb + " " + Number(MarketTradeAmount) + "x " + OfferName(trade) + " for " + Number(trade.Price * MarketTradeAmount) + " CR";
    }

    /// <summary>The trade panel's confirm button.</summary>
    public void Trade() => _ = Logged(TradeTask);

    public async Task TradeTask()
    {
        if (MarketTradeTrade is not { } trade) return;
        if (trade.TransactionType == TransactionType.Buy) await Buy(trade);
        else await Sell(trade);
    }

    public void OpenMoveStorage(Scriptables.Item item, int amount, MoveStorageType type)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (type == MoveStorageType.StationStorageToVehicleStorage) amount = Math.Min(amount, FreeVehicleCapacity());
        if (amount <= 0) return;
        MarketMoveStorageItem = item;
        MarketMoveStorageAmount = amount;
        MarketMoveStorageType = type;
        MarketMoveStorageOverlay?.Open();
        if (MarketMoveStorageImage is not null) MarketMoveStorageImage.Sprite = item.Icon;
        if (MarketMoveStorageText is not null) MarketMoveStorageText.Text = item.Name;
        SetSlider(MarketMoveStorageSlider, amount);
        if (MarketMoveStorageMaxText is not null) MarketMoveStorageMaxText.Text = Number(amount);
        SetMoveStorageAmount(amount);
    }

    public void SetMoveStorageAmount(float amount)
    {
        MarketMoveStorageAmount = Whole(amount);
        if (MarketMoveStorageItem is not { } item) return;
        var destination = MarketMoveStorageType == MoveStorageType.VehicleStorageToStationStorage ? "station" : "vehicle";
        if (MarketMoveStorageMoveText is not null) MarketMoveStorageMoveText.Text = "Move " + Number(MarketMoveStorageAmount) + "x " + item.Name + " to " + destination + " storage";
        if (MarketMoveStorageDiscardText is not null) MarketMoveStorageDiscardText.Text = "Discard " + Number(MarketMoveStorageAmount) + "x " + item.Name;
    }

    /// <summary>The transfer panel's move button.</summary>
    public void MoveStorageMove() => _ = Logged(MoveStorageMoveTask);

    public async Task MoveStorageMoveTask()
    {
        if (MarketMoveStorageItem is not { } item || StorageManager.Instance is not { } storage) return;
        var toStation = MarketMoveStorageType == MoveStorageType.VehicleStorageToStationStorage;
        var (source, destination) = toStation ? (storage.VehicleRacks, storage.StationRacks) : (storage.StationRacks, storage.VehicleRacks);

        // Only what the source still holds moves, and a vehicle never gets more than it can carry.
        var amount = Math.Min(MarketMoveStorageAmount, source.GetValueOrDefault(item.Cargo));
        if (!toStation) amount = Math.Min(amount, FreeVehicleCapacity());
        if (amount <= 0) return;
        Subtract(source, item.Cargo, amount);
        Services.Extensions.AddRack(destination, item.Cargo, amount);
        await storage.SetVehicleStorage(storage.VehicleRacks);
        await storage.SetStationStorage(storage.StationRacks);
        RefreshMarketVehicleStorage();
        RefreshMarketStationStorage();
    }

    /// <summary>The transfer panel's discard button: the goods are lost.</summary>
    public void MoveStorageDiscard() => _ = Logged(MoveStorageDiscardTask);

    public async Task MoveStorageDiscardTask()
    {
        if (MarketMoveStorageItem is not { } item || StorageManager.Instance is not { } storage) return;
        var fromVehicle = MarketMoveStorageType == MoveStorageType.VehicleStorageToStationStorage;
        var source = fromVehicle ? storage.VehicleRacks : storage.StationRacks;
        var amount = Math.Min(MarketMoveStorageAmount, source.GetValueOrDefault(item.Cargo));
        if (amount <= 0) return;
        Subtract(source, item.Cargo, amount);
        if (fromVehicle)
        {
            await storage.SetVehicleStorage(source);
            RefreshMarketVehicleStorage();
        }
        else
        {
            await storage.SetStationStorage(source);
            RefreshMarketStationStorage();
        }
    }

    public void RefreshMarketVehicleStorage()
    {
        var racks = StorageManager.Instance?.VehicleRacks ?? [];
        if (MarketVehicleStorageList is { } list)
        {
            var capacityTransform = MarketVehicleStorageCapacityText?.Transform;
            foreach (var child in list.Transform.Children.ToArray())
            {
                if (child != capacityTransform) DestroyImmediate(child.GameObject);
            }

            foreach (var (cargo, amount) in racks)
            {
                if (ItemOf(cargo) is not { } item) continue;
                RowBuilder(list, item.Icon, item.Name, Number(amount), () => OpenMoveStorage(item, amount, MoveStorageType.VehicleStorageToStationStorage));
            }

            capacityTransform?.SetAsLastSibling();
        }

        if (MarketVehicleStorageCapacityText is { } text)
        {
            var total = racks.Total();
            var capacity = GetVehicleStorageMaxCapacity();
            text.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", total, capacity);
            text.Color = total > capacity ? CapacityExceededColor : CapacityFitsColor;
        }
    }

    public void RefreshMarketStationStorage()
    {
        if (MarketStationStorageList is not { } list) return;
        ClearChildren(list);
        foreach (var (cargo, amount) in StorageManager.Instance?.StationRacks ?? [])
        {
            if (ItemOf(cargo) is not { } item) continue;
            RowBuilder(list, item.Icon, item.Name, Number(amount), () => OpenMoveStorage(item, amount, MoveStorageType.StationStorageToVehicleStorage));
        }
    }

    private async Task Buy(Scriptables.Station.Trade trade)
    {
        var amount = MarketTradeAmount;
        if (amount <= 0 || CurrencyManager.Instance is not { } currency) return;
        var cost = (long)amount * (long)trade.Price;
        if (cost > int.MaxValue || !await currency.TryRemoveCredits((int)cost)) return;
        if (trade.Type == TradeType.Item && trade.Item is { } item && StorageManager.Instance is { } storage)
        {
            Services.Extensions.AddRack(storage.StationRacks, item.Cargo, amount);
            await storage.SetStationStorage(storage.StationRacks);
        }
        else if (trade.Type == TradeType.Block && BlockTemplate(trade.Block) is { } block && InventoryManager.Instance is { } inventory)
        {
            await inventory.AddBlock(block, amount);
        }
        else
        {
            Host!.Log.Warning(LogPrefix + "The offer " + trade.Name + " names nothing that can be delivered.");
        }

        RefreshMarketVehicleStorage();
        RefreshMarketStationStorage();
    }

    private async Task Sell(Scriptables.Station.Trade trade)
    {
        if (trade.Item is not { } item || StorageManager.Instance is not { } storage) return;
        var cargo = item.Cargo;
        var vehicle = storage.VehicleRacks;
        var station = storage.StationRacks;

        // Goods come from the vehicle first, then the station; nothing beyond what both hold is sold or paid for.
        var remaining = Math.Min(MarketTradeAmount, Held(cargo));
        if (remaining <= 0) return;
        var sold = remaining;
        var fromVehicle = Math.Min(remaining, vehicle.GetValueOrDefault(cargo));
        if (fromVehicle > 0)
        {
            Subtract(vehicle, cargo, fromVehicle);
            remaining -= fromVehicle;
        }

        MarketTradeAmount = remaining;
        if (remaining > 0) Subtract(station, cargo, remaining);
        var profit = (long)sold * (long)trade.Price;
        await storage.SetVehicleStorage(vehicle);
        await storage.SetStationStorage(station);
        if (CurrencyManager.Instance is { } currency) await currency.AddCredits((int)Math.Min(profit, int.MaxValue));
        RefreshMarketVehicleStorage();
        RefreshMarketStationStorage();
    }

    private void RefreshOffers(TransactionType type)
    {
        MarketBuyToggle?.Set(type == TransactionType.Buy);
        MarketSellToggle?.Set(type == TransactionType.Sell);
        if (MarketList is not { } list) return;
        ClearChildren(list);
        foreach (var trade in Station.Instance?.StationObject?.Trades ?? [])
        {
            if (trade.TransactionType != type) continue;
            var offer = trade;
            RowBuilder(list, OfferPicture(offer), OfferName(offer), Number(offer.Price) + " CR", () => OpenTrade(offer, CurrencyManager.Instance?.Credits ?? 0));
        }
    }

    /// <summary>How much of an item the vehicle and the station storage hold together.</summary>
    private static int Held(CargoItem cargo)
    {
        if (StorageManager.Instance is not { } storage) return 0;
        return (int)Math.Min((long)storage.VehicleRacks.GetValueOrDefault(cargo) + storage.StationRacks.GetValueOrDefault(cargo), int.MaxValue);
    }

    private int FreeVehicleCapacity() => GetVehicleStorageMaxCapacity() - VehicleStorageTotal();

    /// <summary>Takes an amount out of racks; an entry that reaches 0 or less is removed.</summary>
    private static void Subtract(Racks racks, CargoItem item, int amount)
    {
        if (!racks.TryGetValue(item, out var held)) return;
        if (held - amount <= 0) racks.Remove(item);
        else racks[item] = held - amount;
    }

    private Sprite? OfferPicture(Scriptables.Station.Trade trade) =>
        trade.TransactionType == TransactionType.Buy && trade.Type == TradeType.Block && trade.Block is { } block
            ? RealmContent.Of(Host!).BlockIcon(block)
            : trade.Item?.Icon;

    private static string OfferName(Scriptables.Station.Trade trade) =>
        trade.TransactionType == TransactionType.Sell ? trade.Item?.Name ?? "" : trade.Name;

    private Scriptables.Item? ItemOf(CargoItem cargo)
    {
        var item = RealmContent.Of(Host!).Items.FirstOrDefault(i => i.Name == cargo.Name);
        if (item is null) Host!.Log.Warning(LogPrefix + "No item is named '" + cargo.Name + "'.");
        return item;
    }

    private Vehicle.Block? BlockTemplate(string? name) => Vehicle.BlockCatalog.Of(Host!).LoadTemplate(name)?.GetComponent<Vehicle.Block>();

    private static void SetSlider(Slider? slider, int amount)
    {
        if (slider is null) return;
        slider.MaxValue = amount;
        slider.SetValueWithoutNotify(amount);
    }

    private static void ClearChildren(UiRect list)
    {
        foreach (var child in list.Transform.Children.ToArray()) DestroyImmediate(child.GameObject);
    }

    private static int Whole(float amount) => float.IsFinite(amount) ? (int)Math.Clamp(MathF.Truncate(amount), int.MinValue, int.MaxValue) : 0;

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
