using System.Numerics;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.UI;

/// <summary>One corner of a UI triangle: position in the element's local space (y down), texture coordinate (0..1, top-left origin) and colour.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, Color Color);
