namespace Korvalin.Protocol;

/// <summary>
/// Transport settings that client and server must agree on. They are plain numbers so that this
/// assembly stays free of the messaging library; each side maps them onto its own transport.
/// </summary>
public static class NetworkSettings
{
    /// <summary>Largest payload of one message, identifier included.</summary>
    public const int MaxMessageSize = 65507;

    /// <summary>
    /// The version of the game messages. 2 added the channel table and the motion message with ticks, velocities and
    /// channel bits; servers still relay the first version's vehicle state. Recorded streams carry it.
    /// </summary>
    public const int ProtocolVersion = 2;

    /// <summary>A motion part that fits the smallest datagram the transport may settle on, with room for its framing.</summary>
    public const int SafeMotionPartBytes = 480;

    public const int DisconnectTimeoutMs = 5000;

    public const int HeartbeatIntervalMs = 1000;

    public const int ConnectAttempts = 5;

    public const int ReliableSendAttempts = 15;

    /// <summary>Channel 0 carries everything; channel 1 carries vehicle states too large for one datagram.</summary>
    public const int ChannelCount = 2;

    public const byte DefaultChannel = 0;

    public const byte LargeStateChannel = 1;

    /// <summary>
    /// Picks how a message goes out. Unreliable messages that do not fit one datagram still have to
    /// arrive, so they go reliably on a channel of their own, where they cannot hold up other traffic.
    /// </summary>
    public static TransportChoice Choose(MessageSendMode mode, int wireLength, int maxUnreliableLength)
    {
        if (mode == MessageSendMode.Reliable)
        {
            return new TransportChoice(TransportKind.ReliableOrdered, DefaultChannel);
        }

        return wireLength <= maxUnreliableLength
            ? new TransportChoice(TransportKind.Unreliable, DefaultChannel)
            : new TransportChoice(TransportKind.ReliableOrdered, LargeStateChannel);
    }
}
