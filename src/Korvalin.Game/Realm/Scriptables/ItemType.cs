namespace Korvalin.Game.Realm.Scriptables;

/// <summary>An item's category; the numbers are the stored values.</summary>
public enum ItemType
{
    Ammo = 0,
    Blueprints = 1,
    Chemicals = 2,
    Products = 3,
    Foods = 4,
    Metals = 5,
    Minerals = 6,
    Ores = 7,
}
