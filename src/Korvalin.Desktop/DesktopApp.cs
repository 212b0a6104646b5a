using Korvalin.Desktop.Smoke;
using Korvalin.Engine.Core;
using Korvalin.Engine.Diagnostics;
using Korvalin.Engine.Raylib;
using Korvalin.Game.Game;
using Korvalin.Game.Game.Scenes;
using Korvalin.Game.Network;
using Korvalin.Game.Network.Rooms;
using Korvalin.Game.Services;

namespace Korvalin.Desktop;

/// <summary>Starts the game: a host with the shipped content, the window, the first scene, and either play or the smoke tour.</summary>
public static class DesktopApp
{
    public const string FirstScene = SceneNames.MainMenu;

    public static int Run(DesktopOptions options)
    {
        var dataDir = options.ResolveDataDirectory();
        Directory.CreateDirectory(dataDir);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var hostOptions = GameHostOptions.Create(assets, dataDir);
        using var host = new Host(new HostOptions
        {
            AssetsDirectory = hostOptions.AssetsDirectory,
            DataDirectory = hostOptions.DataDirectory,
            ComponentAssemblies = [.. hostOptions.ComponentAssemblies, typeof(DesktopApp).Assembly],
        });
        host.Log.MessageLogged += WriteToStandardError;
        foreach (var entry in host.Log.Recent) WriteToStandardError(entry);
        if (!Directory.Exists(assets)) host.Log.Warning($"[Desktop] No assets folder next to the executable ({assets}).");
        host.Log.Info($"[Desktop] Data folder: {dataDir}");

        RegisterScenes(host);
        host.Register<INetworkClientFactory>(new LiteNetClientFactory(host.Log));
        var previousName = UseName(host, options.Name);
        var servers = StartServers(host, options, dataDir, assets);
        try
        {
            return RunWindow(host, options, dataDir);
        }
        finally
        {
            servers?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (previousName is not null)
            {
                host.Preferences.SetString(NetworkManager.UsernameKey, previousName);
                host.Preferences.Save();
            }
        }
    }

    /// <summary>
    /// Chooses the master and cloud addresses (reporting any given one that is unusable), and starts the local
    /// servers when either of them is local.
    /// </summary>
    private static Korvalin.Server.EmbeddedServers? StartServers(Host host, DesktopOptions options, string dataDir, string assets)
    {
        host.Register(new AddressOverrides
        {
            MasterFlag = options.MasterUrl,
            MasterEnvironment = Environment.GetEnvironmentVariable(ServerAddresses.MasterUrlVariable),
            CloudFlag = options.CloudUrl,
            CloudEnvironment = Environment.GetEnvironmentVariable(ServerAddresses.CloudUrlVariable),
        });
        var master = ServerAddresses.Master(host, Master.IsDevelopmentBuild);
        var cloud = ServerAddresses.Cloud(host, Master.IsDevelopmentBuild);
        foreach (var error in new[] { master.Error, cloud.Error })
        {
            if (error is not null) host.Log.Error(error);
        }

        var servers = (master.IsLocal || cloud.IsLocal) && !options.NoLocalServers ? LocalServers.StartIfNeeded(dataDir, assets, host.Log) : null;
        if (servers is not null) host.Register(new LocalServerAddresses(servers.MasterUrl, servers.CloudUrl));
        master = ServerAddresses.Master(host, Master.IsDevelopmentBuild);
        cloud = ServerAddresses.Cloud(host, Master.IsDevelopmentBuild);
        host.Log.Info($"[Desktop] Master server: {master.Url} ({master.Source}); cloud: {cloud.Url} ({cloud.Source}).");
        return servers;
    }

    /// <summary>Flies under <paramref name="name"/> for this run; returns the stored name to put back at the end, or null.</summary>
    private static string? UseName(Host host, string? name)
    {
        if (name is null) return null;
        var previous = host.Preferences.GetString(NetworkManager.UsernameKey, "");
        host.Preferences.SetString(NetworkManager.UsernameKey, name);
        host.Log.Info($"[Desktop] Flying as {name} for this run.");
        return previous;
    }

    private static int RunWindow(Host host, DesktopOptions options, string dataDir)
    {
        using var window = new GameWindow(host, new GameWindowOptions
        {
            Width = options.Width ?? 1280,
            Height = options.Height ?? 720,
        });
        host.Scenes.LoadScene(FirstScene);
        ServicesManager.Create(host);

        if (options.Smoke)
        {
            var shots = Path.GetFullPath(options.ScreenshotDirectory ?? Path.Combine(dataDir, "screenshots"));
            var tour = new SmokeTour(host, window, TourSteps(options.SmokeTour), shots);
            window.FeedRealInput = false;
            window.Run(tour.BeforeFrame);
            return tour.Finish();
        }

        if (options.ScreenshotDirectory is { } dir) ScreenshotKey.Install(host, window, dir);
        window.Run(() => !AppQuit.IsRequestedFor(host));
        return 0;
    }

    private static IReadOnlyList<SmokeStep> TourSteps(string? area) => area switch
    {
        null => SmokeSteps.All(),
        "menu" => MenuTour.Steps(),
        "vehicle" => VehicleTour.Steps(),
        "editor" => EditorTour.Steps(),
        "flight" => FlightTour.Steps(),
        "combat" => CombatTour.Steps(),
        "online" => OnlineTour.Steps(),
        "realm" => RealmTour.Steps(),
        _ => throw new ArgumentException($"Unknown smoke tour area '{area}'."),
    };

    /// <summary>The scenes the game can load by name.</summary>
    public static void RegisterScenes(Host host) => GameScenes.Register(host);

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
