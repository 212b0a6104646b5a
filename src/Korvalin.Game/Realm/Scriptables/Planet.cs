using Korvalin.Engine.Maths;

namespace Korvalin.Game.Realm.Scriptables;

/// <summary>A planet: where it is on the map, its station and belts, its world object and its atmosphere by altitude.</summary>
public sealed class Planet
{
    public const int DefaultRadius = 50;

    internal Planet(string name) => Name = name;

    public string Name { get; }

    public StarSystem? StarSystem { get; internal set; }

    public Station? Station { get; internal set; }

    public List<AsteroidBelt> AsteroidBelts { get; } = [];

    /// <summary>Resource path of the planet's world object template, placed at the origin.</summary>
    public string Prefab { get; internal set; } = "";

    public Color SurfaceColor { get; internal set; } = Color.Gray;

    public Color SkyColor { get; internal set; } = Color.Clear;

    /// <summary>Surface radius in cells.</summary>
    public int Radius { get; internal set; } = DefaultRadius;

    /// <summary>Gravity by altitude above the surface; none above the last key.</summary>
    public AnimationCurve GravityCurve { get; internal set; } = new();

    /// <summary>Atmospheric drag by altitude; the last key's altitude is the top of the atmosphere.</summary>
    public AnimationCurve DragCurve { get; internal set; } = new();

    /// <summary>Opacity of the sky overlay by altitude.</summary>
    public AnimationCurve SkyCurve { get; internal set; } = new();

    /// <summary>The planet's button on the star-system map, set when the map is built.</summary>
    public object? MapElement { get; set; }

    /// <summary>The altitude where the atmosphere ends: the last key of the drag curve, or 0 without one.</summary>
    public float AtmosphereTop => DragCurve.Length == 0 ? 0 : DragCurve.Keys[^1].Time;

    public override string ToString() => Name;
}
