namespace Korvalin.Game.Realm.Scriptables;

/// <summary>Which way a trade goes, seen from the player.</summary>
public enum TransactionType
{
    /// <summary>The player buys from the station.</summary>
    Buy = 0,

    /// <summary>The player sells to the station.</summary>
    Sell = 1,
}
