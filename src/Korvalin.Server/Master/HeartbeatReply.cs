using System.Text.Json.Serialization;

namespace Korvalin.Server.Master;

/// <summary>The master's answer to a heartbeat: when to send the next one and which worlds to close.</summary>
public sealed record HeartbeatReply(
    [property: JsonPropertyName("heartbeatSeconds")] double HeartbeatSeconds,
    [property: JsonPropertyName("close")] IReadOnlyList<long> Close);
