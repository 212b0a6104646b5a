/*
 * Runs the market page: it lists the station's offers and the goods in both storages as rows, and
 * a row's button opens the trade or the transfer panel. Both panels take the same path: an Open
 * method works out the largest possible amount, a Set method stores the chosen amount and writes
 * the captions, and a task sends it to the economy service. Afterwards AfterTrade or AfterMove
 * redraws the lists and opens the panel again on what is left, or closes it. The storages are only
 * read here, through StorageManager, so the rows are snapshots that need a redraw after a change.
 * Panel parts may be null, and the amounts and notices still work without them.
 */
using System.Globalization;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.UI;
using Korvalin.Game.Editing;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Realm.Scriptables;
using Korvalin.Game.Services;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;
using CargoItem = Korvalin.Game.Vehicles.Item;
using Racks = System.Collections.Generic.OrderedDictionary<Korvalin.Game.Vehicles.Item, int>;

namespace Korvalin.Game.Realm.Stations;

/// <summary>The market page: offers, both storages, the trade panel and the transfer panel.</summary>
public sealed partial class StationManager
{
    /// <summary>The capacity text's colour while the cargo fits: white at half opacity.</summary>
    public static readonly Color CapacityFitsColor = new(1, 1, 1, 0.5f);

    /// <summary>
    /// Used only when the cargo is above the capacity: 41 / 40 is red, while 40 / 40 still counts
    /// as fitting.
    /// </summary>
    public static readonly Color CapacityExceededColor = new(1, 0, 0, 1);

    /// <summary>
    /// Null until the first OpenTrade and kept when the panel closes; AfterTrade then sets the
    /// amount to zero, so a further confirm sends nothing.
    /// </summary>
    public Scriptables.Station.Trade? MarketTradeTrade { get; private set; }

    /// <summary>
    /// Whole units, capped by SetTradeAmount. At zero or below, Buy and Sell return without a
    /// request.
    /// </summary>
    public int MarketTradeAmount { get; private set; }

    /// <summary>
    /// AfterMove sets this to null for a moment to learn whether OpenMoveStorage accepted the
    /// remaining goods.
    /// </summary>
    public Scriptables.Item? MarketMoveStorageItem { get; private set; }

    public int MarketMoveStorageAmount { get; private set; }

    /// <summary>
    /// Also tells a discard which storage the goods come from, as the source side of the transfer.
    /// </summary>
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

    /// <summary>
    /// The page starts on the Buy offers. The offer rows don't depend on the credits being
    /// refreshed here, because a row reads the balance when it is pressed.
    /// </summary>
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

    /// <summary>
    /// Works out the largest amount first and returns early when that would be none, leaving
    /// _tradeMaximum untouched; AfterTrade relies on this to see that nothing more can be traded.
    /// </summary>
    public void OpenTrade(Scriptables.Station.Trade trade, int balance)
    {
        ArgumentNullException.ThrowIfNull(trade);
        MarketTradeTrade = trade;
        int amount;
        string priceText;
        if (trade.TransactionType == TransactionType.Buy)
        {
            // Must come before the division below: a zero price would give infinity, and NaN would
            // pass the balance check because comparisons with it are false.
            if (!float.IsFinite(trade.Price) || trade.Price <= 0)
            {
                Host!.Log.Warning(LogPrefix + "The offer of " + trade.Name + " has no usable price and cannot be bought.");
                return;
            }

            // Not even one unit is affordable. Past this point the amount is at least 1.
            if (trade.Price > balance) return;
            // Example: 100 credits at a price of 30 give 3.33, so 3 units. The limit is applied
            // before the cast, so a tiny price can't overflow the int.
            amount = (int)Math.Min(MathF.Floor(balance / trade.Price), CloudEconomy.MaxQuantity);
            priceText = Number(trade.Price) + " CR per " + (trade.Type == TradeType.Block ? "block" : "unit");
        }
        else
        {
            if (trade.Item is not { } item) return;
            // Vehicle and station goods count together, so a sale may draw on both.
            var held = Held(item.Cargo);
            if (held <= 0) return;
            amount = Math.Min(held, CloudEconomy.MaxQuantity);
            priceText = Number(trade.Price) + " CR per unit";
        }

        // The old notice is cleared only when the panel really opens; while it stays open,
        // choosing a new amount or offer leaves the text alone.
        if (MarketTradeOverlay is { IsOpen: false } closed)
        {
            closed.Open();
            TradeNotice = "";
        }

        if (MarketTradeImage is not null) MarketTradeImage.Sprite = OfferPicture(trade);
        if (MarketTradeText is not null) MarketTradeText.Text = OfferName(trade);
        // Set before SetTradeAmount, which caps by it: with an old maximum of 3 still in place, a
        // new amount of 10 would be cut to 3.
        _tradeMaximum = amount;
        SetSlider(MarketTradeSlider, amount);
        if (MarketTradeMaxText is not null) MarketTradeMaxText.Text = Number(amount);
        if (MarketTradePriceText is not null) MarketTradePriceText.Text = priceText;
        // SetSlider raises no change event, so the amount and the captions are set by this direct
        // call.
        SetTradeAmount(amount);
    }

    /// <summary>
    /// The slider moved: the chosen amount is shown above the slider and on the confirm button, with the whole
    /// credits the backend will take (a purchase rounds up) or pay (a sale rounds down).
    /// </summary>
    public void SetTradeAmount(float amount)
    {
        // Never more than the panel offers: what the balance buys, or what the storages hold.
        MarketTradeAmount = Math.Min(Whole(amount), _tradeMaximum);
        if (MarketTradeTrade is not { } trade) return;
        if (MarketTradeAmountText is not null) MarketTradeAmountText.Text = AmountCaption(MarketTradeAmount);
        if (MarketTradeConfirmText is null) return;
        var buy = trade.TransactionType == TransactionType.Buy;
        // The multiplication is done in decimal to avoid float error before rounding. Example: 3
        // units at 2.5 make 7.5, shown as 8 for a purchase and 7 for a sale.
        var total = WholeCredits((decimal)trade.Price * MarketTradeAmount, roundUp: buy);
        MarketTradeConfirmText.Text = (buy ? "Buy" : "Sell") + " " + Number(MarketTradeAmount) + "x " + OfferName(trade) + " for " + total.ToString(CultureInfo.InvariantCulture) + " CR";
    }

    /// <summary>A total in whole credits: a purchase rounds up, a sale rounds down, as the backend counts.</summary>
    public static long WholeCredits(decimal total, bool roundUp) => (long)(roundUp ? Math.Ceiling(total) : Math.Floor(total));

    public static string AmountCaption(int amount) => "Amount: " + amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>The trade panel's confirm button.</summary>
    public void Trade() => _ = Logged(TradeTask);

    /// <summary>
    /// The awaitable form of Trade, which runs it through Logged so that an exception ends up in
    /// the log. Does nothing before an offer has been chosen.
    /// </summary>
    public async Task TradeTask()
    {
        if (MarketTradeTrade is not { } trade) return;
        if (trade.TransactionType == TransactionType.Buy) await Buy(trade);
        else await Sell(trade);
    }

    /// <summary>
    /// Opens the transfer panel with the whole amount preselected. When nothing can be moved it
    /// returns before changing any state, which AfterMove uses as its signal.
    /// </summary>
    public void OpenMoveStorage(Scriptables.Item item, int amount, MoveStorageType type)
    {
        ArgumentNullException.ThrowIfNull(item);
        // Loading is limited by the free space. Example: 50 in the station, a capacity of 40 and
        // 25 aboard leave 15. An overloaded vehicle gives a negative number, which the next check
        // turns away.
        if (type == MoveStorageType.StationStorageToVehicleStorage) amount = Math.Min(amount, FreeVehicleCapacity());
        if (amount <= 0) return;
        MarketMoveStorageItem = item;
        MarketMoveStorageAmount = amount;
        MarketMoveStorageType = type;
        if (MarketMoveStorageOverlay is { IsOpen: false } closed)
        {
            closed.Open();
            MoveNotice = "";
        }

        if (MarketMoveStorageImage is not null) MarketMoveStorageImage.Sprite = item.Icon;
        if (MarketMoveStorageText is not null) MarketMoveStorageText.Text = item.Name;
        SetSlider(MarketMoveStorageSlider, amount);
        if (MarketMoveStorageMaxText is not null) MarketMoveStorageMaxText.Text = Number(amount);
        SetMoveStorageAmount(amount);
    }

    public void SetMoveStorageAmount(float amount)
    {
        MarketMoveStorageAmount = Whole(amount);
        // A confirmation holds only for the amount it was asked for: after arming at 5 and sliding
        // to 20, Discard must ask again. The caption written below replaces the question.
        DiscardArmed = false;
        if (MarketMoveStorageItem is not { } item) return;
        if (MarketMoveStorageAmountText is not null) MarketMoveStorageAmountText.Text = AmountCaption(MarketMoveStorageAmount);
        var destination = MarketMoveStorageType == MoveStorageType.VehicleStorageToStationStorage ? "station" : "vehicle";
        if (MarketMoveStorageMoveText is not null) MarketMoveStorageMoveText.Text = "Move " + Number(MarketMoveStorageAmount) + "x " + item.Name + " to " + destination + " storage";
        if (MarketMoveStorageDiscardText is not null) MarketMoveStorageDiscardText.Text = "Discard " + Number(MarketMoveStorageAmount) + "x " + item.Name;
    }

    /// <summary>The transfer panel's move button.</summary>
    public void MoveStorageMove() => _ = Logged(MoveStorageMoveTask);

    /// <summary>Moves the chosen amount between vehicle and station storage through the backend, then offers what is left.</summary>
    public async Task MoveStorageMoveTask()
    {
        // AfterMove leaves the amount at zero when nothing remains, so a late press ends here.
        if (MarketMoveStorageItem is not { } item || MarketMoveStorageAmount <= 0) return;
        if (Economy() is not { } economy || StationName() is not { } station)
        {
            MoveNotice = CloudEconomy.NoServiceText;
            return;
        }

        var toStation = MarketMoveStorageType == MoveStorageType.VehicleStorageToStationStorage;
        // Copied before the await, because the slider can change the property while the request
        // runs and the notice must name the amount that was sent.
        var amount = MarketMoveStorageAmount;
        // Only loading names the saved launch vehicle; a move to the station sends no key.
        var key = toStation ? null : SaveLoad.LoadVehicleKeyFromSaveName(SaveNames.Launch);
        var result = await economy.Move(station, item.Name, amount, toStation, key);
        AfterMove(item, result, result.Done ? "Moved " + Number(amount) + "x " + item.Name + " to the " + (toStation ? "station" : "vehicle") + " storage." : result.Reason);
    }

    /// <summary>True after a first press of Discard: the second press destroys the goods.</summary>
    public bool DiscardArmed { get; private set; }

    public static string DiscardConfirmText(int amount, string item) => "Really discard " + amount.ToString(CultureInfo.InvariantCulture) + "x " + item + "? Press again";

    /// <summary>The transfer panel's discard button: the first press asks, the second destroys the goods (through the backend).</summary>
    public void MoveStorageDiscard() => _ = Logged(MoveStorageDiscardTask);

    /// <summary>
    /// The first press only arms and shows the question. The second sends the request, provided the
    /// amount was not changed in between.
    /// </summary>
    public async Task MoveStorageDiscardTask()
    {
        if (MarketMoveStorageItem is not { } item || MarketMoveStorageAmount <= 0) return;
        if (!DiscardArmed)
        {
            DiscardArmed = true;
            if (MarketMoveStorageDiscardText is not null) MarketMoveStorageDiscardText.Text = DiscardConfirmText(MarketMoveStorageAmount, item.Name);
            MoveNotice = "Discarded goods are lost for good.";
            return;
        }

        // Disarmed before the request, so that even after a missing service or a failed call the
        // next discard needs two presses again.
        DiscardArmed = false;
        if (Economy() is not { } economy || StationName() is not { } station)
        {
            MoveNotice = CloudEconomy.NoServiceText;
            return;
        }

        var amount = MarketMoveStorageAmount;
        var fromVehicle = MarketMoveStorageType == MoveStorageType.VehicleStorageToStationStorage;
        var result = await economy.Discard(station, item.Name, amount, fromVehicle);
        AfterMove(item, result, result.Done ? "Discarded " + Number(amount) + "x " + item.Name + "." : result.Reason);
    }

    public Label? MarketTradeAmountText { get; set; }

    public Label? MarketTradeNoticeText { get; set; }

    public Label? MarketMoveStorageAmountText { get; set; }

    public Label? MarketMoveStorageNoticeText { get; set; }

    /// <summary>What the last trade or its refusal has to tell the player, in the trade panel.</summary>
    public string TradeNotice
    {
        get => MarketTradeNoticeText?.Text ?? _tradeNotice;
        set
        {
            _tradeNotice = value ?? "";
            if (MarketTradeNoticeText is not null) MarketTradeNoticeText.Text = _tradeNotice;
        }
    }

    /// <summary>What the last move, discard or refusal has to tell the player, in the transfer panel.</summary>
    public string MoveNotice
    {
        get => MarketMoveStorageNoticeText?.Text ?? _moveNotice;
        set
        {
            _moveNotice = value ?? "";
            if (MarketMoveStorageNoticeText is not null) MarketMoveStorageNoticeText.Text = _moveNotice;
        }
    }

    /// <summary>
    /// The notices are kept in fields as well, so they can be read when no label has been built.
    /// </summary>
    private string _tradeNotice = "";
    /// <summary>
    /// The most the open trade allows: affordable units for a purchase, held units for a sale.
    /// AfterTrade sets it to zero to test whether OpenTrade finds anything left.
    /// </summary>
    private int _tradeMaximum;
    private string _moveNotice = "";

    /// <summary>
    /// Rebuilds the rows but keeps the capacity label, which lives in the same list and has to
    /// survive the clearing.
    /// </summary>
    public void RefreshMarketVehicleStorage()
    {
        var racks = StorageManager.Instance?.VehicleRacks ?? [];
        if (MarketVehicleStorageList is { } list)
        {
            var capacityTransform = MarketVehicleStorageCapacityText?.Transform;
            // Loops over a copy, because destroying a child changes the collection.
            foreach (var child in list.Transform.Children.ToArray())
            {
                if (child != capacityTransform) DestroyImmediate(child.GameObject);
            }

            foreach (var (cargo, amount) in racks)
            {
                // Cargo without a known item gets no row, yet it still counts in the total below.
                if (ItemOf(cargo) is not { } item) continue;
                // The button keeps the amount as it was at this refresh, so the list must be
                // rebuilt whenever the storage changes.
                RowBuilder(list, item.Icon, item.Name, Number(amount), () => OpenMoveStorage(item, amount, MoveStorageType.VehicleStorageToStationStorage));
            }

            // The new rows were added after the label, so it is moved back to the end.
            capacityTransform?.SetAsLastSibling();
        }

        if (MarketVehicleStorageCapacityText is { } text)
        {
            var total = racks.Total();
            // The capacity comes from the saved launch vehicle's storage blocks, not from a
            // vehicle in flight.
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

    /// <summary>
    /// Sends the chosen amount as it stood before the await. AfterTrade runs for a refusal too,
    /// with the reason as its notice.
    /// </summary>
    private async Task Buy(Scriptables.Station.Trade trade)
    {
        var amount = MarketTradeAmount;
        if (amount <= 0) return;
        if (Economy() is not { } economy || StationName() is not { } station)
        {
            TradeNotice = CloudEconomy.NoServiceText;
            return;
        }

        // An offer is named either by its item or by its block; the other argument is null.
        var isBlock = trade.Type == TradeType.Block;
        var result = await economy.Buy(station, isBlock ? null : trade.Item?.Name, isBlock ? trade.Block : null, amount);
        AfterTrade(trade, result.Done ? "Bought " + Number(amount) + "x " + OfferName(trade) + " for " + (result.Cost ?? 0).ToString(CultureInfo.InvariantCulture) + " CR." : result.Reason);
    }

    /// <summary>A sale through the backend, which takes the goods from the vehicle storage first, then the station's.</summary>
    private async Task Sell(Scriptables.Station.Trade trade)
    {
        if (trade.Item is not { } item) return;
        // The holdings are read again, as they may have shrunk since the panel opened.
        var amount = Math.Min(MarketTradeAmount, Held(item.Cargo));
        if (amount <= 0) return;
        if (Economy() is not { } economy || StationName() is not { } station)
        {
            TradeNotice = CloudEconomy.NoServiceText;
            return;
        }

        var result = await economy.Sell(station, item.Name, amount);
        AfterTrade(trade, result.Done ? "Sold " + Number(amount) + "x " + item.Name + " for " + (result.Paid ?? 0).ToString(CultureInfo.InvariantCulture) + " CR." : result.Reason);
    }

    /// <summary>After a trade (done or not) the lists show the backend's state and the panel offers only what is possible now.</summary>
    private void AfterTrade(Scriptables.Station.Trade trade, string notice)
    {
        RefreshMarketVehicleStorage();
        RefreshMarketStationStorage();
        // Zero marks "nothing possible". OpenTrade overwrites it only if at least one unit can
        // still be traded: with 10 credits left at a price of 30 it stays zero and the panel
        // closes.
        _tradeMaximum = 0;
        OpenTrade(trade, CurrencyManager.Instance?.Credits ?? 0);
        if (_tradeMaximum == 0)
        {
            // Nothing more can be bought or sold: the panel closes.
            MarketTradeOverlay?.Close();
            // Makes a further confirm do nothing, since the offer itself stays set.
            MarketTradeAmount = 0;
        }

        // Written last, because OpenTrade clears the notice when it opens a closed panel.
        TradeNotice = notice;
    }

    /// <summary>
    /// Redraws both lists, then offers what the source storage still holds, in the same direction
    /// as before. Runs after moves and discards, whether done or refused.
    /// </summary>
    private void AfterMove(Scriptables.Item item, EconomyResult result, string notice)
    {
        RefreshMarketVehicleStorage();
        RefreshMarketStationStorage();
        var storage = StorageManager.Instance;
        var type = MarketMoveStorageType;
        var source = storage is null ? null : type == MoveStorageType.VehicleStorageToStationStorage ? storage.VehicleRacks : storage.StationRacks;
        // A rack that no longer lists the item counts as zero left.
        var left = source?.GetValueOrDefault(item.Cargo) ?? 0;
        // OpenMoveStorage sets the item again only if something can still be moved, so a null
        // afterwards means the panel has to close.
        MarketMoveStorageItem = null;
        OpenMoveStorage(item, left, type);
        if (MarketMoveStorageItem is null)
        {
            // The item is put back, but with an amount of zero, so Move and Discard return at
            // once.
            MarketMoveStorageItem = item;
            MarketMoveStorageAmount = 0;
            MarketMoveStorageOverlay?.Close();
        }

        MoveNotice = notice;
        if (!result.Done) Host?.Log.Warning(LogPrefix + "A cargo change was refused: " + result.Reason);
    }

    /// <summary>
    /// Shows the offers of one direction, in the station's order. The toggles are set first, so
    /// they follow even when there is no list.
    /// </summary>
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
        // Added as long, so two large racks can't wrap to a negative number: 2,000,000,000 twice
        // is capped at 2,147,483,647.
        return (int)Math.Min((long)storage.VehicleRacks.GetValueOrDefault(cargo) + storage.StationRacks.GetValueOrDefault(cargo), int.MaxValue);
    }

    /// <summary>
    /// Negative when the vehicle holds more than it can carry: a capacity of 30 with 45 aboard
    /// gives -15.
    /// </summary>
    private int FreeVehicleCapacity() => GetVehicleStorageMaxCapacity() - VehicleStorageTotal();

    /// <summary>
    /// Only a block for purchase uses the block's icon; the other offers show their item's icon, or
    /// none without an item.
    /// </summary>
    private Sprite? OfferPicture(Scriptables.Station.Trade trade) =>
        trade.TransactionType == TransactionType.Buy && trade.Type == TradeType.Block && trade.Block is { } block
            ? RealmContent.Of(Host!).BlockIcon(block)
            : trade.Item?.Icon;

    /// <summary>
    /// A sale is named after the item the player gives up, and is empty when the offer has no item.
    /// </summary>
    private static string OfferName(Scriptables.Station.Trade trade) =>
        trade.TransactionType == TransactionType.Sell ? trade.Item?.Name ?? "" : trade.Name;

    /// <summary>
    /// Matches cargo to its item by name alone. Returns null, with a warning in the log, when no
    /// item has that name; callers then skip the row.
    /// </summary>
    private Scriptables.Item? ItemOf(CargoItem cargo)
    {
        var item = RealmContent.Of(Host!).Items.FirstOrDefault(i => i.Name == cargo.Name);
        if (item is null) Host!.Log.Warning(LogPrefix + "No item is named '" + cargo.Name + "'.");
        return item;
    }

    /// <summary>
    /// Null when there is no template or it has no Block component; SpareBlocks then holds nothing
    /// back.
    /// </summary>
    private Vehicles.Block? BlockTemplate(string? name) => Vehicles.BlockCatalog.Of(Host!).LoadTemplate(name)?.GetComponent<Vehicles.Block>();

    /// <summary>
    /// Puts the slider at its new maximum without raising its change event, so callers must set the
    /// amount themselves.
    /// </summary>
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

    /// <summary>
    /// Drops the fraction, so 3.9 becomes 3, and turns NaN or infinity into 0.
    /// </summary>
    private static int Whole(float amount) => float.IsFinite(amount) ? (int)Math.Clamp(MathF.Truncate(amount), int.MinValue, int.MaxValue) : 0;

    /// <summary>
    /// Prices keep their fraction, with a point whatever the player's locale: 2.5 reads "2.5".
    /// </summary>
    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
