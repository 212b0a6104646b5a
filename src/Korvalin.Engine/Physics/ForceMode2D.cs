namespace Korvalin.Engine.Physics;

public enum ForceMode2D
{
    /// <summary>A force over the next step (mass × acceleration).</summary>
    Force,

    /// <summary>An instant change of momentum.</summary>
    Impulse,
}
