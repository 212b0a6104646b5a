/*
 * Items compare by name alone, so separate instances with equal names act as one dictionary key.
 */
namespace Korvalin.Game.Vehicles;

/// <summary>A kind of cargo, identified by its name.</summary>
public sealed class Item : IEquatable<Item>
{
    public Item(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }

    public bool Equals(Item? other) => other is not null && string.Equals(Name, other.Name, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is Item other && Equals(other);

    /// <summary>
    /// Ordinal like Equals, so equal items hash alike; "Ore" and "ore" stay different items.
    /// </summary>
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Name);

    public override string ToString() => Name;
}
