/*
 * Replaces the socket transport with direct method calls, so that server and clients run on the
 * caller's thread. A server's transport registers under a port in a shared table; Connect looks
 * the port up and hands the transport a request, which the server's event handler accepts or
 * rejects before the call returns. From then on a MemoryPeer links the two sides: the server sends
 * through it to the client, and the client's bytes go through it back to the server's events.
 */
using System.Net;
using System.Net.Sockets;
using Korvalin.Protocol;
using Korvalin.Server.Game;
using Korvalin.Server.Game.Transport;

namespace Korvalin.Server.Tests.Game.Memory;

/// <summary>
/// Game servers and clients in one process with messages passed in memory: every send is delivered
/// before it returns, so a test steps the clock and looks, with no sockets and no waiting.
/// </summary>
internal sealed class MemoryNetwork
{
    private readonly Dictionary<int, MemoryTransport> _ports = [];
    private int _nextPort = 40_000;

    /// <summary>Pass to the game server to put it on this network.</summary>
    public Func<GameServerOptions, ITransportEvents, IGameTransport> Transport => (_, events) => new MemoryTransport(this, events);

    /// <summary>
    /// Always returns a client; the caller must look at IsConnected, since a refusal or an unused
    /// port only shows as a disconnected client with its reason.
    /// </summary>
    public MemoryClient Connect(int port, string userName, string? token = null)
    {
        var client = new MemoryClient(userName);
        if (_ports.TryGetValue(port, out var transport))
        {
            transport.Connect(client, new ConnectPayload(userName, token).Write().Wire.ToArray());
        }
        else
        {
            client.Dropped("No server on that port.");
        }

        return client;
    }

    internal int Open(MemoryTransport transport, int port)
    {
        // Port 0 asks for the next number, so the first two such servers get 40000 and 40001. A
        // port that is already open yields 0, which Start reports as false.
        port = port == 0 ? _nextPort++ : port;
        if (!_ports.TryAdd(port, transport))
        {
            return 0;
        }

        return port;
    }

    internal void Close(int port) => _ports.Remove(port);

    internal sealed class MemoryTransport(MemoryNetwork network, ITransportEvents events) : IGameTransport
    {
        private readonly List<MemoryPeer> _peers = [];
        private int _nextId;

        public int LocalPort { get; private set; }

        public bool IsRunning { get; private set; }

        public int ConnectedPeersCount => _peers.Count;

        public bool Awake { get; private set; }

        public bool Start(IPAddress bindAddress, int port)
        {
            LocalPort = network.Open(this, port);
            IsRunning = LocalPort != 0;
            return IsRunning;
        }

        /// <summary>
        /// Clients are dropped without a reason, and the server gets no OnPeerDisconnected for
        /// them.
        /// </summary>
        public void Stop()
        {
            IsRunning = false;
            network.Close(LocalPort);
            foreach (var peer in _peers.ToList())
            {
                peer.Client.Dropped(null);
            }

            _peers.Clear();
        }

        public void SetPace(bool awake) => Awake = awake;

        public void Connect(MemoryClient client, byte[] payload)
        {
            var request = new MemoryRequest(this, client, payload);
            events.OnConnectionRequest(request);
            // The handler has to accept during the event; a later Accept would add a peer but
            // never connect the client. A client accepted and dropped again within the event is
            // not announced either.
            if (request.Peer is { } peer && !client.IsDisconnected)
            {
                // Comes before the event, so that the client can already send while the server
                // handles its arrival.
                client.Connected(peer);
                events.OnPeerConnected(peer);
            }
        }

        public MemoryPeer Add(MemoryClient client)
        {
            var peer = new MemoryPeer(this, client, _nextId++);
            _peers.Add(peer);
            return peer;
        }

        public void Deliver(MemoryPeer from, byte[] bytes)
        {
            // Bytes from a peer that was removed or whose transport stopped are discarded, so the
            // server hears nothing from it after the disconnect.
            if (_peers.Contains(from))
            {
                events.OnReceive(from, bytes, 0, bytes.Length);
            }
        }

        /// <summary>The peer is gone; <paramref name="reason"/> says from which side, as the library names it.</summary>
        public void Remove(MemoryPeer peer, string reason)
        {
            // Only the call that really removes the peer raises the event, so a peer closed from
            // both sides is reported once.
            if (_peers.Remove(peer))
            {
                events.OnPeerDisconnected(peer, reason);
            }
        }

        public void Raise(SocketError error) => events.OnNetworkError(new IPEndPoint(IPAddress.Loopback, 1), error);
    }

    internal sealed class MemoryRequest(MemoryTransport transport, MemoryClient client, byte[] payload) : ITransportRequest
    {
        public IPEndPoint RemoteEndPoint { get; } = new(IPAddress.Loopback, 50_000);

        public byte[] Data => payload;

        public MemoryPeer? Peer { get; private set; }

        /// <summary>
        /// A second call returns the same peer. The peer counts in ConnectedPeersCount from here
        /// on, before OnPeerConnected is raised.
        /// </summary>
        public ITransportPeer Accept() => Peer ??= transport.Add(client);

        public void Reject(byte[] reason) => client.Dropped(ServerNotices.ReadReason(reason));
    }

    internal sealed class MemoryPeer(MemoryTransport transport, MemoryClient client, int id) : ITransportPeer
    {
        public MemoryClient Client { get; } = client;

        public int Id { get; } = id;

        public object? Tag { get; set; }

        public int MaxUnreliableSize => 1023;

        /// <summary>
        /// Nothing ever waits in a queue, because Send delivers at once.
        /// </summary>
        public int ReliableQueueLength(byte channel) => 0;

        /// <summary>
        /// Copies the data, as a span cannot be kept after the call. Channel and reliability are
        /// ignored, so unreliable messages arrive too, and in order.
        /// </summary>
        public void Send(ReadOnlySpan<byte> data, byte channel, bool reliable) => Client.Deliver(data.ToArray());

        public void Disconnect(byte[] reason)
        {
            // The client is dropped first, so it keeps this reason and receives nothing that the
            // server sends while handling the disconnect.
            Client.Dropped(ServerNotices.ReadReason(reason));
            transport.Remove(this, "DisconnectPeerCalled");
        }

        public void SendFromClient(byte[] bytes) => transport.Deliver(this, bytes);

        /// <summary>
        /// The client has already marked itself as disconnected, so only the server needs to be
        /// told.
        /// </summary>
        public void Close() => transport.Remove(this, "RemoteConnectionClose");
    }
}
