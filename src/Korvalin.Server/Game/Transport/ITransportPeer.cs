namespace Korvalin.Server.Game.Transport;

/// <summary>One connected client as the transport knows it.</summary>
internal interface ITransportPeer
{
    int Id { get; }

    /// <summary>The game server's own record of the peer.</summary>
    object? Tag { get; set; }

    /// <summary>The largest message that goes in one unreliable datagram.</summary>
    int MaxUnreliableSize { get; }

    /// <summary>Reliable messages waiting on the channel, sent but not yet acknowledged.</summary>
    int ReliableQueueLength(byte channel);

    void Send(ReadOnlySpan<byte> data, byte channel, bool reliable);

    /// <summary>Drops the connection, telling the client why.</summary>
    void Disconnect(byte[] reason);
}
