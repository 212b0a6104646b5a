using System.Numerics;

namespace Korvalin.Protocol;

/// <summary>An asteroid with its type (object name) and terrain grid, first index x.</summary>
public sealed record AsteroidSpawn(Vector2 Position, float Rotation, string Type, int[,] Map);
