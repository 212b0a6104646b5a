namespace Korvalin.Engine.Physics;

public enum RigidbodyType2D
{
    /// <summary>Moved by forces, collisions and joints.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity or by code; pushes dynamic bodies, is not pushed.</summary>
    Kinematic,

    /// <summary>Never moves by physics.</summary>
    Static,
}
