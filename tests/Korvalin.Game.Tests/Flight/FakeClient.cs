/*
 * Stands in for the network connection so that tests can decide when each event happens. Outgoing
 * calls only leave a trace in the properties, and the Raise methods play the server's side by
 * firing the events that the code under test listens to.
 */
using Korvalin.Game.Network;
using Korvalin.Protocol;

namespace Korvalin.Game.Tests.Flight;

/// <summary>A messaging client that records sends and raises notices when told.</summary>
internal sealed class FakeClient : INetworkClient
{
    public bool IsConnected { get; set; }

    public ushort Id { get; set; } = 7;

    public List<Message> Sent { get; } = [];

    public int Polls { get; private set; }

    public (string Address, ushort Port)? ConnectedTo { get; private set; }

    public event Action? Connected;

    public event Action? ConnectionFailed;

    public event Action<Message>? MessageReceived;

    public event Action? Disconnected;

    public event Action<ushort>? ClientConnected;

    public event Action<ushort>? ClientDisconnected;

    public void Send(Message message) => Sent.Add(message);

    /// <summary>
    /// Only the target is kept. The connection counts as open once RaiseConnected is called, not
    /// here.
    /// </summary>
    public void Connect(string address, ushort port, Message payload) => ConnectedTo = (address, port);

    /// <summary>
    /// Clears the flag without raising Disconnected; a test that needs the event calls
    /// RaiseDisconnected.
    /// </summary>
    public void Disconnect() => IsConnected = false;

    public void PollEvents() => Polls++;

    public void RaiseConnected()
    {
        // The flag changes before the event, so handlers already see the new state.
        IsConnected = true;
        Connected?.Invoke();
    }

    public void RaiseConnectionFailed() => ConnectionFailed?.Invoke();

    public void RaiseDisconnected()
    {
        IsConnected = false;
        Disconnected?.Invoke();
    }

    public void RaiseClientDisconnected(ushort id) => ClientDisconnected?.Invoke(id);

    public void RaiseUnused(Message m)
    {
        MessageReceived?.Invoke(m);
        ClientConnected?.Invoke(0);
    }

    public void Dispose()
    {
    }
}
