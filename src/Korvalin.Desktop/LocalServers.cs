using Korvalin.Engine.Diagnostics;
using Korvalin.Server;

namespace Korvalin.Desktop;

/// <summary>
/// Starts a master and a game server on this machine's loopback address when nothing answers there,
/// so online rooms work on a fresh machine without any set-up.
/// </summary>
public static class LocalServers
{
    public const int MasterPort = 21629;

    /// <summary>The started servers, or null when another master already answers or they could not start.</summary>
    public static EmbeddedServers? StartIfNeeded(string dataDirectory, string assetsDirectory, Logger log)
    {
        try
        {
            var url = $"http://127.0.0.1:{MasterPort}";
            if (EmbeddedServers.IsMasterAnsweringAsync(url, TimeSpan.FromMilliseconds(400), CancellationToken.None).GetAwaiter().GetResult())
            {
                log.Info($"[Desktop] A master server already answers at {url}; using it.");
                return null;
            }
            var servers = EmbeddedServers.StartAsync(
                new EmbeddedServerOptions
                {
                    DataDirectory = Path.Combine(dataDirectory, "server"),
                    MasterPort = MasterPort,
                    AssetsDirectory = assetsDirectory,
                },
                CancellationToken.None).GetAwaiter().GetResult();
            log.Info($"[Desktop] Local servers started: master at {servers.MasterUrl}, cloud at {servers.CloudUrl}.");
            return servers;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException or HttpRequestException)
        {
            // The game is fully playable offline; only rooms and the realm need the servers.
            log.Warning($"[Desktop] Local servers could not start ({e.Message}); online play is unavailable.");
            return null;
        }
    }
}
