using System.Net;

namespace Korvalin.Server.Game.Transport;

/// <summary>
/// What a game server needs of the network: a port that takes connection requests and peers to send
/// to. The UDP library serves real play; tests may pass messages in memory instead.
/// </summary>
internal interface IGameTransport
{
    int LocalPort { get; }

    bool IsRunning { get; }

    int ConnectedPeersCount { get; }

    bool Start(IPAddress bindAddress, int port);

    void Stop();

    /// <summary>Full pace while players are here; a slow, cheap pace while the world sleeps.</summary>
    void SetPace(bool awake);
}
