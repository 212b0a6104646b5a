namespace Korvalin.Server.Game;

/// <summary>A sustained rate per second and the burst allowed above it.</summary>
public readonly record struct RateLimit(double PerSecond, double Burst);
