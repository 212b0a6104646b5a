namespace Korvalin.Engine.Maths;

/// <summary>A key of a curve: time, value and the slopes entering and leaving it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
