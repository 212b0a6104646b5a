using System.Text.Json.Serialization;

namespace Korvalin.Server.Master;

/// <summary>One row of the room list.</summary>
public sealed record RoomInfo(
    [property: JsonPropertyName("ipAdress")] string IpAdress,
    [property: JsonPropertyName("port")] int Port,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("owner")] string Owner,
    [property: JsonPropertyName("maxPlayers")] int MaxPlayers,
    [property: JsonPropertyName("players")] int Players);
