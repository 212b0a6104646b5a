/*
 * Carries one run of the game from parsed options to an exit code. Run opens the log, builds the
 * host, and registers scenes, the network client and the server addresses on it. RunWindow then
 * loads the first scene and loops until the player quits, the smoke tour ends or a shutdown signal
 * arrives. The host is the shared state: the helpers for servers, user name and window all work on
 * it, so their registrations have to come before the window loop starts. Local servers are stopped
 * in a finally block, while the host and the log are still open.
 */
using Korvalin.Desktop.Smoke;
using Korvalin.Engine.Diagnostics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Raylib;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network;
using Korvalin.Game.Network.Rooms;
using Korvalin.Game.Services;

namespace Korvalin.Desktop;

/// <summary>Starts the game: a host with the shipped content, the window, the first scene, and either play or the smoke tour.</summary>
public static class DesktopApp
{
    public const string FirstScene = SceneNames.MainMenu;

    /// <summary>How long closing the local servers may hold up the end of the game.</summary>
    public static readonly TimeSpan ServerStopLimit = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Returns the process exit code that RunWindow gives. The using declarations are disposed in
    /// reverse order, so the log file, declared first, closes last and can still take messages
    /// logged while the host is being disposed.
    /// </summary>
    public static int Run(DesktopOptions options)
    {
        var dataDir = options.ResolveDataDirectory();
        Directory.CreateDirectory(dataDir);
        // Null when the file cannot be opened. The run goes on without it, which is why later
        // writes use "?." and the reason is logged once the host exists.
        using var logFile = LogFile.Open(dataDir, options.LogFile, DateTime.UtcNow, out var logProblem);
        using var signals = new ShutdownSignals();
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var hostOptions = GameHostOptions.Create(assets, dataDir);
        using var host = new Host(new HostOptions
        {
            AssetsDirectory = hostOptions.AssetsDirectory,
            DataDirectory = hostOptions.DataDirectory,
            ComponentAssemblies = [.. hostOptions.ComponentAssemblies, typeof(DesktopApp).Assembly],
        });
        host.Log.MessageLogged += entry =>
        {
            WriteToStandardError(entry);
            logFile?.Write(entry);
        };
        // Entries logged while the host was being built had no listener yet, so they are replayed
        // here from the log's recent list; without this they would be missing from both outputs.
        foreach (var entry in host.Log.Recent)
        {
            WriteToStandardError(entry);
            logFile?.Write(entry);
        }

        host.Log.Info($"[Desktop] Korvalin {Master.GameVersion}; data folder: {dataDir}");
        if (logFile is not null) host.Log.Info($"[Desktop] Log file: {logFile.FilePath}");
        else host.Log.Warning($"[Desktop] No log file this run ({logProblem}).");
        if (!Directory.Exists(assets)) host.Log.Warning($"[Desktop] No assets folder next to the executable ({assets}).");

        RegisterScenes(host);
        ServerAddressCommand.Register(host);
        host.Register<INetworkClientFactory>(new LiteNetClientFactory(host.Log));
        UseName(host, options.Name);
        var serverLogs = new ServerLogProvider(host);
        using var serverLoggers = serverLogs.CreateFactory();
        var servers = StartServers(host, options, dataDir, assets, serverLoggers);
        try
        {
            // The return value is worked out before the finally block runs, so the servers are
            // also stopped when the window throws.
            return RunWindow(host, options, dataDir, signals);
        }
        finally
        {
            serverLogs.WriteDirectly();
            // Signal is null when the game ended some other way, such as the player quitting, and
            // then nothing is logged.
            if (signals.Signal is { } signal) host.Log.Info($"[Desktop] {signal} received; the game is closing.");
            StopServers(host, servers);
        }
    }

    private static void StopServers(Host host, Korvalin.Server.EmbeddedServers? servers)
    {
        if (servers is null) return;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Turned into a Task because a ValueTask has no wait with a time limit.
        var stopping = servers.DisposeAsync().AsTask();
        // Wait returns false once the limit passes but does not cancel the disposal, which goes on
        // in the background until the process exits.
        if (stopping.Wait(ServerStopLimit)) host.Log.Info($"[Desktop] Local servers stopped in {watch.ElapsedMilliseconds} ms.");
        else host.Log.Warning($"[Desktop] The local servers did not stop within {ServerStopLimit.TotalSeconds:0} s; leaving them to the end of the process.");
    }

    /// <summary>
    /// Chooses the master and cloud addresses (reporting any given one that is unusable), and starts the local
    /// servers when either of them is local.
    /// </summary>
    private static Korvalin.Server.EmbeddedServers? StartServers(Host host, DesktopOptions options, string dataDir, string assets, Microsoft.Extensions.Logging.ILoggerFactory loggers)
    {
        host.Register(new AddressOverrides
        {
            MasterFlag = options.MasterUrl,
            MasterEnvironment = Environment.GetEnvironmentVariable(ServerAddresses.MasterUrlVariable),
            CloudFlag = options.CloudUrl,
            CloudEnvironment = Environment.GetEnvironmentVariable(ServerAddresses.CloudUrlVariable),
        });
        // This first look-up only decides whether local servers are needed; its errors are
        // reported here and not again after the second look-up.
        var master = ServerAddresses.Master(host, Master.IsDevelopmentBuild);
        var cloud = ServerAddresses.Cloud(host, Master.IsDevelopmentBuild);
        foreach (var error in new[] { master.Error, cloud.Error })
        {
            if (error is not null) host.Log.Error(error);
        }

        // One local address is enough: a remote master with a local cloud still starts them. The
        // result is null when both are remote, when --no-local-servers is set, or when
        // StartIfNeeded finds a master already answering or cannot start its own.
        var servers = (master.IsLocal || cloud.IsLocal) && !options.NoLocalServers ? LocalServers.StartIfNeeded(dataDir, assets, host.Log, loggers) : null;
        if (servers is not null) host.Register(new LocalServerAddresses(servers.MasterUrl, servers.CloudUrl));
        // Looked up again because the servers may have started on free ports instead of the usual
        // ones, so the real addresses are known only after LocalServerAddresses is registered.
        master = ServerAddresses.Master(host, Master.IsDevelopmentBuild);
        cloud = ServerAddresses.Cloud(host, Master.IsDevelopmentBuild);
        host.Log.Info($"[Desktop] Master server: {master.Url} ({master.Source}); cloud: {cloud.Url} ({cloud.Source}).");
        return servers;
    }

    /// <summary>Flies under <paramref name="name"/> for this run; the stored name stays as it was.</summary>
    private static void UseName(Host host, string? name)
    {
        if (name is null) return;
        host.Preferences.SetSessionString(NetworkManager.UsernameKey, name);
        host.Log.Info($"[Desktop] Flying as {name} for this run.");
    }

    /// <summary>
    /// Play returns 0, while a smoke run returns whatever the tour's Finish reports.
    /// </summary>
    private static int RunWindow(Host host, DesktopOptions options, string dataDir, ShutdownSignals signals)
    {
        // The window keeps the size it had when the game last closed, unless the command line sets one.
        var rememberSize = options.Width is null && options.Height is null && !options.Smoke;
        // The clamp applies to stored sizes only: a stored width of 300 opens at 640, while
        // --width 300 is used as given. One size flag turns remembering off for both, so --width
        // 1000 alone opens 1000 by 720 and leaves the stored size untouched.
        using var window = new GameWindow(host, new GameWindowOptions
        {
            Width = options.Width ?? (rememberSize ? Math.Clamp(host.Preferences.GetInt(DisplaySettings.WindowWidthKey, 1280), 640, 7680) : 1280),
            Height = options.Height ?? (rememberSize ? Math.Clamp(host.Preferences.GetInt(DisplaySettings.WindowHeightKey, 720), 360, 4320) : 720),
            Fullscreen = options.Fullscreen,
            // Uncapped, so the drawing time is the drawing and not the wait for the next frame.
            TargetFps = options.Bench ? 0 : 60,
            VSync = !options.Bench,
        });
        window.Stats.Visible = options.Bench;
        window.Stats.LogEverySecond = options.Bench;
        FullscreenKey.Install(host, window);
        // A smoke run skips the stored display settings, as it skips the stored window size, so
        // the player's preferences do not shape its screenshots here.
        if (!options.Smoke) DisplaySettings.Apply(host);
        host.Scenes.LoadScene(FirstScene);
        ServicesManager.Create(host);

        if (options.Smoke)
        {
            var shots = Path.GetFullPath(options.ScreenshotDirectory ?? Path.Combine(dataDir, "screenshots"));
            var tour = new SmokeTour(host, window, TourSteps(options.SmokeTour), shots);
            // Real keys and mouse movements would otherwise mix with the scripted steps.
            window.FeedRealInput = false;
            // The callback returning false ends the loop. The signal is tested first, so after a
            // shutdown request no further tour step begins.
            window.Run(() => !signals.Requested && tour.BeforeFrame());
            return tour.Finish();
        }

        if (options.ScreenshotDirectory is { } dir) ScreenshotKey.Install(host, window, dir);
        window.Run(() => !signals.Requested && !AppQuit.IsRequestedFor(host));
        // A full-screen window's size is not the size to reopen a normal window with, so it is not
        // stored; the previous stored size then stays.
        if (rememberSize && !window.IsFullscreen)
        {
            host.Preferences.SetInt(DisplaySettings.WindowWidthKey, window.Width);
            host.Preferences.SetInt(DisplaySettings.WindowHeightKey, window.Height);
            host.Preferences.Save();
        }

        return 0;
    }

    /// <summary>
    /// Null means the whole tour. The names must match DesktopOptions.SmokeAreas, which the command
    /// line accepts: an area added there without an arm here passes parsing and then throws when
    /// the tour starts.
    /// </summary>
    private static IReadOnlyList<SmokeStep> TourSteps(string? area) => area switch
    {
        null => SmokeSteps.All(),
        "menu" => MenuTour.Steps(),
        "vehicle" => VehicleTour.Steps(),
        "editor" => EditorTour.Steps(),
        "flight" => FlightTour.Steps(),
        "guide" => GuideTour.Steps(),
        "combat" => CombatTour.Steps(),
        "online" => OnlineTour.Steps(),
        "realm" => RealmTour.Steps(),
        "replay" => ReplayTour.Steps(),
        _ => throw new ArgumentException($"Unknown smoke tour area '{area}'."),
    };

    /// <summary>The scenes the game can load by name.</summary>
    public static void RegisterScenes(Host host) => GameScenes.Register(host);

    /// <summary>
    /// Pads the level to seven characters so that messages line up, and puts a stack trace on the
    /// lines below when there is one.
    /// </summary>
    private static void WriteToStandardError(LogEntry entry)
    {
        try
        {
            Console.Error.WriteLine($"{entry.Level.ToString().ToUpperInvariant(),-7} {entry.Message}");
            if (entry.StackTrace is { Length: > 0 } stack) Console.Error.WriteLine(stack);
        }
        catch (IOException)
        {
            // A closed standard error must not stop the game.
        }
    }
}
