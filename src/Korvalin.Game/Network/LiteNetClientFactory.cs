using Korvalin.Engine.Diagnostics;

namespace Korvalin.Game.Network;

/// <summary>
/// Gives each game scene its own reliable-UDP client; register it with the host to play online. A clock skew makes the
/// clients read a wrong local clock, as machines apart do, to show that the shared clock does not depend on it.
/// </summary>
public sealed class LiteNetClientFactory(Logger? log = null, TimeSpan clockSkew = default) : INetworkClientFactory
{
    public INetworkClient Create() => new LiteNetClient(log, clockSkew);
}
