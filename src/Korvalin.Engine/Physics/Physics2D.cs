/*
 * Forwards static calls to the physics world of the current host, and keeps no state of its own.
 * The world is looked up again on each use, so a change of Host.Current redirects later calls.
 * Queries see poses as last pushed, so code that moves a transform and queries within the same
 * step must call SyncTransforms first.
 */
using Korvalin.Engine.Objects;
using Vector2 = System.Numerics.Vector2;

namespace Korvalin.Engine.Physics;

/// <summary>The physics of the current host (<see cref="Host.Current"/>), for game code.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1724", Justification = "The game's physics entry point; the physics library's namespace stays behind the engine and is never imported by game code.")]
public static class Physics2D
{
    /// <summary>
    /// -1 has all 32 bits set, so the mask test passes for every layer.
    /// </summary>
    public const int AllLayers = -1;

    /// <summary>Layer 2 is left out of ray casts by default.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>
    /// Creates the world if the host has none yet; a null host throws.
    /// </summary>
    public static PhysicsWorld World => PhysicsWorld.Of(Host.Current);

    public static Vector2 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static void SyncTransforms() => World.SyncTransforms();

    /// <summary>
    /// An infinite distance is cut to 100,000 units; a near-zero direction or a distance of 0 or
    /// less gives null.
    /// </summary>
    public static RaycastHit2D? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.Raycast(origin, direction, distance, layerMask, hitTriggers);

    public static List<RaycastHit2D> RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        World.RaycastAll(origin, direction, distance, layerMask, hitTriggers);

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers) => World.OverlapPoint(point, layerMask);

    /// <summary>
    /// Negative sizes count by absolute value; a zero width or height finds nothing.
    /// </summary>
    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask = AllLayers) => World.OverlapBox(center, size, angle, layerMask);

    public static List<Collider2D> OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask = AllLayers) => World.OverlapBoxAll(center, size, angle, layerMask);

    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers) => World.OverlapCircle(center, radius, layerMask);

    public static List<Collider2D> OverlapCircleAll(Vector2 center, float radius, int layerMask = AllLayers) => World.OverlapCircleAll(center, radius, layerMask);

    /// <summary>
    /// Appends to results without clearing it; colliders already listed are skipped and left out of
    /// the returned count.
    /// </summary>
    public static int OverlapCollider(Collider2D collider, ContactFilter2D filter, List<Collider2D> results) => World.OverlapCollider(collider, filter, results);

    public static int GetContacts(Collider2D collider, List<Collider2D> results) => collider.GetContacts(results);

    /// <summary>
    /// Sets both directions, and throws for layers outside 0 to 31.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);
}
