namespace Korvalin.Game.Realm.Scriptables;

/// <summary>A ring of asteroids around a planet: which kinds, how many, and between which radii.</summary>
public sealed class AsteroidBelt
{
    public const float DefaultInnerRingRadius = 200;
    public const float DefaultOuterRingRadius = 250;

    public AsteroidBelt(string name) => Name = name;

    public string Name { get; }

    public Planet? Planet { get; internal set; }

    public List<AsteroidType> AsteroidTypes { get; } = [];

    public int AsteroidsAmount { get; set; }

    public float InnerRingRadius { get; set; } = DefaultInnerRingRadius;

    public float OuterRingRadius { get; set; } = DefaultOuterRingRadius;

    /// <summary>
    /// The kind for a uniform number in [0, 1): the first whose running sum of chances exceeds it, and the first
    /// kind when none does, so chances that add up to less than 1 leave the rest to the first kind.
    /// </summary>
    public AsteroidType? ChooseType(float random)
    {
        var sum = 0f;
        foreach (var type in AsteroidTypes)
        {
            sum += type.Chance;
            if (random < sum) return type;
        }

        return AsteroidTypes.Count > 0 ? AsteroidTypes[0] : null;
    }

    public override string ToString() => Name;

    /// <summary>One kind of asteroid of a belt: its template and its share.</summary>
    public sealed class AsteroidType(string prefab, float chance = 1)
    {
        /// <summary>Resource path of the asteroid's template; its last segment is the asteroid type's name.</summary>
        public string Prefab { get; } = prefab;

        public float Chance { get; } = chance;

        public string TypeName => Prefab[(Prefab.LastIndexOf('/') + 1)..];
    }
}
