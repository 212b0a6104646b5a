using System.Text.Json.Serialization;

namespace Korvalin.Server.Master;

/// <summary>
/// What a game-server process tells the master every few seconds; the first one registers it. Each
/// heartbeat is a full snapshot of the process's worlds, so a restarted master learns them again.
/// </summary>
public sealed record GameServerHeartbeat
{
    /// <summary>Chosen by the process at start; a new id after a restart is a new process.</summary>
    [JsonPropertyName("id")]
    public required string Id { get; init; }

    /// <summary>Rises with every heartbeat, so a late one cannot overwrite a newer snapshot.</summary>
    [JsonPropertyName("sequence")]
    public long Sequence { get; init; }

    /// <summary>Host name or address players connect to.</summary>
    [JsonPropertyName("address")]
    public required string Address { get; init; }

    /// <summary>Where the master asks the process to start worlds.</summary>
    [JsonPropertyName("controlUrl")]
    public required string ControlUrl { get; init; }

    [JsonPropertyName("portFrom")]
    public int PortFrom { get; init; }

    [JsonPropertyName("portTo")]
    public int PortTo { get; init; }

    /// <summary>Worlds the process runs at most.</summary>
    [JsonPropertyName("capacity")]
    public int Capacity { get; init; }

    /// <summary>The highest world id the process had handed out when it took this snapshot.</summary>
    [JsonPropertyName("latestWorldId")]
    public long LatestWorldId { get; init; }

    /// <summary>Set on the last heartbeat of a process that is shutting down.</summary>
    [JsonPropertyName("leaving")]
    public bool Leaving { get; init; }

    [JsonPropertyName("worlds")]
    public IReadOnlyList<HeartbeatWorld> Worlds { get; init; } = [];
}
