using System.Text.Json.Serialization;

namespace Korvalin.Server.Master;

/// <summary>One release of the changelog card list: a title holding the version and a description.</summary>
public sealed record ChangelogCard([property: JsonPropertyName("name")] string Name, [property: JsonPropertyName("desc")] string Desc);
