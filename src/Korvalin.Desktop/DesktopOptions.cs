namespace Korvalin.Desktop;

/// <summary>The settings of one run of the game executable, as read from its command line (see <see cref="DesktopCommand"/>).</summary>
public sealed class DesktopOptions
{
    public static readonly string[] SmokeAreas = ["menu", "vehicle", "editor", "flight", "guide", "combat", "online", "realm", "replay"];

    public string? DataDirectory { get; init; }

    public string? ScreenshotDirectory { get; init; }

    public bool Smoke { get; init; }

    /// <summary>Runs only this area's stops of the smoke tour (one of <see cref="SmokeAreas"/>).</summary>
    public string? SmokeTour { get; init; }

    public int? Width { get; init; }

    public int? Height { get; init; }

    public bool Fullscreen { get; init; }

    public bool NoLocalServers { get; init; }

    /// <summary>The user name for this run only (two windows on one machine can fly under two names).</summary>
    public string? Name { get; init; }

    /// <summary>The master server to use instead of the local one (checked when the game starts).</summary>
    public string? MasterUrl { get; init; }

    /// <summary>The cloud backend to use instead of the local one (checked when the game starts).</summary>
    public string? CloudUrl { get; init; }

    /// <summary>Where this run's log goes instead of a new file in the data folder's logs.</summary>
    public string? LogFile { get; init; }

    /// <summary>Frame rate uncapped, the frame read-out shown and logged every second.</summary>
    public bool Bench { get; init; }

    /// <summary>The data folder: the flag, else KORVALIN_DATA, else the platform's user data folder.</summary>
    public string ResolveDataDirectory() => ResolveDataDirectory(DataDirectory);

    public static string ResolveDataDirectory(string? flag)
    {
        if (!string.IsNullOrWhiteSpace(flag)) return Path.GetFullPath(flag);
        var env = Environment.GetEnvironmentVariable("KORVALIN_DATA");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        // On Linux this is $XDG_DATA_HOME or ~/.local/share.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Korvalin");
    }
}
