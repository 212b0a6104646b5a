using Korvalin.Server.Game;

namespace Korvalin.Server.Master;

/// <summary>Somewhere the master can start worlds: an in-process game-server host or a registered process.</summary>
internal interface IWorldSite
{
    /// <summary>Shown in logs.</summary>
    string Name { get; }

    /// <summary>Worlds the site runs at most.</summary>
    int Capacity { get; }

    bool IsAlive { get; }

    /// <summary>Starts the world; null when the site has no free port or slot, or cannot be reached.</summary>
    Task<HostedWorld?> StartAsync(WorldDefinition world, CancellationToken cancellationToken);
}
