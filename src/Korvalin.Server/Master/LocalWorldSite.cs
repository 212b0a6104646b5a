/*
 * Runs worlds inside the master's process by handing their definitions to a GameServerHost. Each
 * started server is wrapped in a LocalWorld, whose port, player count and state are read from the
 * server at every access and so stay current.
 */
using System.Security.Cryptography;
using Korvalin.Server.Game;

namespace Korvalin.Server.Master;

/// <summary>A game-server host in the master's own process.</summary>
internal sealed class LocalWorldSite(GameServerHost host) : IWorldSite
{
    public GameServerHost Host { get; } = host;

    public string Name => "in-process host " + Host.PublicAddress;

    public int Capacity => Host.Options.MaxWorlds;

    public bool IsAlive => true;

    public Task<HostedWorld?> StartAsync(WorldDefinition world, CancellationToken cancellationToken)
    {
        // The copy leaves the caller's definition without the token; the server and the returned
        // world get the same one. Realm worlds pass unchanged.
        var definition = world.Kind == WorldKind.Room ? world with { OwnerToken = NewToken() } : world;
        HostedWorld? hosted = Host.Start(definition) is { } server ? new LocalWorld(this, server) { OwnerToken = definition.OwnerToken } : null;
        return Task.FromResult(hosted);
    }

    /// <summary>A fresh room token: 128 random bits as hex.</summary>
    public static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    private sealed class LocalWorld(LocalWorldSite site, GameServer server) : HostedWorld
    {
        public override IWorldSite Site => site;

        public override WorldDefinition World => server.World;

        public override string Address => site.Host.PublicAddress;

        public override int Port => server.Port;

        public override int PlayerCount => server.PlayerCount;

        /// <summary>
        /// Counts as gone from the moment closing begins, before the server has stopped.
        /// </summary>
        public override bool IsGone => server.Stopped.IsCompleted || server.IsClosing;

        public override DateTimeOffset EmptySince => server.EmptySince;

        /// <summary>
        /// Returns without waiting for the server to finish closing.
        /// </summary>
        public override void Close(string reason) => _ = server.CloseAsync(reason);
    }
}
