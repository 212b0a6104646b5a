using System.Text.Json.Serialization;

namespace Korvalin.Server.Cloud;

/// <summary>The keys whose stored values a player asks for.</summary>
public sealed record LoadRequest([property: JsonPropertyName("keys")] string[]? Keys);
