using System.Numerics;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.Rendering;

/// <summary>One corner of a drawn triangle: position, texture coordinate (0,0 = top-left of the image) and tint.</summary>
public readonly record struct DrawVertex(Vector2 Position, Vector2 Uv, Color Color);
