using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Engine.UI;
using TextRules = Korvalin.Protocol.Vehicles.Utils;

namespace Korvalin.Game.Vehicles;

/// <summary>
/// Block neighbourhood queries, the canonical order of a segment's blocks, the pointer-over-interface
/// test, and the text rules for names typed by players.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1724", Justification = "The networking library's namespace of that name is only imported by the transport code.")]
public static class Utils
{
    /// <summary>Scale of the grown query shape: reaches 0.05 into every edge and corner neighbour of a full cell.</summary>
    public const float TouchingScale = 1.1f;

    /// <summary>Scale of the shrunk query shape: blocks that only share an edge do not overlap.</summary>
    public const float OverlapScale = 0.9f;

    /// <summary>Blocks whose colliders touch <paramref name="block"/>'s grown collider, in query order.</summary>
    public static Block[] GetTouching(Block block, bool vehicleOnly)
    {
        ArgumentNullException.ThrowIfNull(block);
        var vehicle = vehicleOnly ? block.Vehicle : null;
        return Query(block, TouchingScale, other =>
            !ReferenceEquals(other, block) && (!vehicleOnly || ReferenceEquals(other.Vehicle, vehicle)));
    }

    /// <summary>Blocks whose shapes really overlap <paramref name="block"/> (sharing an edge is not enough).</summary>
    public static Block[] GetOverlap(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        return Query(block, OverlapScale, other => !ReferenceEquals(other, block));
    }

    /// <summary>
    /// Sorts the children by object name (ordinal, the same on every peer), then by x × 1000 + y of their
    /// local position, and moves them into that order.
    /// </summary>
    public static void SortChildren(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        parent.SortChildren(static (a, b) =>
        {
            var byName = string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name);
            return byName != 0 ? byName : SortKey(a.LocalPosition).CompareTo(SortKey(b.LocalPosition));
        });
    }

    /// <summary>True when the pointer is over an interface element on the interface layer.</summary>
    public static bool CheckPointerOverUI()
    {
        var host = Host.Current;
        var events = EventSystem.Of(host);
        foreach (var hit in events.RaycastAll(host.Input.PointerPosition))
        {
            if (hit.GameObject.Layer == EventSystem.UiLayer) return true;
        }

        return false;
    }

    public static bool IsAlphanumericOrSpaces(string? value, bool allowEmpty, int maxChars) =>
        TextRules.IsAlphanumericOrSpaces(value, allowEmpty, maxChars);

    public static bool IsAlphanumericOrUnderscores(string? value, bool allowEmpty, int maxChars) =>
        TextRules.IsAlphanumericOrUnderscores(value, allowEmpty, maxChars);

    public static string SafeString(string? value) => TextRules.SafeString(value);

    public static Vector3 MultiplyVector3(Vector3 a, Vector3 b) => a * b;

    private static float SortKey(Vector2 local) => (local.X * 1000) + local.Y;

    private static Block[] Query(Block block, float scale, Func<Block, bool> accept)
    {
        var collider = block.QueryCollider;
        if (collider is null) return [];

        // The world holds the collider at the query scale until the next push; the transform is restored at once.
        var target = collider.Transform;
        var remembered = target.LocalScale;
        target.LocalScale = new Vector2(scale, scale);
        Physics2D.SyncTransforms();
        target.LocalScale = remembered;

        var hits = new List<Collider2D>();
        collider.OverlapCollider(ContactFilter2D.NoFilter, hits);
        var result = new List<Block>(hits.Count);
        foreach (var hit in hits)
        {
            if (ReferenceEquals(hit, collider)) continue;
            var other = hit.GetComponentInParent<Block>();
            if (other is null || result.Contains(other) || !accept(other)) continue;
            result.Add(other);
        }

        return [.. result];
    }
}
