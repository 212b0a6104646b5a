using System.Numerics;

namespace Korvalin.Protocol;

/// <summary>Pose and velocities of one segment: world position, rotation in degrees, units per second and degrees per second.</summary>
public readonly record struct SegmentMotion(Vector2 Position, float Rotation, Vector2 Velocity, float AngularVelocity);
