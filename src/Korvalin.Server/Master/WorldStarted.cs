using System.Text.Json.Serialization;

namespace Korvalin.Server.Master;

/// <summary>A game-server process's answer to a world request: the world's id there, its port and the owner's room token.</summary>
public sealed record WorldStarted(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("port")] int Port,
    [property: JsonPropertyName("token")] string? Token);
