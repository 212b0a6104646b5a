using System.Numerics;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.Rendering;

/// <summary>One live particle; its position is in world or local units by the system's simulation space.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Rotation;
    public float StartSize;
    public Color StartColor;
    public float Age;
    public float Lifetime;

    public readonly float NormalizedAge => Lifetime <= 0 ? 1 : Age / Lifetime;
}
