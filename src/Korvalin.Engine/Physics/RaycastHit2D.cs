using System.Numerics;

namespace Korvalin.Engine.Physics;

/// <summary>What a ray met: the collider, where, the surface normal there, and how far along the ray.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public Objects.Transform Transform => Collider.Transform;
}
