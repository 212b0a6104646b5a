using Korvalin.Engine.Diagnostics;
using Korvalin.Server;
using Microsoft.Extensions.Logging;

namespace Korvalin.Desktop;

/// <summary>
/// Starts a master, game servers and the cloud backend on this machine's loopback address when nothing answers
/// there, so online rooms and the realm work on a fresh machine without any set-up.
/// </summary>
public static class LocalServers
{
    public const int MasterPort = 21629;

    /// <summary>The started servers, or null when another master already answers or they could not start.</summary>
    public static EmbeddedServers? StartIfNeeded(string dataDirectory, string assetsDirectory, Logger log, ILoggerFactory? loggerFactory)
    {
        var url = $"http://127.0.0.1:{MasterPort}";
        if (EmbeddedServers.IsMasterAnsweringAsync(url, TimeSpan.FromMilliseconds(400), CancellationToken.None).GetAwaiter().GetResult())
        {
            log.Info($"[Desktop] A master server already answers at {url}; using it.");
            return null;
        }

        try
        {
            return Start(dataDirectory, assetsDirectory, MasterPort, loggerFactory, log);
        }
        catch (IOException e)
        {
            // Something else holds the usual ports: free ones serve this game just as well.
            log.Info($"[Desktop] The usual local server ports are taken ({e.Message}); starting on free ports.");
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException or HttpRequestException or UnauthorizedAccessException)
        {
            log.Warning($"[Desktop] Local servers could not start ({e.Message}); online play is unavailable.");
            return null;
        }

        try
        {
            return Start(dataDirectory, assetsDirectory, 0, loggerFactory, log);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException or HttpRequestException or UnauthorizedAccessException)
        {
            // The game is fully playable offline; only rooms and the realm need the servers.
            log.Warning($"[Desktop] Local servers could not start ({e.Message}); online play is unavailable.");
            return null;
        }
    }

    private static EmbeddedServers Start(string dataDirectory, string assetsDirectory, int masterPort, ILoggerFactory? loggerFactory, Logger log)
    {
        var servers = EmbeddedServers.StartAsync(
            new EmbeddedServerOptions
            {
                DataDirectory = Path.Combine(dataDirectory, "server"),
                MasterPort = masterPort,
                AssetsDirectory = assetsDirectory,
                LoggerFactory = loggerFactory,
            },
            CancellationToken.None).GetAwaiter().GetResult();
        log.Info($"[Desktop] Local servers started: master at {servers.MasterUrl}, cloud at {servers.CloudUrl}, game servers on UDP {EmbeddedServerOptions.DefaultGamePorts}.");
        return servers;
    }
}
