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

    /// <summary>The message to relay, already in the server's form.</summary>
    public Message? Relay { get; private init; }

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

    public override string ToString() => Kind switch
    {
        VerdictKind.Drop => $"drop ({Reason})",
        VerdictKind.Relay => $"relay {(ServerToClientMessageId?)Relay?.Id} to {Audience}",
        _ => Kind.ToString(),
    };
}
