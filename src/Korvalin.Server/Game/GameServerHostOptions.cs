using System.Net;

namespace Korvalin.Server.Game;

/// <summary>Where a game-server host listens and what address it hands out for its worlds.</summary>
public sealed class GameServerHostOptions
{
    public IPAddress BindAddress { get; set; } = IPAddress.Any;

    /// <summary>The host name or address clients are told to connect to.</summary>
    public string PublicAddress { get; set; } = "127.0.0.1";

    public PortRange Ports { get; set; } = PortRange.Any;

    /// <summary>When every port of <see cref="Ports"/> is taken, let the system pick one instead of refusing the world.</summary>
    public bool AnyPortWhenRangeTaken { get; set; }

    /// <summary>Worlds (rooms and realm worlds) this host runs at most.</summary>
    public int MaxWorlds { get; set; } = 256;

    public GameServerOptions Server { get; set; } = new();

    /// <summary>Where the worlds count rooms, players, messages, relay latency and refusals; a meter of the host's own when null.</summary>
    public Diagnostics.KorvalinMetrics? Metrics { get; set; }
}
