/*
 * Connects to a server over LiteNetLib on the loopback address and keeps the payload of each
 * message that arrives, so a test can send, then wait for and inspect the answers. Start opens the
 * socket and begins connecting; Join also waits for the outcome and fails the test on a refusal.
 * The network callbacks run on LiteNetLib's own thread and fill a concurrent queue and two
 * volatile flags, which the test thread polls through WaitUntil. Dispose stops the socket and
 * tells the server, while Kill stops it silently.
 */
using System.Collections.Concurrent;
using System.Net;
using Korvalin.Protocol;
using LiteNetLib;

namespace Korvalin.Integration.Tests.Server;

/// <summary>A bare client on a real socket that records everything the server sends it.</summary>
internal sealed class ScriptedClient : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    /// <summary>
    /// Holds raw bytes rather than messages, because the network thread writes here while the test
    /// thread reads.
    /// </summary>
    private readonly ConcurrentQueue<byte[]> _received = new();
    private NetPeer? _server;
    private volatile bool _connected;
    private volatile bool _disconnected;

    private ScriptedClient(string userName)
    {
        UserName = userName;
        // With UnsyncedEvents the handlers run as packets arrive, so nothing has to call
        // PollEvents. AutoRecycle is off, which leaves the receive handler to give each reader
        // back itself.
        _manager = new NetManager(_listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = false,
            ChannelsCount = NetworkSettings.ChannelCount,
            DisconnectTimeout = 3000,
            UpdateTime = 1,
            IPv6Enabled = false,
            MaxConnectAttempts = NetworkSettings.ConnectAttempts,
        };
        _listener.PeerConnectedEvent += _ => _connected = true;
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            // The reason is stored before the flag is raised, so a thread that sees the volatile
            // flag set also sees why the connection ended.
            if (info.AdditionalData is { AvailableBytes: > 0 } data)
            {
                DisconnectReason = ServerNotices.ReadReason(data.GetRemainingBytesSpan());
            }

            LastDisconnect = info.Reason;
            _disconnected = true;
        };
        _listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            // The bytes are copied out first, since the reader's buffer is reused once it is
            // recycled.
            _received.Enqueue(reader.GetRemainingBytes());
            reader.Recycle();
        };
    }

    public string UserName { get; }

    /// <summary>
    /// The connected flag is not reset on a disconnect, so both flags are needed to tell a live
    /// connection from an ended one.
    /// </summary>
    public bool IsConnected => _connected && !_disconnected;

    public bool IsDisconnected => _disconnected;

    public string? DisconnectReason { get; private set; }

    public DisconnectReason? LastDisconnect { get; private set; }

    /// <summary>The id the server gave this client.</summary>
    public ushort ClientId => (ushort)(_server?.RemoteId ?? throw new InvalidOperationException("Not connected."));

    /// <summary>
    /// Parses the whole queue anew on each call, so each caller gets fresh messages with their read
    /// position at the start. Their send mode is given as Reliable however they arrived.
    /// </summary>
    public IReadOnlyList<Message> Received => [.. _received.Select(bytes => Message.Read(bytes, MessageSendMode.Reliable))];

    public static ScriptedClient Start(int port, string userName, string? token = null)
    {
        var client = new ScriptedClient(userName);
        // Port 0 lets the system pick a free port, so several clients can run side by side.
        client._manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        var payload = new ConnectPayload(userName, token).Write();
        client._server = client._manager.Connect(new IPEndPoint(IPAddress.Loopback, port), payload.Wire);
        return client;
    }

    public static ScriptedClient Join(int port, string userName, string? token = null)
    {
        var client = Start(port, userName, token);
        // Waiting for either outcome lets a refused client fail at once with the server's reason
        // instead of after the full timeout.
        client.WaitUntil(() => client._connected || client._disconnected, "the connection to be settled");
        Assert.True(client.IsConnected, $"{userName} could not connect: {client.DisconnectReason ?? client.LastDisconnect?.ToString()}");
        return client;
    }

    public void Send(Message message)
    {
        var method = message.SendMode == MessageSendMode.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
        _server!.Send(message.Wire, NetworkSettings.DefaultChannel, method);
    }

    /// <summary>Sends as the game does: an unreliable message too large for one datagram goes reliably on its own channel.</summary>
    public void SendChosen(Message message)
    {
        var choice = NetworkSettings.Choose(message.SendMode, message.Wire.Length, _server!.GetMaxSinglePacketSize(DeliveryMethod.Unreliable));
        _server.Send(message.Wire, choice.Channel, choice.Kind == TransportKind.Unreliable ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered);
    }

    public void SendRaw(byte[] bytes, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => _server!.Send(bytes, NetworkSettings.DefaultChannel, method);

    public IReadOnlyList<Message> ReceivedOf(ServerToClientMessageId id) => [.. Received.Where(m => m.Id == (ushort)id)];

    public IReadOnlyList<Message> ReceivedOf(ServerNoticeId id) => [.. Received.Where(m => m.Id == (ushort)id)];

    /// <summary>Waits until at least <paramref name="count"/> messages with the identifier have arrived.</summary>
    public IReadOnlyList<Message> WaitFor(ServerToClientMessageId id, int count = 1)
    {
        IReadOnlyList<Message> found = [];
        // The condition keeps its last result in the captured list, so what is returned is the
        // very list that met the count.
        WaitUntil(() => (found = ReceivedOf(id)).Count >= count, $"{UserName} to receive {count} {id}");
        return found;
    }

    public void WaitUntil(Func<bool> condition, string what)
    {
        if (!SpinWait.SpinUntil(condition, Timeout))
        {
            Assert.Fail($"Timed out waiting for {what}.");
        }
    }

    /// <summary>Stops the socket without saying goodbye, as a crashed game would.</summary>
    public void Kill() => _manager.Stop(sendDisconnectMessages: false);

    public void Dispose() => _manager.Stop();
}
