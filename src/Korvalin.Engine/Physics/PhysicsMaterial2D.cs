using Korvalin.Engine.Content;

namespace Korvalin.Engine.Physics;

/// <summary>Surface properties shared by the colliders that use it (copies of objects share the same material).</summary>
public sealed class PhysicsMaterial2D : Asset
{
    public PhysicsMaterial2D()
    {
    }

    public PhysicsMaterial2D(string name, float friction, float bounciness)
    {
        Name = name;
        Friction = friction;
        Bounciness = bounciness;
    }

    /// <summary>Coulomb friction coefficient; the two surfaces' values are mixed as a geometric mean.</summary>
    public float Friction { get; set; } = 0.4f;

    /// <summary>Restitution, 0 (no bounce) to 1 (elastic); the larger of the two surfaces' values wins.</summary>
    public float Bounciness { get; set; }

    internal static PhysicsMaterial2D Default { get; } = new("Default", 0.4f, 0f);
}
