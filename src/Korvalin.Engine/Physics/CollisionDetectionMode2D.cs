namespace Korvalin.Engine.Physics;

public enum CollisionDetectionMode2D
{
    Discrete,

    /// <summary>Swept against other bodies so fast movers do not tunnel through thin ones.</summary>
    Continuous,
}
