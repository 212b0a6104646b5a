using System.Text.Json.Serialization;

namespace Korvalin.Server.Master;

/// <summary>One world of a game-server process as its heartbeat reports it.</summary>
public sealed record HeartbeatWorld
{
    [JsonPropertyName("id")]
    public long Id { get; init; }

    [JsonPropertyName("name")]
    public required string Name { get; init; }

    /// <summary>"room" or "realm".</summary>
    [JsonPropertyName("kind")]
    public required string Kind { get; init; }

    [JsonPropertyName("maxPlayers")]
    public int MaxPlayers { get; init; }

    [JsonPropertyName("owner")]
    public string? Owner { get; init; }

    [JsonPropertyName("port")]
    public int Port { get; init; }

    [JsonPropertyName("players")]
    public int Players { get; init; }

    /// <summary>How long the world has been without players, in seconds; 0 while anyone is in it.</summary>
    [JsonPropertyName("emptySeconds")]
    public double EmptySeconds { get; init; }

    [JsonPropertyName("closing")]
    public bool Closing { get; init; }
}
