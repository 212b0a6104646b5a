namespace Korvalin.Game.Realm.Scriptables;

/// <summary>A planet's station: its world object and what its market trades.</summary>
public sealed class Station
{
    internal Station(string name) => Name = name;

    public string Name { get; }

    public Planet? Planet { get; internal set; }

    /// <summary>Resource path of the station's world object template.</summary>
    public string Prefab { get; internal set; } = "";

    /// <summary>What the market buys and sells, in display order.</summary>
    public List<Trade> Trades { get; } = [];

    /// <summary>The factory's recipes.</summary>
    public List<Craft> Crafts { get; } = [];

    public IEnumerable<Trade> Sold => Trades.Where(t => t.TransactionType == TransactionType.Buy);

    public IEnumerable<Trade> Bought => Trades.Where(t => t.TransactionType == TransactionType.Sell);

    public override string ToString() => Name;

    /// <summary>One line of the market: an item or a block, bought or sold at a price per unit.</summary>
    public sealed class Trade
    {
        public const float DefaultPrice = 10;

        public TradeType Type { get; internal set; } = TradeType.Item;

        public Item? Item { get; internal set; }

        /// <summary>The block's template name, for a block trade.</summary>
        public string? Block { get; internal set; }

        public TransactionType TransactionType { get; internal set; } = TransactionType.Buy;

        public float Price { get; internal set; } = DefaultPrice;

        /// <summary>What the line is about, for lists and logs.</summary>
        public string Name => Type == TradeType.Item ? Item?.Name ?? "" : Block ?? "";
    }

    /// <summary>
    /// A factory recipe: what one craft makes and what it takes, each part listed once per unit needed. The backend
    /// crafts by its own copy of the recipe; this one is for showing.
    /// </summary>
    public sealed class Craft
    {
        /// <summary>The most names one list of a recipe may hold.</summary>
        public const int MaxInputs = 64;

        public TradeType Type { get; internal set; } = TradeType.Item;

        public Item? Item { get; internal set; }

        public string? Block { get; internal set; }

        public List<Item> ItemsRequired { get; } = [];

        public List<string> BlocksRequired { get; } = [];

        /// <summary>What the recipe makes: the block's or the item's name.</summary>
        public string Name => Type == TradeType.Block ? Block ?? "" : Item?.Name ?? "";

        /// <summary>The items one craft takes, with how many of each, in first-listed order.</summary>
        public IReadOnlyList<(Item Item, int Amount)> ItemsNeeded => [.. ItemsRequired.GroupBy(i => i).Select(g => (g.Key, g.Count()))];

        /// <summary>The blocks one craft takes, with how many of each, in first-listed order.</summary>
        public IReadOnlyList<(string Block, int Amount)> BlocksNeeded => [.. BlocksRequired.GroupBy(b => b, StringComparer.Ordinal).Select(g => (g.Key, g.Count()))];
    }
}
