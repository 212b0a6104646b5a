/*
 * Feeds the base collider four corners from which it builds a polygon fixture, and asks for a
 * reshape when the size changes.
 */
using System.Numerics;
using Korvalin.Engine.Content;

namespace Korvalin.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> centred on <see cref="Offset"/> in its object's space.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            MarkShapeDirty();
        }
    }

    private protected override bool IsCircle => false;

    /// <summary>
    /// Opposite corners mirror each other about the offset, so the transformed offset is the bounds
    /// centre.
    /// </summary>
    private protected override bool IsSymmetric => true;

    private protected override void LocalPolygon(List<Vector2> points)
    {
        // The absolute value keeps the corners below counter-clockwise for a negative size: (-2,
        // 4) gives h = (1, 2).
        var h = new Vector2(MathF.Abs(_size.X), MathF.Abs(_size.Y)) * 0.5f;
        points.Add(Offset + new Vector2(-h.X, -h.Y));
        points.Add(Offset + new Vector2(h.X, -h.Y));
        points.Add(Offset + new Vector2(h.X, h.Y));
        points.Add(Offset + new Vector2(-h.X, h.Y));
    }
}
