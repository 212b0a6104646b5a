using System.Text.Json.Serialization;

namespace Korvalin.Server.Cloud;

/// <summary>The new amount of one currency.</summary>
public sealed record BalanceRequest([property: JsonPropertyName("balance")] long? Amount);
