namespace Korvalin.Game.Services;

/// <summary>One currency balance of the signed-in player.</summary>
public readonly record struct CloudBalance(string CurrencyId, long Amount);
