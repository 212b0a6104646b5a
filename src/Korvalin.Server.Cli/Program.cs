/*
 * Builds the server's command line and runs the services it selects: the master, game servers, the
 * cloud backend, or a mix in one process. Main parses the arguments, the root command's action
 * loads CliSettings, and the local RunAsync checks the combination before it starts anything. The
 * cloud backend starts first; then RunServersAsync hands over to RunMasterAsync or
 * RunGameNodeAsync, or just waits when the cloud runs alone. Each route blocks in
 * WaitForShutdownAsync until the command's cancellation token fires, then kicks players, stops its
 * web host and returns 0. The cloud backend stops last, and a refused setting prints one message
 * and gives exit code 2.
 */
using System.CommandLine;
using System.Net;
using Korvalin.Server.Cloud;
using Korvalin.Server.Cloud.Realm;
using Korvalin.Server.Game;
using Korvalin.Server.Logging;
using Korvalin.Server.Master;
using Korvalin.Server.Tickets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Cli;

public static class Program
{
    /// <summary>
    /// The reason given to CloseAllAsync when players are put off, both by a master with its own
    /// game servers and by a game server running alone.
    /// </summary>
    public const string ShutdownReason = "The server is shutting down.";

    /// <summary>The environment variable that may hold the cloud backend's PostgreSQL connection string.</summary>
    public const string CloudPostgresVariable = "KORVALIN_CLOUD_POSTGRES";

    /// <summary>The environment variable that may hold the PostgreSQL connection string of the masters and the cloud backend.</summary>
    public const string PostgresVariable = "KORVALIN_POSTGRES";

    /// <summary>The settings key (appsettings.json, KORVALIN__Postgres) of the same connection string.</summary>
    public const string PostgresSetting = "Postgres";

    /// <summary>The largest room capacity a master may offer: far above any sensible room, yet within what the game reads.</summary>
    public const int MaxRoomCapacity = 256;

    // Long enough for the kicks to reach the players before the process ends.
    public static int Main(string[] args) =>
        BuildCommand().Parse(args).Invoke(new InvocationConfiguration { ProcessTerminationTimeout = TimeSpan.FromSeconds(10) });

    /// <summary>
    /// Each call builds new option objects, so a parse result can be read only through the options
    /// of the command that produced it.
    /// </summary>
    public static RootCommand BuildCommand() => BuildCommand(new LimitSettings());

    /// <summary>The command, with <paramref name="limits"/> reading the abuse limits it parses (tests read them through it).</summary>
    internal static RootCommand BuildCommand(LimitSettings limits)
    {
        // RunAsync captures these option objects. CliSettings.Get uses each one twice: as the key
        // into the parse result, and through its name as the settings key, so renaming a flag also
        // renames its setting in files and environment variables.
        var master = new Option<bool>("--master")
        {
            Description = "Run the master server (HTTP: versions, room list, room creation, world documents). "
                + "Alone, it places rooms only on game servers that register with it (needs the shared secret). With neither --master nor --game, both run in this process.",
        };
        var game = new Option<bool>("--game")
        {
            Description = "Run game servers (UDP) for rooms and realm worlds. Alone, it needs --master-url and registers there; with --master, the master uses it in-process.",
        };
        var port = new Option<int>("--port") { Description = "HTTP port of the master server.", DefaultValueFactory = _ => MasterOptions.DefaultPort };
        // Kept as text and parsed in RunAsync by PortRange. Counted with both ends, the default
        // 21630-21729 spans 100 ports, and the count becomes MaxWorlds.
        var gamePorts = new Option<string>("--game-ports")
        {
            Description = "UDP ports for rooms and realm worlds, as FROM-TO; one port per room or world, so the range also caps how many run.",
            DefaultValueFactory = _ => "21630-21729",
        };
        // Accepts "--allowed-versions 1.0 1.1" as two values, while "1.0,1.1" arrives as one
        // string; RunServersAsync splits such strings before the master gets them.
        var allowedVersions = new Option<string[]>("--allowed-versions")
        {
            Description = "Game versions allowed online (comma or space separated); the master answers them to the game's version check.",
            AllowMultipleArgumentsPerToken = true,
            DefaultValueFactory = _ => [ServerVersion.Current],
        };
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Folder for the servers' files (a changelog.json card list there replaces the built-in notes). Under KORVALIN_DATA when that is set.",
            DefaultValueFactory = _ => DefaultDataDirectory(),
        };
        var bind = new Option<string>("--bind") { Description = "Address to listen on (HTTP and UDP).", DefaultValueFactory = _ => "0.0.0.0" };
        var publicAddress = new Option<string>("--public-address")
        {
            Description = "Host name or address players are told to connect to for this process's game servers.",
            DefaultValueFactory = _ => "127.0.0.1",
        };
        // Has no default value here: null tells the code that needs the folder to try
        // PublishedAssets instead.
        var assets = new Option<string?>("--assets")
        {
            Description = "The game's content folder; with the block templates there, spawned vehicles must parse to a legal vehicle. "
                + "By default the assets folder published beside the program.",
        };
        // The bounds, MinRoomPlayers to MaxRoomCapacity, are checked in RunAsync rather than by
        // the parser, so a value from a settings file meets the same check as a flag.
        var maxRoomPlayers = new Option<int>("--max-room-players") { Description = "Largest room capacity a player may ask for.", DefaultValueFactory = _ => 16 };
        var masterUrl = new Option<string?>("--master-url")
        {
            Description = "With --game alone: the master to register with (for example http://master.example:21629). Heartbeats carry this process's rooms and player counts.",
        };
        var secretFile = new Option<string?>("--secret-file")
        {
            Description = $"File whose first line is the secret shared by the master and its game servers (at least {SharedSecret.MinLength} characters). "
                + $"Without it, the {SharedSecret.EnvironmentVariable} environment variable is read. A master without a secret refuses remote game servers.",
        };
        var controlPort = new Option<int>("--control-port")
        {
            Description = "With --game alone: HTTP port where the master asks this process to start rooms (only the master needs to reach it).",
            DefaultValueFactory = _ => GameNodeOptions.DefaultControlPort,
        };
        var controlUrl = new Option<string?>("--control-url")
        {
            Description = "With --game alone: the address the master uses for the control port, when it differs from http://PUBLIC-ADDRESS:CONTROL-PORT (a private network, for example).",
        };
        var jsonLogs = new Option<bool>("--json-logs") { Description = "Write each log line as one JSON object with a UTC timestamp." };
        var cloud = new Option<bool>("--cloud")
        {
            Description = "Run the cloud backend (HTTP: anonymous sign-in, per-player saves, the CREDITS balance). "
                + "With none of --master, --game and --cloud, all three run in this process.",
        };
        var cloudPort = new Option<int>("--cloud-port") { Description = "HTTP port of the cloud backend.", DefaultValueFactory = _ => CloudOptions.DefaultPort };
        var startingCredits = new Option<long>("--starting-credits") { Description = "CREDITS balance of a new player.", DefaultValueFactory = _ => 250 };
        var cloudPostgresFile = new Option<string?>("--cloud-postgres-file")
        {
            Description = $"File whose first line is a PostgreSQL connection string for the cloud backend; without it, the {CloudPostgresVariable} "
                + "environment variable is read, and without that the backend keeps its data in cloud.db in --data-dir (SQLite).",
        };

        var postgresFile = new Option<string?>("--postgres-file")
        {
            Description = $"File whose first line is a PostgreSQL connection string for the master and the cloud backend; without it, the {PostgresVariable} "
                + $"environment variable is read, then the \"{PostgresSetting}\" setting. With it, masters keep their rooms and registered game servers there, "
                + "so several masters behind one address share them.",
        };
        // Read straight from the parse result, since the settings it helps to load do not exist
        // yet. A "Config" entry in a file or in the environment therefore has no effect.
        var config = new Option<string?>("--config")
        {
            Description = $"A JSON settings file read after {CliSettings.FileName} beside the program. Each option is a setting named after its flag "
                + $"(--game-ports is \"GamePorts\"); {CliSettings.EnvironmentPrefix}* environment variables (KORVALIN__GamePorts) override the files and flags override both.",
        };

        var root = new RootCommand(
            "Korvalin master and game servers. Run both in one process (the default), a master alone with game servers registering from other machines, "
            + "or a game server alone that registers with a master (--game --master-url URL).")
        {
            master, game, port, gamePorts, allowedVersions, dataDir, bind, publicAddress, assets, maxRoomPlayers, masterUrl, secretFile, controlPort, controlUrl, jsonLogs,
            cloud, cloudPort, startingCredits, cloudPostgresFile, postgresFile, config,
        };
        // The options must come from the same LimitSettings instance that RunAsync later uses to
        // validate and apply them; another instance's options would not be found in this command's
        // parse result.
        foreach (var option in limits.Options)
        {
            root.Options.Add(option);
        }

        root.Subcommands.Add(CheckContentCommand.Build());

        // Turns InvalidDataException, which CliSettings and LimitSettings throw for unreadable
        // files and bad values, into a plain message and exit code 2. Loading the settings sits
        // inside the try for that reason. Other exception types pass out of the action.
        root.SetAction(async (parse, cancellationToken) =>
        {
            CliSettings settings;
            try
            {
                settings = new CliSettings(parse, CliSettings.Load(parse.GetValue(config), AppContext.BaseDirectory));
                return await RunAsync(settings, parse, cancellationToken).ConfigureAwait(false);
            }
            catch (InvalidDataException e)
            {
                return await FailAsync(e.Message).ConfigureAwait(false);
            }
        });

        return root;

        // Role, address and secret checks come before any service starts, so those failures return
        // with nothing to undo. After the cloud backend is up, leaving has to go through the
        // finally block that stops it.
        async Task<int> RunAsync(CliSettings settings, ParseResult parse, CancellationToken cancellationToken)
        {
            var runMaster = settings.Get(master);
            var runGame = settings.Get(game);
            var runCloud = settings.Get(cloud);
            // Looks at the resulting values, not at whether a flag was typed, so a role switched
            // on in a settings file counts too. With --cloud alone only the cloud runs; with all
            // three false, all three are switched on. The later checks see the adjusted values.
            if (!runMaster && !runGame && !runCloud)
            {
                runMaster = runGame = runCloud = true;
            }

            // Declared at method level so that it is disposed after the finally block below, which
            // lets the services log while they stop.
            using var loggerFactory = ServerLogging.CreateFactory(settings.Get(jsonLogs));
            var log = loggerFactory.CreateLogger("korvalin-server");

            // Checks the limits of services that will not run here as well. A bad value throws
            // InvalidDataException, which the command's action reports.
            limits.Validate(settings);
            var roomPlayers = settings.Get(maxRoomPlayers);
            // Both ends are allowed: with MaxRoomCapacity at 256, 256 passes and 257 is refused.
            if (roomPlayers < new MasterOptions().MinRoomPlayers || roomPlayers > MaxRoomCapacity)
            {
                return await FailAsync($"--max-room-players must be a whole number from {new MasterOptions().MinRoomPlayers} to {MaxRoomCapacity}; {roomPlayers} is not.").ConfigureAwait(false);
            }

            if (!PortRange.TryParse(settings.Get(gamePorts), out var ports))
            {
                return await FailAsync("--game-ports must be FROM-TO with 1 <= FROM <= TO <= 65535.").ConfigureAwait(false);
            }

            if (!IPAddress.TryParse(settings.Get(bind), out var bindAddress))
            {
                return await FailAsync("--bind must be an IP address.").ConfigureAwait(false);
            }

            // A missing address passes and leaves null, so both variables are either null or an
            // absolute http(s) address from here on.
            if (!TryParseHttpUrl(settings.Get(masterUrl), out var remoteMaster) || !TryParseHttpUrl(settings.Get(controlUrl), out var advertisedControl))
            {
                return await FailAsync("--master-url and --control-url must be absolute http or https addresses.").ConfigureAwait(false);
            }

            // Refuses a remote master unless game servers run here without a local master; the
            // cloud may run beside them. Giving --master-url with no role flag also ends here,
            // because the default has just switched the master on.
            if (remoteMaster is not null && (runMaster || !runGame))
            {
                return await FailAsync("--master-url is for a game server that registers elsewhere: use it with --game alone.").ConfigureAwait(false);
            }

            // Together with the check above, this makes remoteMaster non-null exactly when game
            // servers run without a master. RunServersAsync relies on that to choose between the
            // two kinds of server.
            if (runGame && !runMaster && remoteMaster is null)
            {
                return await FailAsync("A game server alone registers with a master: give --master-url (or add --master to run both here).").ConfigureAwait(false);
            }

            // May stay null: only a game server that registers with a remote master must have a
            // secret, and RunServersAsync checks that.
            SharedSecret? secret;
            try
            {
                secret = SharedSecret.Load(settings.Get(secretFile));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return await FailAsync("The shared secret could not be read: " + e.Message).ConfigureAwait(false);
            }

            string? sharedPostgres;
            try
            {
                // Sources in order: the first line of --postgres-file, the environment variable,
                // then the "Postgres" setting. A null from one moves on to the next. A named file
                // that does not exist throws and stops the start instead of falling through to
                // another database.
                sharedPostgres = ReadFirstLine(settings.Get(postgresFile)) ?? NonEmpty(Environment.GetEnvironmentVariable(PostgresVariable)) ?? settings.Setting(PostgresSetting);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return await FailAsync("The database connection string could not be read: " + e.Message).ConfigureAwait(false);
            }

            // Applies to the default mode too: a shared connection string with no role flag
            // switches on master and game servers together and is refused. A string given only for
            // the cloud backend does not count, as it is read later and kept apart.
            if (sharedPostgres is not null && runMaster && runGame)
            {
                return await FailAsync("A master over PostgreSQL places rooms only on game servers that register with it: run --master here (with --cloud if wanted) "
                    + "and each game server apart with --game --master-url.").ConfigureAwait(false);
            }

            var dataDirectory = settings.Get(dataDir)!;
            // Done before the cloud store is made, since that store may keep its database file
            // here. An existing folder is left as it is.
            Directory.CreateDirectory(dataDirectory);
            WebApplication? cloudApp = null;
            // Declared outside the block below so that the finally can release both; they stay
            // null when the cloud does not run.
            CloudStore? cloudStore = null;
            // Launch tickets are signed under the shared secret; cloud and game servers in one process may share a random key.
            var tickets = secret is not null ? LaunchTickets.FromSecret(secret) : runCloud && runGame ? LaunchTickets.Random() : null;
            if (runCloud)
            {
                // Economy stays null when no content folder is found. An assets setting that is
                // present but empty is not null, so it does not fall back to PublishedAssets and
                // also leaves Economy null.
                var cloudOptions = new CloudOptions
                {
                    BindAddress = bindAddress,
                    Port = settings.Get(cloudPort),
                    StartingBalance = settings.Get(startingCredits),
                    Economy = (settings.Get(assets) ?? PublishedAssets()) is { Length: > 0 } content && Directory.Exists(content) ? EconomyContent.Load(content) : null,
                    Tickets = tickets,
                };
                // Realms and the cloud balance start from the same number, so --starting-credits
                // covers both.
                cloudOptions.Realm.StartingCredits = cloudOptions.StartingBalance;
                limits.ApplyTo(settings, cloudOptions);
                // Checked only when the cloud runs. No store has been opened yet, so returning
                // here leaves nothing to dispose.
                if (cloudOptions.StartingBalance < 0 || cloudOptions.StartingBalance > cloudOptions.MaxBalance)
                {
                    return await FailAsync($"--starting-credits must be between 0 and {cloudOptions.MaxBalance}.").ConfigureAwait(false);
                }

                try
                {
                    // The cloud's own file and variable win over the shared connection string, so
                    // the cloud can use a different database from the master. If all are missing
                    // it stays null.
                    cloudOptions.PostgresConnectionString = ReadFirstLine(settings.Get(cloudPostgresFile)) ?? NonEmpty(Environment.GetEnvironmentVariable(CloudPostgresVariable)) ?? sharedPostgres;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return await FailAsync("The cloud database connection string could not be read: " + e.Message).ConfigureAwait(false);
                }

                // The finally further down does not cover this step yet, so a failed start has to
                // dispose the store itself before returning.
                cloudStore = CloudStore.FromOptions(cloudOptions, dataDirectory);
                try
                {
                    cloudApp = await CloudApp.StartAsync(
                        cloudOptions,
                        cloudStore,
                        cancellationToken,
                        builder => builder.Services.AddSingleton<IHostLifetime, OwnShutdownLifetime>(),
                        new CliLoggerProvider(loggerFactory)).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    await cloudStore.DisposeAsync().ConfigureAwait(false);
                    return await FailAsync("The cloud backend could not start: " + e.Message).ConfigureAwait(false);
                }

                CliLog.CloudStarted(log, cloudOptions.Port, cloudStore.Description, cloudOptions.StartingBalance);
            }

            // From here on a normal stop, a refused setting and an exception all pass through the
            // finally. The cloud backend is still running while the players of this process are
            // kicked, because RunServersAsync returns only after that.
            try
            {
                return await RunServersAsync().ConfigureAwait(false);
            }
            finally
            {
                if (cloudApp is not null)
                {
                    // Stops the web app before its store is disposed, as the app was started on
                    // that store. CancellationToken.None is needed because the command's token is
                    // already cancelled on a normal stop and would cut the orderly stop short.
                    await cloudApp.StopAsync(CancellationToken.None).ConfigureAwait(false);
                    await cloudApp.DisposeAsync().ConfigureAwait(false);
                }

                if (cloudStore is not null)
                {
                    await cloudStore.DisposeAsync().ConfigureAwait(false);
                }
            }

            // Runs the master or the game server with the values RunAsync has already checked.
            // Failures in here return normally, so the caller's finally still stops the cloud
            // backend.
            async Task<int> RunServersAsync()
            {
                // Only the cloud runs: there is no server to build, but the process must stay
                // alive until it is told to stop.
                if (!runMaster && !runGame)
                {
                    await WaitForShutdownAsync(log, cancellationToken).ConfigureAwait(false);
                    return 0;
                }

                IVehicleKeyValidator validator = new VehicleKeySizeValidator(60_000);
                // The size check is replaced when game servers run here; a master alone does not
                // load the content folder.
                if (runGame)
                {
                    validator = VehicleKeyValidators.FromAssets(settings.Get(assets) ?? PublishedAssets(), out var why);
                    CliLog.VehicleCheck(log, why);
                }

                // MaxWorlds equals the number of ports because each room or world takes one. The
                // ticket gate is null only when there is no shared secret and cloud and game
                // servers do not both run here.
                var hostOptions = new GameServerHostOptions
                {
                    BindAddress = bindAddress,
                    PublicAddress = settings.Get(publicAddress)!,
                    Ports = ports.Value,
                    MaxWorlds = ports.Value.Count,
                    Server = new GameServerOptions { VehicleKeyValidator = validator, LaunchTickets = tickets is null ? null : new TicketGate(tickets) },
                };

                // Given the earlier checks, this is the case of game servers without a master.
                // Past this block a master runs here.
                if (remoteMaster is not null)
                {
                    // Checked this late because the other modes may run without a secret.
                    if (secret is null)
                    {
                        return await FailAsync($"A game server registers with its master using the shared secret: give --secret-file or set {SharedSecret.EnvironmentVariable}.").ConfigureAwait(false);
                    }

                    var control = settings.Get(controlPort);
                    var nodeOptions = new GameNodeOptions
                    {
                        MasterUrl = remoteMaster,
                        Secret = secret,
                        ControlUrl = advertisedControl ?? new Uri($"http://{FormatHost(hostOptions.PublicAddress)}:{control}/"),
                        Host = hostOptions,
                    };
                    return await RunGameNodeAsync(nodeOptions, bindAddress, control, loggerFactory, log, cancellationToken).ConfigureAwait(false);
                }

                // Splits again because command-line values and JSON array items may each hold
                // several versions: ["1.0,1.1", "1.2"] becomes 1.0, 1.1 and 1.2. A plain text
                // setting has already been split by CliSettings, and a second pass does not change
                // it.
                var versions = (settings.Get(allowedVersions) ?? [])
                    .SelectMany(v => v.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    .ToArray();
                // Looked up once at start; without the file the path is passed as null.
                var changelog = Path.Combine(dataDirectory, "changelog.json");
                var masterOptions = new MasterOptions
                {
                    BindAddress = bindAddress,
                    Port = settings.Get(port),
                    AllowedVersions = versions,
                    MaxRoomPlayers = roomPlayers,
                    ChangelogPath = File.Exists(changelog) ? changelog : null,
                    Secret = secret,
                    PostgresConnectionString = sharedPostgres,
                };
                // Overwrites MaxRooms and replaces Limits as a whole, so anything set on Limits
                // before this call is lost, apart from MaxTrackedAddresses, which is carried over.
                limits.ApplyTo(settings, masterOptions);
                // Only a log entry: the master still starts, though with neither a secret nor
                // local game servers it has nowhere to place rooms.
                if (secret is null && !runGame)
                {
                    CliLog.NoGameServers(log);
                }

                // Either one host or none; RunMasterAsync takes over closing and disposing it.
                List<GameServerHost> hosts = runGame ? [new GameServerHost(hostOptions, loggerFactory)] : [];
                return await RunMasterAsync(masterOptions, hosts, runGame ? ports.Value.ToString() : "(registered game servers only)", dataDirectory, loggerFactory, log, cancellationToken).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Starts the master, waits for the stop, then closes in a fixed order: players first, then the
    /// game hosts, then the web host. An exception during start passes to the caller, whose finally
    /// stops the cloud backend.
    /// </summary>
    private static async Task<int> RunMasterAsync(
        MasterOptions options, List<GameServerHost> hosts, string portText, string dataDirectory, ILoggerFactory loggerFactory, ILogger log, CancellationToken cancellationToken)
    {
        var app = MasterApp.Build(
            options,
            hosts,
            builder => builder.Services.AddSingleton<IHostLifetime, OwnShutdownLifetime>(),
            new CliLoggerProvider(loggerFactory));
        // The app is declared before this line because ConfigureAwait returns a wrapper that can
        // only be disposed; the body still needs the app itself.
        await using (app.ConfigureAwait(false))
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            var versions = string.Join(", ", options.AllowedVersions);
            CliLog.Started(log, options.Port, portText, versions, dataDirectory, options.Secret is not null);
            await WaitForShutdownAsync(log, cancellationToken).ConfigureAwait(false);

            // Comes before app.StopAsync so that the master is still up while players receive the
            // reason. Each host is closed before it is disposed, as disposing alone would not pass
            // on ShutdownReason here.
            foreach (var host in hosts)
            {
                await host.CloseAllAsync(ShutdownReason).ConfigureAwait(false);
                await host.DisposeAsync().ConfigureAwait(false);
            }

            // The command's token is already cancelled at this point, so passing it would end the
            // orderly stop at once.
            await app.StopAsync(CancellationToken.None).ConfigureAwait(false);
        }

        return 0;
    }

    /// <summary>
    /// Runs game servers that belong to a master elsewhere. The web host for control requests
    /// starts before the heartbeats, so it is listening by the time the master hears of this
    /// process.
    /// </summary>
    private static async Task<int> RunGameNodeAsync(
        GameNodeOptions options, IPAddress bindAddress, int controlPort, ILoggerFactory loggerFactory, ILogger log, CancellationToken cancellationToken)
    {
        var node = new GameNode(options, loggerFactory);
        // The node is the outer scope and the app the inner one, so the app, which was built on
        // the node, is disposed first.
        await using (node.ConfigureAwait(false))
        {
            var app = GameNodeApp.Build(
                node,
                bindAddress,
                controlPort,
                builder => builder.Services.AddSingleton<IHostLifetime, OwnShutdownLifetime>(),
                new CliLoggerProvider(loggerFactory));
            await using (app.ConfigureAwait(false))
            {
                await app.StartAsync(cancellationToken).ConfigureAwait(false);
                var portText = options.Host.Ports.ToString();
                CliLog.NodeStarted(log, portText, options.Host.PublicAddress, options.ControlUrl, options.MasterUrl);

                // The heartbeat loop ends with a goodbye when the command is cancelled.
                var beating = node.RunAsync(cancellationToken);
                await WaitForShutdownAsync(log, cancellationToken).ConfigureAwait(false);
                // Waits for the loop to finish its goodbye before the players are kicked and the
                // control port closes.
                await beating.ConfigureAwait(false);
                await node.Host.CloseAllAsync(ShutdownReason).ConfigureAwait(false);
                await app.StopAsync(CancellationToken.None).ConfigureAwait(false);
            }
        }

        return 0;
    }

    /// <summary>Called once every service of the process has started; tells a service manager so, and waits for the stop.</summary>
    private static async Task WaitForShutdownAsync(ILogger log, CancellationToken cancellationToken)
    {
        // Sent from here, after the web hosts have started, so that a service manager waiting for
        // readiness does not see it too early.
        SystemdNotifier.Notify("READY=1");
        try
        {
            // This wait can end only through cancellation, so the catch is the normal way out.
            // Swallowing the exception lets the callers go on to their closing steps, which have
            // to fit into the termination timeout set in Main.
            await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            SystemdNotifier.Notify("STOPPING=1");
            CliLog.ShuttingDown(log);
        }
    }

    /// <summary>
    /// Writes to standard error and yields 2, so a caller can refuse a setting with a single return
    /// statement. A normal stop yields 0.
    /// </summary>
    private static async Task<int> FailAsync(string message)
    {
        await Console.Error.WriteLineAsync(message).ConfigureAwait(false);
        return 2;
    }

    /// <summary>True for a missing value (null result) or an absolute http(s) address.</summary>
    private static bool TryParseHttpUrl(string? text, out Uri? url)
    {
        // Set first so that each early return leaves null; the caller tells "missing" from "wrong"
        // by the returned bool alone.
        url = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return true;
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed) || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }

        url = parsed;
        return true;
    }

    /// <summary>
    /// Turns a blank environment variable into null so that a ?? chain moves on to the next source.
    /// Other text is returned untrimmed.
    /// </summary>
    private static string? NonEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text;

    /// <summary>The content folder a published server carries beside the program, when it is there.</summary>
    private static string? PublishedAssets()
    {
        // Looks beside the program, not in the current directory, so the result does not depend on
        // where the command is started.
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        return Directory.Exists(beside) ? beside : null;
    }

    /// <summary>
    /// Gives null for a missing path or a file with no lines, so the next source is tried. Trimming
    /// drops stray spaces around the connection string. A file that cannot be opened throws, and
    /// the callers report it.
    /// </summary>
    private static string? ReadFirstLine(string? path) =>
        string.IsNullOrEmpty(path) ? null : File.ReadLines(path).FirstOrDefault()?.Trim();

    /// <summary>
    /// Puts an IPv6 address in brackets, since its colons would otherwise run into the port: "::1"
    /// becomes "[::1]". Host names and IPv4 addresses are returned unchanged.
    /// </summary>
    private static string FormatHost(string host) => IPAddress.TryParse(host, out var address) && address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{host}]" : host;

    private static string DefaultDataDirectory()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("KORVALIN_DATA");
        // The Create option matters: without it GetFolderPath returns an empty string when the
        // folder does not exist, and the data would land under the current directory.
        var root = string.IsNullOrEmpty(fromEnvironment)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Korvalin")
            : fromEnvironment;
        // "server" is appended in both cases: with KORVALIN_DATA set to /srv/data the result is
        // /srv/data/server. An explicit --data-dir does not come through here and is used as
        // given.
        return Path.Combine(root, "server");
    }
}
