using System.Text.Json.Serialization;

namespace Korvalin.Server.Cloud;

/// <summary>A new anonymous identity: the player's id and the bearer token that proves it (shown only this once).</summary>
public sealed record SignInReply(
    [property: JsonPropertyName("playerId")] string PlayerId,
    [property: JsonPropertyName("token")] string Token);
