namespace Korvalin.Game.Network.Rooms;

/// <summary>A master address that replaces the built-in rule for one host (a local master on another port, or a test's).</summary>
public sealed record MasterEndpoint(string Url);
