using System.CommandLine;
using System.Globalization;
using System.Net;
using Korvalin.Server.Game;
using Korvalin.Server.Master;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Cli;

public static class Program
{
    public const string ShutdownReason = "The server is shutting down.";

    // Long enough for the kicks to reach the players before the process ends.
    public static int Main(string[] args) =>
        BuildCommand().Parse(args).Invoke(new InvocationConfiguration { ProcessTerminationTimeout = TimeSpan.FromSeconds(10) });

    public static RootCommand BuildCommand()
    {
        var master = new Option<bool>("--master") { Description = "Run the master server (HTTP). With neither --master nor --game, both run." };
        var game = new Option<bool>("--game") { Description = "Run game servers (UDP) for rooms and realm worlds." };
        var port = new Option<int>("--port") { Description = "HTTP port of the master server.", DefaultValueFactory = _ => MasterOptions.DefaultPort };
        var gamePorts = new Option<string>("--game-ports")
        {
            Description = "UDP ports for rooms and realm worlds, as FROM-TO (one port per room).",
            DefaultValueFactory = _ => "21630-21729",
        };
        var allowedVersions = new Option<string[]>("--allowed-versions")
        {
            Description = "Game versions allowed online (comma or space separated).",
            AllowMultipleArgumentsPerToken = true,
            DefaultValueFactory = _ => [ServerVersion.Current],
        };
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for the servers' files (a changelog.json card list there replaces the built-in notes).", DefaultValueFactory = _ => DefaultDataDirectory() };
        var bind = new Option<string>("--bind") { Description = "Address to listen on.", DefaultValueFactory = _ => "0.0.0.0" };
        var publicAddress = new Option<string>("--public-address") { Description = "Host name or address the master hands to clients for its game servers.", DefaultValueFactory = _ => "127.0.0.1" };
        var assets = new Option<string?>("--assets") { Description = "The game's content folder; with the block templates there, spawned vehicles must parse to a legal vehicle." };
        var maxRoomPlayers = new Option<int>("--max-room-players") { Description = "Largest room capacity a player may ask for.", DefaultValueFactory = _ => 16 };
        var jsonLogs = new Option<bool>("--json-logs") { Description = "Write log lines as JSON objects." };

        var root = new RootCommand("Korvalin master and game servers.")
        {
            master, game, port, gamePorts, allowedVersions, dataDir, bind, publicAddress, assets, maxRoomPlayers, jsonLogs,
        };

        root.SetAction(async (parse, cancellationToken) =>
        {
            var runMaster = parse.GetValue(master);
            var runGame = parse.GetValue(game);
            if (!runMaster && !runGame)
            {
                runMaster = runGame = true;
            }

            using var loggerFactory = LoggerFactory.Create(logging =>
            {
                logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
                if (parse.GetValue(jsonLogs))
                {
                    logging.AddJsonConsole();
                }
                else
                {
                    logging.AddSimpleConsole(o => o.TimestampFormat = "yyyy-MM-dd HH:mm:ss ");
                }
            });
            var log = loggerFactory.CreateLogger("korvalin-server");

            if (!PortRange.TryParse(parse.GetValue(gamePorts), out var ports))
            {
                await Console.Error.WriteLineAsync("--game-ports must be FROM-TO with 1 <= FROM <= TO <= 65535.").ConfigureAwait(false);
                return 2;
            }

            if (!IPAddress.TryParse(parse.GetValue(bind), out var bindAddress))
            {
                await Console.Error.WriteLineAsync("--bind must be an IP address.").ConfigureAwait(false);
                return 2;
            }

            if (runGame && !runMaster)
            {
                await Console.Error.WriteLineAsync("Game servers receive their rooms from a master in the same process; run with --master as well.").ConfigureAwait(false);
                return 2;
            }

            var versions = (parse.GetValue(allowedVersions) ?? [])
                .SelectMany(v => v.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                .ToArray();
            var dataDirectory = parse.GetValue(dataDir)!;
            Directory.CreateDirectory(dataDirectory);
            var changelog = Path.Combine(dataDirectory, "changelog.json");

            List<GameServerHost> hosts = [];
            if (runGame)
            {
                var validator = VehicleKeyValidators.FromAssets(parse.GetValue(assets), out var why);
                CliLog.VehicleCheck(log, why);
                hosts.Add(new GameServerHost(
                    new GameServerHostOptions
                    {
                        BindAddress = bindAddress,
                        PublicAddress = parse.GetValue(publicAddress)!,
                        Ports = ports.Value,
                        MaxWorlds = ports.Value.Count,
                        Server = new GameServerOptions { VehicleKeyValidator = validator },
                    },
                    loggerFactory));
            }

            var masterOptions = new MasterOptions
            {
                BindAddress = bindAddress,
                Port = parse.GetValue(port),
                AllowedVersions = versions,
                MaxRoomPlayers = parse.GetValue(maxRoomPlayers),
                ChangelogPath = File.Exists(changelog) ? changelog : null,
            };

            var app = MasterApp.Build(
                masterOptions,
                hosts,
                builder => builder.Services.AddSingleton<IHostLifetime, OwnShutdownLifetime>(),
                new CliLoggerProvider(loggerFactory));
            await using (app.ConfigureAwait(false))
            {
                await app.StartAsync(cancellationToken).ConfigureAwait(false);
                var portText = ports.Value.ToString();
                var versionText = string.Join(", ", versions);
                CliLog.Started(log, masterOptions.Port, portText, versionText, dataDirectory);
                try
                {
                    await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    CliLog.ShuttingDown(log);
                }

                foreach (var host in hosts)
                {
                    await host.CloseAllAsync(ShutdownReason).ConfigureAwait(false);
                    await host.DisposeAsync().ConfigureAwait(false);
                }

                await app.StopAsync(CancellationToken.None).ConfigureAwait(false);
            }

            return 0;
        });

        return root;
    }

    private static string DefaultDataDirectory()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("KORVALIN_DATA");
        var root = string.IsNullOrEmpty(fromEnvironment)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Korvalin")
            : fromEnvironment;
        return Path.Combine(root, "server");
    }
}
