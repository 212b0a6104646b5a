using System.Text.Json;
using Korvalin.Engine.Objects;
using Korvalin.Game.Network.Rooms;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>
/// The version check that guards the online buttons: asks the master which game versions may go online and
/// shows the outcome in the menu's dialog. The checking text stays up while the request runs.
/// </summary>
public static class VersionCheck
{
    public const string AllowedVersionsPath = "/api/Account/GetAllowedGameVersions";
    public const string LocalMasterUrl = ServerAddresses.LocalMasterUrl;
    public const int ProductionMasterPort = ServerAddresses.ProductionMasterPort;
    public const string UseProductionKey = ServerAddresses.UseProductionKey;
    public const string UnableToConnectText = "Unable to connect to server.\nCheck your internet connection or try again later.";
    public const int MaxReplyBytes = 64 * 1024;

#if DEBUG
    public const bool IsDevelopmentBuild = true;
#else
    public const bool IsDevelopmentBuild = false;
#endif

    /// <summary>The master's address without a trailing slash, as the online panel uses it.</summary>
    public static string? GetMasterUrl(Host host, bool developmentBuild = IsDevelopmentBuild) =>
        Master.GetMasterUrl(host, developmentBuild);

    /// <summary>The failure text for an own version that is not in the allowed list.</summary>
    public static string OutdatedText(string ownVersion, IEnumerable<string> allowed) =>
        "Outdated game version (" + ownVersion + ").\nUpdate to one of the following version(s) to go online: " + string.Join(", ", allowed) + ".";

    /// <summary>
    /// Runs the check: the dialog says "checking" meanwhile, then either <paramref name="allowed"/> runs or the
    /// dialog shows why the game may not go online. Returns whether the version was allowed.
    /// </summary>
    public static Task<bool> CheckVersion(Host host, MenuDialog dialog, Action allowed, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(host);
        return CheckVersionAt(host, GetMasterUrl(host), dialog, allowed, cancellation);
    }

    /// <summary>The check against the master at <paramref name="master"/> (null: none configured).</summary>
    public static async Task<bool> CheckVersionAt(Host host, string? master, MenuDialog dialog, Action allowed, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(dialog);
        ArgumentNullException.ThrowIfNull(allowed);
        dialog.ShowWaiting("Going online", "Checking game version...");
        string[]? versions = null;
        string? failure = master is null ? "no production master is configured" : null;
        if (master is not null)
        {
            try
            {
                var body = await MenuHttp.GetTextAsync(host, new Uri(master + AllowedVersionsPath), MaxReplyBytes, cancellation);
                versions = JsonSerializer.Deserialize<string[]>(body);
                if (versions is null || versions.Any(v => v is null)) failure = "the reply is not an array of version texts";
            }
            catch (Exception e) when (e is HttpRequestException or TimeoutException or JsonException or InvalidOperationException)
            {
                failure = e.Message;
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }

        if (failure is not null || versions is null)
        {
            host.Log.Warning("[MainMenu] The version check failed: " + failure);
            dialog.Show("Going online", UnableToConnectText);
            return false;
        }

        var own = MainMenuManager.VersionText;
        if (!versions.Contains(own, StringComparer.Ordinal))
        {
            dialog.Show("Going online", OutdatedText(own, versions.Select(Utils.SafeString)));
            return false;
        }

        dialog.Close();
        allowed();
        return true;
    }
}
