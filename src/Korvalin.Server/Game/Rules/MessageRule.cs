using Korvalin.Protocol;

namespace Korvalin.Server.Game.Rules;

/// <summary>Reads a message's payload, throwing <see cref="MessageFormatException"/> when it is malformed.</summary>
internal delegate object? PayloadReader(Message message);

/// <summary>Null when the message may go on, otherwise why it may not.</summary>
internal delegate string? MessageCheck(PlayerState sender, object? payload);

/// <summary>Builds the verdict of a message that passed its checks, and updates the sender's state.</summary>
internal delegate Verdict MessageOutcome(PlayerState sender, Message message, object? payload);

/// <summary>
/// How the room treats one client message: its payload reader, the budget it spends, the checks it
/// must pass in order, and what comes of it. A row per message identifier.
/// </summary>
internal sealed record MessageRule(
    ClientToServerMessageId Id,
    PayloadReader Read,
    Limit Limit,
    IReadOnlyList<MessageCheck> Checks,
    MessageOutcome Outcome)
{
    /// <summary>The identifier the message goes on with, for the log and the tests; null when it is not relayed.</summary>
    public ServerToClientMessageId? RelayedId { get; init; }

    /// <summary>The drop reason when the budget is spent.</summary>
    public string LimitReason { get; init; } = "too many messages";
}
