using System.Numerics;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Physics;

/// <summary>What a collision notice tells the behaviours of one side.</summary>
public sealed class Collision2D
{
    /// <summary>This side's collider.</summary>
    public required Collider2D OtherCollider { get; init; }

    /// <summary>The collider that was hit.</summary>
    public required Collider2D Collider { get; init; }

    /// <summary>The body of the collider that was hit (null when it is static).</summary>
    public Rigidbody2D? Rigidbody { get; init; }

    /// <summary>This side's body (null when it is static).</summary>
    public Rigidbody2D? OtherRigidbody { get; init; }

    /// <summary>The object of the collider that was hit.</summary>
    public GameObject GameObject => Collider.GameObject;

    /// <summary>Velocity of the other body relative to this one at the moment of contact.</summary>
    public Vector2 RelativeVelocity { get; init; }

    /// <summary>Total normal impulse of the contact's first solving step.</summary>
    public float NormalImpulse { get; init; }

    public Vector2 ContactPoint { get; init; }

    /// <summary>Contact normal, pointing from the other collider toward this side's.</summary>
    public Vector2 Normal { get; init; }
}
