namespace Korvalin.Server.Game.Rules;

public enum VerdictKind
{
    Relay,
    Drop,

    /// <summary>The room's owner asked to close the room.</summary>
    Close,
}
