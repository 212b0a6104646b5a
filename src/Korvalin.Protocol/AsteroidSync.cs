using System.Numerics;

namespace Korvalin.Protocol;

/// <summary>An asteroid's terrain grid after mining; the position identifies the asteroid.</summary>
public sealed record AsteroidSync(Vector2 Position, int[,] Map);
