/*
 * Accepts every connection, keeps the connected peers in one list and passes messages on to all of
 * them but the sender. The library raises the connect, disconnect and receive events on its own
 * threads, so the handlers touch _peers only under _gate. Relay does the work for each message and
 * has Relayed swap the client's identifier for the server's. Listening starts in the constructor,
 * after which Port tells clients where to connect.
 */
using System.Buffers.Binary;
using System.Net;
using Korvalin.Protocol;
using Korvalin.Server.Game;
using LiteNetLib;

namespace Korvalin.Benchmarks.Relay;

/// <summary>
/// The baseline of every relay measurement: one room on the networking library alone, with the game
/// server's library settings. Every message goes to every other peer of the room behind the sender's
/// id, as the game server relays it, but unread and unchecked.
/// </summary>
internal sealed class RawRelayServer : IDisposable
{
    private readonly NetManager _manager;
    private readonly Lock _gate = new();
    private readonly List<NetPeer> _peers = [];

    public RawRelayServer(GameServerOptions? like = null, IPAddress? bind = null)
    {
        // Only the disconnect timeout and MTU discovery are read from these options; the rate
        // limits have no effect here.
        var options = like ?? new GameServerOptions();
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += request => request.Accept();
        listener.PeerConnectedEvent += peer =>
        {
            lock (_gate)
            {
                _peers.Add(peer);
            }
        };
        listener.PeerDisconnectedEvent += (peer, _) =>
        {
            lock (_gate)
            {
                _peers.Remove(peer);
            }
        };
        listener.NetworkReceiveEvent += Relay;
        _manager = new NetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = false,
            ChannelsCount = NetworkSettings.ChannelCount,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            PingInterval = NetworkSettings.HeartbeatIntervalMs,
            UpdateTime = 1,
            IPv6Enabled = false,
            MtuDiscovery = options.MtuDiscovery,
        };
        // Port 0 lets the system choose a free port, which Port reports; without bind, only this
        // machine can connect.
        _manager.Start(bind ?? IPAddress.Loopback, IPAddress.IPv6Any, 0);
    }

    public int Port => _manager.LocalPort;

    public void Dispose() => _manager.Stop();

    /// <summary>The identifier a client message goes on with, as the game server names it.</summary>
    private static ushort Relayed(ushort id) => (ClientToServerMessageId)id switch
    {
        ClientToServerMessageId.SpawnVehicle => (ushort)ServerToClientMessageId.SpawnVehicle,
        ClientToServerMessageId.DespawnVehicle => (ushort)ServerToClientMessageId.DespawnVehicle,
        ClientToServerMessageId.SyncVehicle => (ushort)ServerToClientMessageId.SyncVehicle,
        ClientToServerMessageId.SyncBlock => (ushort)ServerToClientMessageId.SyncBlock,
        ClientToServerMessageId.FireWeapon => (ushort)ServerToClientMessageId.FireWeapon,
        ClientToServerMessageId.DestroyBlock => (ushort)ServerToClientMessageId.DestroyBlock,
        ClientToServerMessageId.SpawnAsteroid => (ushort)ServerToClientMessageId.SpawnAsteroid,
        ClientToServerMessageId.SyncAsteroid => (ushort)ServerToClientMessageId.SyncAsteroid,
        ClientToServerMessageId.ChatMessage => (ushort)ServerToClientMessageId.ChatMessage,
        ClientToServerMessageId.VehicleChannels => (ushort)ServerToClientMessageId.VehicleChannels,
        ClientToServerMessageId.SyncMotion => (ushort)ServerToClientMessageId.SyncMotion,
        _ => id,
    };

    private void Relay(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = reader.GetRemainingBytesSpan();
        if (data.Length >= Message.IdSize)
        {
            // The server's identifier, then the sender's id, then the payload: the relayed form.
            var relayed = new byte[data.Length + 2];
            // With a 2-byte identifier, a 10-byte message becomes 12 bytes: identifier, 2 bytes of
            // sender id, 8 of payload. Identifiers that Relayed does not list keep their number.
            BinaryPrimitives.WriteUInt16LittleEndian(relayed, Relayed(BinaryPrimitives.ReadUInt16LittleEndian(data)));
            BinaryPrimitives.WriteUInt16LittleEndian(relayed.AsSpan(Message.IdSize), (ushort)from.Id);
            data[Message.IdSize..].CopyTo(relayed.AsSpan(Message.IdSize + 2));
            // Held through the sends, because a peer joining or leaving during the loop would
            // change the list and make the enumeration throw.
            lock (_gate)
            {
                foreach (var peer in _peers)
                {
                    if (peer != from)
                    {
                        peer.Send(relayed, channel, method);
                    }
                }
            }
        }

        // Comes last because data is a view into the reader's buffer, and stands outside the
        // length check so that readers of messages too short to relay are handed back as well.
        reader.Recycle();
    }
}
