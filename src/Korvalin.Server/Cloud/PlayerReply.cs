using System.Text.Json.Serialization;

namespace Korvalin.Server.Cloud;

/// <summary>Who the bearer token belongs to.</summary>
public sealed record PlayerReply([property: JsonPropertyName("playerId")] string PlayerId);
