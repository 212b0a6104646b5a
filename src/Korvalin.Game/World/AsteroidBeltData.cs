namespace Korvalin.Game.World;

/// <summary>
/// An asteroid belt as content describes it: the kinds of asteroid with their chances, how many to spawn and the
/// ring they are spawned in.
/// </summary>
public sealed class AsteroidBeltData
{
    public string Name = "";

    public List<AsteroidType> AsteroidTypes = [];

    public int AsteroidsAmount;

    public float InnerRingRadius = 200;

    public float OuterRingRadius = 250;
}
