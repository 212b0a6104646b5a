/*
 * Plays the game client's side of an in-memory connection. The transport calls Connected, Deliver
 * and Dropped on it, while a test calls Send and Close and reads what arrived. Once disconnected
 * it stays so: later messages and drop reasons are ignored.
 */
using Korvalin.Protocol;

namespace Korvalin.Server.Tests.Game.Memory;

/// <summary>A client on a <see cref="MemoryNetwork"/>: what it sent arrives at once, what the server sent is in <see cref="Received"/>.</summary>
internal sealed class MemoryClient(string userName)
{
    private readonly List<byte[]> _received = [];
    private MemoryNetwork.MemoryPeer? _peer;

    public string UserName { get; } = userName;

    public bool IsConnected => _peer is not null && !IsDisconnected;

    public bool IsDisconnected { get; private set; }

    public string? DisconnectReason { get; private set; }

    /// <summary>
    /// The peer is kept after a disconnect, so a test can still read the id of a client that was
    /// dropped.
    /// </summary>
    public ushort ClientId => (ushort)(_peer?.Id ?? throw new InvalidOperationException("Not connected."));

    /// <summary>
    /// Parsed again from the stored bytes on each access, and as reliable however the server sent
    /// them.
    /// </summary>
    public IReadOnlyList<Message> Received => [.. _received.Select(bytes => Message.Read(bytes, MessageSendMode.Reliable))];

    public IReadOnlyList<Message> ReceivedOf(ServerToClientMessageId id) => [.. Received.Where(m => m.Id == (ushort)id)];

    public IReadOnlyList<Message> ReceivedOf(ServerNoticeId id) => [.. Received.Where(m => m.Id == (ushort)id)];

    public void Send(Message message) => SendRaw(message.Wire.ToArray());

    public void SendRaw(byte[] bytes)
    {
        if (IsConnected)
        {
            _peer!.SendFromClient(bytes);
        }
    }

    /// <summary>Leaves, as a game that quits does.</summary>
    public void Close()
    {
        if (IsConnected)
        {
            // Set before the peer closes, so that nothing the server does in response reaches this
            // client and DisconnectReason stays null.
            IsDisconnected = true;
            _peer!.Close();
        }
    }

    internal void Connected(MemoryNetwork.MemoryPeer peer) => _peer = peer;

    internal void Deliver(byte[] bytes)
    {
        if (!IsDisconnected)
        {
            _received.Add(bytes);
        }
    }

    internal void Dropped(string? reason)
    {
        if (!IsDisconnected)
        {
            IsDisconnected = true;
            DisconnectReason = reason;
        }
    }
}
