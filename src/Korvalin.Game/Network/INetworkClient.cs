using Korvalin.Protocol;

namespace Korvalin.Game.Network;

/// <summary>
/// The messaging client the network controller drives. The implementation behind it (the reliable-UDP library)
/// may work on its own threads, but it raises its notices and hands over received messages only inside
/// <see cref="PollEvents"/>, which the controller calls from its tick on the main thread.
/// </summary>
public interface INetworkClient : IMessageSender, IDisposable
{
    /// <summary>The id the server gave this client; 0 until connected.</summary>
    ushort Id { get; }

    /// <summary>Starts connecting to <paramref name="address"/>:<paramref name="port"/> presenting <paramref name="payload"/>.</summary>
    void Connect(string address, ushort port, Message payload);

    void Disconnect();

    /// <summary>
    /// Seconds on a clock that every client of the same server reads alike (the server's, estimated from pings), or
    /// null when the transport has none; the network controller then uses the game's own clock.
    /// </summary>
    double? SharedTime => null;

    /// <summary>The round trip to the server in seconds, or null when unknown.</summary>
    double? RoundTripTime => null;

    /// <summary>The largest message that goes out as one unreliable datagram, identifier included.</summary>
    int MaxUnreliableMessageBytes => 1000;

    /// <summary>Processes what arrived since the last call: messages to their handlers, then the notices below.</summary>
    void PollEvents();

    event Action? Connected;

    event Action? ConnectionFailed;

    event Action<Message>? MessageReceived;

    event Action? Disconnected;

    event Action<ushort>? ClientConnected;

    event Action<ushort>? ClientDisconnected;
}
