using System.Text.Json.Serialization;

namespace Korvalin.Server.Master;

/// <summary>The master asking a game-server process to start a room or realm world.</summary>
public sealed record WorldRequest(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("kind")] string Kind,
    [property: JsonPropertyName("maxPlayers")] int MaxPlayers,
    [property: JsonPropertyName("owner")] string? Owner);
