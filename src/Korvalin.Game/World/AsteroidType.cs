namespace Korvalin.Game.World;

/// <summary>One kind of asteroid in a belt: its template name under "Asteroids/" and its chance.</summary>
public sealed class AsteroidType
{
    public AsteroidType()
    {
    }

    public AsteroidType(string prefab, float chance = 1)
    {
        Prefab = prefab;
        Chance = chance;
    }

    /// <summary>The asteroid's template name, which is also the asteroid type.</summary>
    public string Prefab = "";

    public float Chance = 1;
}
