namespace Korvalin.Server.Game.Rules;

/// <summary>The rate budgets a player spends messages from; several messages may share one.</summary>
public enum Limit
{
    None,
    Sync,
    BlockEvents,
    Spawn,
    Asteroids,
    Chat,
}
