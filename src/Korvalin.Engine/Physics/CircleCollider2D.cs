using System.Numerics;
using Korvalin.Engine.Content;

namespace Korvalin.Engine.Physics;

/// <summary>A circle of <see cref="Radius"/> about <see cref="Offset"/>; a non-uniform scale uses its larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private Vector2 _offset;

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

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (_offset == value) return;
            _offset = value;
            MarkShapeDirty();
        }
    }

    private protected override bool IsCircle => true;

    private protected override (Vector2 Center, float Radius) LocalCircle => (_offset, MathF.Abs(_radius));
}
