namespace Korvalin.Server.Game;

/// <summary>What a game server hosts. A room's owner proves itself with <see cref="OwnerToken"/> when it connects.</summary>
public sealed record WorldDefinition(string Name, WorldKind Kind, int MaxPlayers, string? OwnerName = null, string? OwnerToken = null);
