namespace Korvalin.Game.Realm.Scriptables;

/// <summary>What a station trade or craft deals in.</summary>
public enum TradeType
{
    Item = 0,
    Block = 1,
}
