using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Game.Network;
using Korvalin.Protocol;

namespace Korvalin.Game.World;

/// <summary>Creates every asteroid from its template and keeps the list of live ones, in creation order.</summary>
public sealed class AsteroidManager : Behaviour, IAsteroidField
{
    public const string TemplateFolder = "Asteroids";

    public static AsteroidManager? Instance => Host.CurrentOrNull?.Get<AsteroidManager>();

    /// <summary>The widest mask image, in pixels; spacing between asteroids is based on it.</summary>
    public int MaxAsteroidSize { get; private set; }

    public List<Asteroid> Asteroids { get; } = [];

    int IAsteroidField.Count => Asteroids.Count;

    int IAsteroidField.GeneratedCount => GameObject.FindObjectOfType<AsteroidBelt>()?.AsteroidBeltObject?.AsteroidsAmount ?? 0;

    /// <summary>
    /// Makes an asteroid from the template "Asteroids/" + <paramref name="type"/> at the position, turned by
    /// <paramref name="rotation"/> degrees, as a child of this manager, and lists it; builds it from
    /// <paramref name="map"/> when given, else from a random mask. None when the template is missing or unusable.
    /// </summary>
    public Asteroid? Spawn(Vector2 position, float rotation, string type, int[,]? map)
    {
        ArgumentNullException.ThrowIfNull(type);
        var host = Host!;
        var path = TemplateFolder + "/" + type;
        var template = ResourcePath.IsSafe(path) ? host.Resources.Load<GameObject>(path) : null;
        if (template is null)
        {
            host.Log.Warning($"No asteroid template '{path}'; the asteroid was not spawned.");
            return null;
        }

        var obj = Instantiate(template, position, rotation, Transform);
        obj.Name = type;
        if (obj.GetComponent<Asteroid>() is not { } asteroid)
        {
            host.Log.Warning($"Template '{path}' has no Asteroid; the asteroid was not spawned.");
            DestroyImmediate(obj);
            return null;
        }

        Asteroids.Add(asteroid);
        if (map is null) asteroid.Initialize();
        else asteroid.Initialize(map);
        return asteroid;
    }

    IEnumerable<AsteroidSpawn> IAsteroidField.Snapshot()
    {
        foreach (var asteroid in Asteroids) yield return asteroid.ToSpawn();
    }

    void IAsteroidField.ClearAll()
    {
        foreach (var asteroid in Asteroids) Destroy(asteroid.GameObject);
        Asteroids.Clear();
    }

    void IAsteroidField.Spawn(AsteroidSpawn asteroid)
    {
        ArgumentNullException.ThrowIfNull(asteroid);
        Spawn(asteroid.Position, asteroid.Rotation, asteroid.Type, asteroid.Map);
    }

    bool IAsteroidField.Sync(AsteroidSync asteroid)
    {
        ArgumentNullException.ThrowIfNull(asteroid);
        foreach (var listed in Asteroids)
        {
            if (Vector2.DistanceSquared(listed.Transform.Position, asteroid.Position) >= 1e-10f) continue;
            listed.Set(asteroid.Map);
            return true;
        }

        return false;
    }

    protected override void Awake()
    {
        var host = Host!;
        host.Register(this);
        host.Register<IAsteroidField>(this);
        foreach (var path in host.Resources.List<Texture2D>(Asteroid.MapsFolder))
        {
            if (host.Resources.Load<Texture2D>(path) is { } mask) MaxAsteroidSize = Math.Max(MaxAsteroidSize, mask.Width);
        }
    }

    protected override void OnDestroy()
    {
        Host?.Unregister(this);
        Host?.Unregister<IAsteroidField>(this);
    }
}
