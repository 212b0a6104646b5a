namespace Korvalin.Game.Editing;

/// <summary>The answer of a share action: whether it happened, and the message for the player.</summary>
public sealed record ShareOutcome(bool Succeeded, string Message)
{
    public static ShareOutcome Done(string message) => new(true, message);

    public static ShareOutcome Refused(string message) => new(false, message);
}
