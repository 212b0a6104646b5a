using Korvalin.Server.Master;

namespace Korvalin.Server.Game;

/// <summary>A game-server process that registers with a master elsewhere and runs the worlds it is given.</summary>
public sealed class GameNodeOptions
{
    public const int DefaultControlPort = 21628;

    /// <summary>Scheme, host and port of the master to register with.</summary>
    public required Uri MasterUrl { get; init; }

    /// <summary>Shared with the master: proves the heartbeats to it and checks its requests here.</summary>
    public required SharedSecret Secret { get; init; }

    /// <summary>The address the master reaches this process's control endpoint at; may be set once that endpoint listens on a port the system chose.</summary>
    public required Uri ControlUrl { get; set; }

    public GameServerHostOptions Host { get; init; } = new();

    /// <summary>Used until the master names its own interval, and to retry after a failed heartbeat.</summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(5);

    public TimeSpan MasterRequestTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Carries the heartbeats; tests route them to a test host.</summary>
    internal HttpMessageHandler? MasterHandler { get; init; }
}
