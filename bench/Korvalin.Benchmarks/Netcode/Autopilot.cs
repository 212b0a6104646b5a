using System.Numerics;
using Korvalin.Engine.Objects;

namespace Korvalin.Benchmarks.Netcode;

/// <summary>The flight paths of the benchmark, at 10 units a second: as velocities of every segment, set each fixed step.</summary>
internal enum FlightPath
{
    Straight,
    Circle,
    StopAndGo,
}

/// <summary>Flies its vehicle along a path by setting each segment's velocity and spin every fixed step.</summary>
internal sealed class Autopilot : Behaviour
{
    public const float Speed = 10;
    public const float CircleRadius = 20;

    public FlightPath Path;

    private float _start = -1;

    /// <summary>Velocity and angular velocity (degrees a second) <paramref name="t"/> seconds into the path.</summary>
    public static (Vector2 Velocity, float Spin) At(FlightPath path, float t)
    {
        switch (path)
        {
            case FlightPath.Circle:
                var turn = Speed / CircleRadius;
                var (s, c) = MathF.SinCos(turn * t);
                return (new Vector2(-s, c) * Speed, turn * 180 / MathF.PI);
            case FlightPath.StopAndGo:
                // 1.5 s at speed, 0.5 s braking, 1 s stopped, 0.5 s speeding up.
                var phase = t % 3.5f;
                var speed = phase < 1.5f ? Speed : phase < 2f ? Speed * (2f - phase) / 0.5f : phase < 3f ? 0 : Speed * (phase - 3f) / 0.5f;
                return (new Vector2(speed, 0), 0);
            default:
                return (new Vector2(Speed, 0), 0);
        }
    }

    protected override void FixedUpdate()
    {
        if (GetComponent<Korvalin.Game.Vehicles.Vehicle>() is not { } vehicle) return;
        var now = Host!.Clock.FixedTime;
        if (_start < 0) _start = now;
        var (velocity, spin) = At(Path, now - _start);
        foreach (var segment in vehicle.Segments)
        {
            if (segment.Rb is not { } rb) continue;
            rb.Velocity = velocity;
            rb.AngularVelocity = spin;
        }
    }
}
