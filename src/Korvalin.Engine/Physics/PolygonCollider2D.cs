using System.Numerics;
using Korvalin.Engine.Content;

namespace Korvalin.Engine.Physics;

/// <summary>
/// A convex polygon of 3 to 8 points (in either winding) in its object's space, shifted by <see cref="Offset"/>;
/// a concave outline is replaced by its convex hull.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>A copy of the outline; assign a new array to change it.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            _points = value is null ? [] : (Vector2[])value.Clone();
            MarkShapeDirty();
        }
    }

    private protected override bool IsCircle => false;

    private protected override void LocalPolygon(List<Vector2> points)
    {
        foreach (var p in _points) points.Add(p + Offset);
    }
}
