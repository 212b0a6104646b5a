using System.Text.Json.Serialization;

namespace Korvalin.Server.Cloud;

/// <summary>One currency balance of a player.</summary>
public sealed record Balance(
    [property: JsonPropertyName("currencyId")] string CurrencyId,
    [property: JsonPropertyName("balance")] long Amount);
