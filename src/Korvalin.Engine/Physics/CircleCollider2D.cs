using System.Numerics;
using Korvalin.Engine.Content;

namespace Korvalin.Engine.Physics;

/// <summary>A circle of <see cref="Radius"/> about <see cref="Offset"/>; a non-uniform scale uses its larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            MarkShapeDirty();
        }
    }

    private protected override bool IsCircle => true;

    private protected override (Vector2 Center, float Radius) LocalCircle => (Offset, MathF.Abs(_radius));
}
