using System.Numerics;

namespace Korvalin.Protocol;

/// <summary>World position and rotation (degrees) of one segment of a vehicle.</summary>
public readonly record struct SegmentPose(Vector2 Position, float Rotation);
