using System.Numerics;
using Korvalin.Engine.Core;
using Korvalin.Engine.Timing;

namespace Korvalin.Desktop.Placeholder;

/// <summary>Drifts and turns an object inside a box, bouncing off its edges (for backgrounds without physics).</summary>
public sealed class Tumble : Behaviour
{
    public Vector2 Velocity = new(0.5f, 0.3f);

    /// <summary>Degrees per second.</summary>
    public float Spin = 10;

    public Vector2 HalfExtents = new(10, 6);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var p = Transform.LocalPosition + (Velocity * dt);
        if (MathF.Abs(p.X) > HalfExtents.X) Velocity.X = -MathF.Sign(p.X) * MathF.Abs(Velocity.X);
        if (MathF.Abs(p.Y) > HalfExtents.Y) Velocity.Y = -MathF.Sign(p.Y) * MathF.Abs(Velocity.Y);
        Transform.LocalPosition = Vector2.Clamp(p, -HalfExtents, HalfExtents);
        Transform.LocalRotation += Spin * dt;
    }
}
