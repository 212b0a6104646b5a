using System.Numerics;
using Korvalin.Engine.Content;

namespace Korvalin.Engine.Physics;

/// <summary>
/// A chain of line segments through <see cref="Points"/> (object space, shifted by <see cref="Offset"/>). It has no
/// area and no mass; a chain whose last point repeats its first is closed into a loop. Points closer together than
/// the solver can tell apart are merged.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    [SerializeField] private Vector2[] _points = [new(-0.5f, 0f), new(0.5f, 0f)];

    /// <summary>A copy of the chain; assign a new array to change it.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            _points = value is null ? [] : (Vector2[])value.Clone();
            MarkShapeDirty();
        }
    }

    /// <summary>How many points the chain has.</summary>
    public int PointCount => _points.Length;

    /// <summary>How many segments the chain has.</summary>
    public int EdgeCount => Math.Max(0, _points.Length - 1);

    private protected override bool IsCircle => false;

    private protected override bool IsChain => true;

    private protected override void LocalPolygon(List<Vector2> points)
    {
        foreach (var p in _points) points.Add(p + Offset);
    }
}
