namespace Korvalin.Game.Realm.Scriptables;

/// <summary>A star system of the realm map: its planets in map order and its neighbours.</summary>
public sealed class StarSystem
{
    internal StarSystem(string name) => Name = name;

    public string Name { get; }

    public List<Planet> Planets { get; } = [];

    /// <summary>Neighbours, drawn as lines on the realm map; jumps are not limited to them.</summary>
    public List<StarSystem> ConnectedStarSystems { get; } = [];

    /// <summary>Where the system's button sits on the realm map (y down); null spreads it on a circle with the others.</summary>
    public System.Numerics.Vector2? MapPosition { get; internal set; }

    /// <summary>The system's button on the realm map, set when the map is built.</summary>
    public object? MapElement { get; set; }

    public override string ToString() => Name;
}
