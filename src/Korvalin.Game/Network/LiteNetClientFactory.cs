using Korvalin.Engine.Diagnostics;

namespace Korvalin.Game.Network;

/// <summary>Gives each game scene its own reliable-UDP client; register it with the host to play online.</summary>
public sealed class LiteNetClientFactory(Logger? log = null) : INetworkClientFactory
{
    public INetworkClient Create() => new LiteNetClient(log);
}
