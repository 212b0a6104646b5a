using System.Text.Json.Serialization;

namespace Korvalin.Server.Cloud;

/// <summary>The body of a refused request: why, in words a player or operator can act on.</summary>
public sealed record CloudError([property: JsonPropertyName("error")] string Error);
