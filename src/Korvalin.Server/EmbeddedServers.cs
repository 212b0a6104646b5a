/*
 * Runs a whole set of servers inside the game's own process: rooms and worlds, the master that
 * places them, and the cloud backend over a SQLite file. A caller first asks
 * IsMasterAnsweringAsync whether a master is already there, and calls StartAsync if not.
 * StartAsync returns an instance only once both web hosts are listening, and otherwise takes down
 * what it had built and rethrows. The instance then owns the hosts and the store until
 * DisposeAsync stops them, users before what they use.
 */
using System.Net;
using Korvalin.Server.Cloud;
using Korvalin.Server.Cloud.Realm;
using Korvalin.Server.Game;
using Korvalin.Server.Master;
using Korvalin.Server.Tickets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server;

/// <summary>
/// A master server, a cloud backend and a game-server host on the loopback address, for a game that finds no
/// master answering on this machine. Dispose to kick the players with a reason and stop them all.
/// </summary>
public sealed class EmbeddedServers : IAsyncDisposable
{
    /// <summary>What the other players are told when the player whose game hosts the servers quits.</summary>
    public const string ShutdownReason = "The host left: the game that ran this room was closed.";

    private readonly WebApplication _master;
    private readonly WebApplication _cloud;
    /// <summary>
    /// Owned here rather than by the cloud app, so both the failure path of StartAsync and
    /// DisposeAsync dispose it themselves.
    /// </summary>
    private readonly CloudStore _cloudStore;
    /// <summary>
    /// 0 while running, 1 from the first DisposeAsync on; changed only through Interlocked.
    /// </summary>
    private int _disposed;

    private EmbeddedServers(WebApplication master, GameServerHost games, int masterPort, WebApplication cloud, CloudStore cloudStore)
    {
        _master = master;
        _cloud = cloud;
        _cloudStore = cloudStore;
        GameServers = games;
        MasterPort = masterPort;
        // Readable only because StartAsync has already started the cloud app; see BoundPort.
        CloudPort = BoundPort(cloud);
    }

    /// <summary>
    /// The port really bound, so it differs from the option when that was 0.
    /// </summary>
    public int MasterPort { get; }

    public int CloudPort { get; }

    /// <summary>Scheme, host and port of the cloud backend, without a trailing slash.</summary>
    public string CloudUrl => $"http://127.0.0.1:{CloudPort}";

    /// <summary>Scheme, host and port of the master, without a trailing slash.</summary>
    public string MasterUrl => $"http://127.0.0.1:{MasterPort}";

    public GameServerHost GameServers { get; }

    public static async Task<EmbeddedServers> StartAsync(EmbeddedServerOptions options, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(options);
        Directory.CreateDirectory(options.DataDirectory);
        var loggerFactory = options.LoggerFactory ?? Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance;
        var validator = VehicleKeyValidators.FromAssets(options.AssetsDirectory, out var why);
        var logger = loggerFactory.CreateLogger<EmbeddedServers>();
        GameServerLog.VehicleCheck(logger, why);

        // One process: cloud and world servers share a random ticket key, and the economy prices from the game's content.
        var tickets = LaunchTickets.Random();
        // Stays null when the assets folder is unset, empty or missing; the cloud then starts
        // without the game's prices.
        var economy = options.AssetsDirectory is { Length: > 0 } assets && Directory.Exists(assets) ? EconomyContent.Load(assets) : null;
        // Built before the master, which takes this host in its list of places to put rooms.
        var games = new GameServerHost(
            new GameServerHostOptions
            {
                BindAddress = IPAddress.Loopback,
                PublicAddress = "127.0.0.1",
                Ports = options.GamePorts,
                AnyPortWhenRangeTaken = true,
                Server = new GameServerOptions { VehicleKeyValidator = validator, DisconnectTimeoutMs = options.DisconnectTimeoutMs, LaunchTickets = new TicketGate(tickets) },
            },
            loggerFactory);

        var changelog = Path.Combine(options.DataDirectory, "changelog.json");
        // The changelog path is settled here, once: a file added after the start is not seen by
        // this run.
        var masterOptions = new MasterOptions
        {
            BindAddress = IPAddress.Loopback,
            Port = options.MasterPort,
            AllowedVersions = options.AllowedVersions,
            ChangelogPath = File.Exists(changelog) ? changelog : null,
        };

        var cloudOptions = new CloudOptions { BindAddress = IPAddress.Loopback, Port = options.ResolvedCloudPort, Economy = economy, Tickets = tickets };
        var cloudStore = CloudStore.Sqlite(Path.Combine(options.DataDirectory, "cloud.db"));
        WebApplication? master = null;
        WebApplication? cloud = null;
        try
        {
            // Without a caller's logger factory the web hosts get no forwarding provider at all.
            var logs = options.LoggerFactory is null ? null : new ForwardingLoggerProvider(loggerFactory);
            master = MasterApp.Build(masterOptions, [games], Embedded, logs);
            await master.StartAsync(cancellationToken).ConfigureAwait(false);
            cloud = await CloudApp.StartAsync(cloudOptions, cloudStore, cancellationToken, Embedded, logs).ConfigureAwait(false);
            return new EmbeddedServers(master, games, BoundPort(master), cloud, cloudStore);
        }
        catch
        {
            // Null shows how far the start got. If the master's port is taken, StartAsync of the
            // master throws with cloud still null and master set: the master, the store and the
            // games are disposed, and the caller gets the port error.
            if (cloud is not null)
            {
                await cloud.DisposeAsync().ConfigureAwait(false);
            }

            if (master is not null)
            {
                await master.DisposeAsync().ConfigureAwait(false);
            }

            await cloudStore.DisposeAsync().ConfigureAwait(false);
            await games.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// The container resolves the last registration of a service, so this one wins over the default
    /// console lifetime.
    /// </summary>
    private static void Embedded(WebApplicationBuilder builder) => builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

    /// <summary>True when a master already answers the version request at the address (the game then starts nothing).</summary>
    public static async Task<bool> IsMasterAnsweringAsync(string masterUrl, TimeSpan timeout, CancellationToken cancellationToken)
    {
        using var http = new HttpClient { Timeout = timeout };
        try
        {
            using var reply = await http.GetAsync(masterUrl.TrimEnd('/') + MasterApp.AllowedVersionsPath, cancellationToken).ConfigureAwait(false);
            return reply.IsSuccessStatusCode;
        }
        catch (HttpRequestException)
        {
            // No connection, such as a refused port, means no master; a reply with an error status
            // gives false too.
            return false;
        }
        catch (TaskCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The first call swaps 0 for 1 and goes on; a later one returns at once, without waiting
        // for the first to finish.
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }

        // Must precede the disposal of the host, while players are still connected to receive the
        // reason.
        await GameServers.CloseAllAsync(ShutdownReason).ConfigureAwait(false);
        await GameServers.DisposeAsync().ConfigureAwait(false);
        await _master.StopAsync().ConfigureAwait(false);
        await _master.DisposeAsync().ConfigureAwait(false);
        await _cloud.StopAsync().ConfigureAwait(false);
        await _cloud.DisposeAsync().ConfigureAwait(false);
        // Last, since cloud requests may use the store until their app has stopped.
        await _cloudStore.DisposeAsync().ConfigureAwait(false);
    }

    private static int BoundPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        return addresses.Select(a => new Uri(a).Port).FirstOrDefault();
    }
}
