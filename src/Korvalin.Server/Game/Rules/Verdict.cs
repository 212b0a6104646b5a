using Korvalin.Protocol;

namespace Korvalin.Server.Game.Rules;

/// <summary>What the room rules decided about one message: relay it, drop it (with why), or close the room.</summary>
internal sealed record Verdict
{
    private Verdict(VerdictKind kind) => Kind = kind;

    public VerdictKind Kind { get; }

    /// <summary>Why the message was dropped.</summary>
    public string? Reason { get; private init; }

    /// <summary>The kind of drop for the refusal counter: "rate_limited", "invalid" or "not_allowed".</summary>
    public string? Category { get; private init; }

    /// <summary>The message to relay, already in the server's form; null when <see cref="Forward"/> says how to make it.</summary>
    public Message? Relay { get; private init; }

    /// <summary>
    /// The identifier the received payload goes on with, behind the sender's id, unchanged. The server writes that form
    /// itself, so a message relayed as it came costs no new message; such a verdict is the same for every message.
    /// </summary>
    public ServerToClientMessageId? Forward { get; private init; }

    public Audience Audience { get; private init; }

    public RoomEffect Effect { get; private init; }

    public AsteroidSpawn? Asteroid { get; private init; }

    public AsteroidSync? AsteroidSync { get; private init; }

    public static Verdict Close { get; } = new(VerdictKind.Close);

    public static Verdict Drop(string reason, string category = NotAllowed) => new(VerdictKind.Drop) { Reason = reason, Category = category };

    public const string RateLimited = "rate_limited";

    public const string Invalid = "invalid";

    public const string NotAllowed = "not_allowed";

    public static Verdict RelayTo(Audience audience, Message message, RoomEffect effect = RoomEffect.None, AsteroidSpawn? asteroid = null, AsteroidSync? sync = null) =>
        new(VerdictKind.Relay) { Relay = message, Audience = audience, Effect = effect, Asteroid = asteroid, AsteroidSync = sync };

    /// <summary>Relays the received payload as it came, behind the sender's id, under <paramref name="id"/>.</summary>
    public static Verdict ForwardTo(Audience audience, ServerToClientMessageId id) =>
        new(VerdictKind.Relay) { Forward = id, Audience = audience };

    /// <summary>The message that goes on for <paramref name="received"/> from <paramref name="senderId"/>, as a new message.</summary>
    public Message RelayOf(ushort senderId, Message received)
    {
        ArgumentNullException.ThrowIfNull(received);
        return Relay ?? ServerMessages.Relay(Forward ?? throw new InvalidOperationException("Only a relay verdict has a message."), senderId, received.Payload);
    }

    public override string ToString() => Kind switch
    {
        VerdictKind.Drop => $"drop ({Reason})",
        VerdictKind.Relay => $"relay {Forward ?? (ServerToClientMessageId?)Relay?.Id} to {Audience}",
        _ => Kind.ToString(),
    };
}
