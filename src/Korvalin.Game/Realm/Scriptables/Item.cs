using Korvalin.Engine.Content;

namespace Korvalin.Game.Realm.Scriptables;

/// <summary>A tradeable item of the realm, found by name under "Items".</summary>
public sealed class Item
{
    internal Item(string name) => Name = name;

    public string Name { get; }

    /// <summary>Resource path of the picture shown in the market and storage lists.</summary>
    public string IconPath { get; internal set; } = "";

    public Sprite? Icon { get; internal set; }

    /// <summary>Reference value; prices come from the trades.</summary>
    public float MarketValue { get; internal set; } = 10;

    public ItemType Type { get; internal set; } = ItemType.Products;

    /// <summary>The cargo kind stored in vehicle and station racks under this item's name.</summary>
    public Vehicles.Item Cargo => _cargo ??= new Vehicles.Item(Name);

    private Vehicles.Item? _cargo;

    public override string ToString() => Name;
}
