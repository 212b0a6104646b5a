using System.Net;
using System.Net.Sockets;

namespace Korvalin.Server.Game.Transport;

/// <summary>What a transport reports to its game server; the calls may come on any one thread at a time per transport.</summary>
internal interface ITransportEvents
{
    void OnConnectionRequest(ITransportRequest request);

    void OnPeerConnected(ITransportPeer peer);

    void OnPeerDisconnected(ITransportPeer peer, string reason);

    /// <summary>A message from a peer: <paramref name="count"/> bytes of <paramref name="buffer"/> from <paramref name="offset"/>, valid during the call.</summary>
    void OnReceive(ITransportPeer peer, byte[] buffer, int offset, int count);

    void OnNetworkError(IPEndPoint endPoint, SocketError error);

    /// <summary>The transport's own loop failed on this port; it goes on with the next pass.</summary>
    void OnTransportFault(Exception error);
}
