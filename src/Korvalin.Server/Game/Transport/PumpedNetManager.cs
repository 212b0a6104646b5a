using System.Net.Sockets;
using LiteNetLib;

namespace Korvalin.Server.Game.Transport;

/// <summary>The library's instance with its socket in view, so a pump whose ports all sleep can wait on their sockets.</summary>
internal sealed class PumpedNetManager(INetEventListener listener) : NetManager(listener)
{
    public Socket? Socket => _udpSocketv4;
}
