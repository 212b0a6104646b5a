namespace Korvalin.Game.Services;

/// <summary>A cloud backend address that replaces the built-in rule for one host (the embedded backend, a test's).</summary>
public sealed record CloudEndpoint(string Url);
