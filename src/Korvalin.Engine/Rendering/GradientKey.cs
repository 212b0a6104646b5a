using Korvalin.Engine.Maths;

namespace Korvalin.Engine.Rendering;

/// <summary>A colour at a point 0..1 of a <see cref="Gradient"/>.</summary>
public record struct GradientKey(float Time, Color Color);
