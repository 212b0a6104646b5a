namespace Korvalin.Game.Network.Rooms;

/// <summary>Where the local servers the executable started (or found running) answer, when not on their usual ports.</summary>
public sealed record LocalServerAddresses(string MasterUrl, string CloudUrl);
