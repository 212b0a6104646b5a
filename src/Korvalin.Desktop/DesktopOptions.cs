using System.Globalization;

namespace Korvalin.Desktop;

/// <summary>The command line of the game executable.</summary>
public sealed class DesktopOptions
{
    public string? DataDirectory { get; private set; }

    public string? ScreenshotDirectory { get; private set; }

    public bool Smoke { get; private set; }

    /// <summary>Runs only this area's stops of the smoke tour ("menu", "vehicle", "editor", "flight", "combat", "online").</summary>
    public string? SmokeTour { get; private set; }

    public int? Width { get; private set; }

    public int? Height { get; private set; }

    public bool Help { get; private set; }

    public bool NoLocalServers { get; private set; }

    /// <summary>The master server to use instead of the local one (checked when the game starts).</summary>
    public string? MasterUrl { get; private set; }

    /// <summary>The cloud backend to use instead of the local one (checked when the game starts).</summary>
    public string? CloudUrl { get; private set; }

    /// <summary>The user name for this run only (two windows on one machine can fly under two names).</summary>
    public string? Name { get; private set; }

    public const string Usage = """
        Usage: Korvalin [options]
          --data-dir DIR        where preferences, vehicles and local server data live
                                (default: KORVALIN_DATA, else the user data folder)
          --screenshot-dir DIR  where screenshots are written (default: DATA/screenshots)
          --smoke               run the scripted tour, save a PNG per stop and exit
          --smoke-tour AREA     only that area's stops: menu, vehicle, editor, flight,
                                combat, online or realm
          --width N, --height N window size in pixels (default 1280x720)
          --no-local-servers    do not start a local master and game server
          --name NAME           fly under this user name for this run (letters, digits
                                and "_", at most 30 characters)
          --help                show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on a mistake.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--data-dir": o.DataDirectory = Value(args, ref i); break;
                case "--screenshot-dir": o.ScreenshotDirectory = Value(args, ref i); break;
                case "--smoke": o.Smoke = true; break;
                case "--smoke-tour": o.SmokeTour = Area(args, ref i); o.Smoke = true; break;
                case "--width": o.Width = Size(args, ref i); break;
                case "--height": o.Height = Size(args, ref i); break;
                case "--no-local-servers": o.NoLocalServers = true; break;
                case "--name": o.Name = UserName(args, ref i); break;
                case "--master-url": o.MasterUrl = Value(args, ref i); break;
                case "--cloud-url": o.CloudUrl = Value(args, ref i); break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"Unknown option '{arg}'.");
            }
        }
        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"Option '{args[i]}' needs a value.");
        return args[++i];
    }

    public static readonly string[] SmokeAreas = ["menu", "vehicle", "editor", "flight", "combat", "online", "realm"];

    private static string Area(IReadOnlyList<string> args, ref int i)
    {
        var text = Value(args, ref i);
        if (!SmokeAreas.Contains(text, StringComparer.Ordinal))
            throw new ArgumentException($"Option '--smoke-tour' needs one of {string.Join(", ", SmokeAreas)}, not '{text}'.");
        return text;
    }

    private static string UserName(IReadOnlyList<string> args, ref int i)
    {
        var text = Value(args, ref i);
        if (!Korvalin.Protocol.Vehicles.Utils.IsAlphanumericOrUnderscores(text, false, 30))
            throw new ArgumentException($"Option '--name' needs letters, digits or \"_\" (at most 30), not '{text}'.");
        return text;
    }

    private static int Size(IReadOnlyList<string> args, ref int i)
    {
        var name = args[i];
        var text = Value(args, ref i);
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < 200 || v > 16384)
            throw new ArgumentException($"Option '{name}' needs a whole number of pixels between 200 and 16384, not '{text}'.");
        return v;
    }

    /// <summary>The data folder: the flag, else KORVALIN_DATA, else the platform's user data folder.</summary>
    public string ResolveDataDirectory()
    {
        if (!string.IsNullOrWhiteSpace(DataDirectory)) return Path.GetFullPath(DataDirectory);
        var env = Environment.GetEnvironmentVariable("KORVALIN_DATA");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        // On Linux this is $XDG_DATA_HOME or ~/.local/share.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Korvalin");
    }
}
