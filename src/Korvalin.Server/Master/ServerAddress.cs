using System.Text.Json.Serialization;

namespace Korvalin.Server.Master;

/// <summary>Where a client finds a game server. The room token is present only in the reply to the room's creator.</summary>
public sealed record ServerAddress(
    [property: JsonPropertyName("ipAdress")] string IpAdress,
    [property: JsonPropertyName("port")] int Port,
    [property: JsonPropertyName("token"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Token = null);
