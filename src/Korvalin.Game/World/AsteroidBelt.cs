using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;

namespace Korvalin.Game.World;

/// <summary>Scatters asteroids at random in a ring around itself, keeping them apart, and replaces mined-out ones.</summary>
public sealed class AsteroidBelt : Behaviour
{
    /// <summary>Placement attempts per asteroid before the belt gives up on it.</summary>
    public const int MaxAttempts = 101;

    /// <summary>Clearance beyond the widest mask between two asteroids' positions.</summary>
    public const float Clearance = 5;

    public const string NoRoomError = "Unable to complete asteroid belt due to lack of space.";

    public Realm.Scriptables.AsteroidBelt? AsteroidBeltObject { get; private set; }

    /// <summary>Keeps the record and spawns its number of asteroids; some may find no room.</summary>
    public void Initialize(Realm.Scriptables.AsteroidBelt asteroidBeltObject)
    {
        ArgumentNullException.ThrowIfNull(asteroidBeltObject);
        AsteroidBeltObject = asteroidBeltObject;
        for (var i = 0; i < asteroidBeltObject.AsteroidsAmount; i++) Spawn();
    }

    /// <summary>
    /// One asteroid of a type chosen by chance, at a random place of the ring at least the widest mask plus
    /// <see cref="Clearance"/> away from every listed asteroid; none (and an error logged) when no place is found.
    /// </summary>
    public Asteroid? Spawn()
    {
        var host = Host!;
        var belt = AsteroidBeltObject;
        if (belt is null || belt.AsteroidTypes.Count == 0)
        {
            host.Log.Warning($"Asteroid belt '{GameObject.Name}' has no asteroid types; nothing was spawned.");
            return null;
        }

        if (AsteroidManager.Instance is not { } manager)
        {
            host.Log.Warning("There is no asteroid manager; the belt spawned nothing.");
            return null;
        }

        var type = belt.ChooseType((float)host.Random.NextDouble())!;
        var spacing = manager.MaxAsteroidSize + Clearance;
        var centre = Transform.Position;
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var radius = belt.InnerRingRadius + ((belt.OuterRingRadius - belt.InnerRingRadius) * (float)host.Random.NextDouble());
            var candidate = centre + (host.Random.NextDirection() * radius);
            if (IsCrowded(manager.Asteroids, candidate, spacing)) continue;
            return manager.Spawn(candidate, 360f * (float)host.Random.NextDouble(), type.TypeName, null);
        }

        host.Log.Error(NoRoomError);
        return null;
    }

    private static bool IsCrowded(List<Asteroid> asteroids, Vector2 candidate, float spacing)
    {
        foreach (var asteroid in asteroids)
        {
            if (Vector2.Distance(asteroid.Transform.Position, candidate) < spacing) return true;
        }

        return false;
    }
}
