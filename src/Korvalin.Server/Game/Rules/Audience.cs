namespace Korvalin.Server.Game.Rules;

/// <summary>Who receives a relayed message.</summary>
public enum Audience
{
    /// <summary>Every joined player but the sender.</summary>
    Others,

    /// <summary>Every joined player, the sender included (chat comes back to its sender).</summary>
    Everyone,

    /// <summary>The players waiting for the belt when the sender is answering an asteroid request, otherwise the others.</summary>
    AsteroidAnswer,
}
