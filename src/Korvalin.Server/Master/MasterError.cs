using System.Text.Json.Serialization;

namespace Korvalin.Server.Master;

/// <summary>The body of a refused request: the reason the game shows to the user.</summary>
public sealed record MasterError([property: JsonPropertyName("exception")] string Exception);
