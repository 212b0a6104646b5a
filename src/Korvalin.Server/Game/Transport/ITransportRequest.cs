using System.Net;

namespace Korvalin.Server.Game.Transport;

/// <summary>A client asking to connect, with its connect payload.</summary>
internal interface ITransportRequest
{
    IPEndPoint RemoteEndPoint { get; }

    byte[] Data { get; }

    ITransportPeer Accept();

    void Reject(byte[] reason);
}
