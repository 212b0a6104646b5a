using System.Reflection;
using System.Text.Json;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Network.Rooms;

/// <summary>
/// The version check against the master server and the master's address. The online panel calls
/// <see cref="CheckVersion"/> before listing rooms or entering the realm.
/// </summary>
public sealed class Master : Behaviour
{
    public const string GetAllowedVersionsPath = "/api/Account/GetAllowedGameVersions";
    public const string UseProductionKey = ServerAddresses.UseProductionKey;
    public const string LocalMasterUrl = ServerAddresses.LocalMasterUrl;
    public const int ProductionPort = ServerAddresses.ProductionMasterPort;
    public const string SettingsPath = ServerSettings.ResourcePath;
    public const string ProductionHostMember = ServerSettings.MasterProductionHostMember;
    public const string UnableToConnectText = "Unable to connect to server.\nCheck your internet connection or try again later.";

#if DEBUG
    public const bool IsDevelopmentBuild = true;
#else
    public const bool IsDevelopmentBuild = false;
#endif

    private readonly CancellationTokenSource _lifetime = new();

    public Overlay? FailedOverlay;

    public Label? FailedReasonText;

    public Overlay? CheckingVersionOverlay;

    public static Master? Instance => Host.CurrentOrNull?.Get<Master>();

    /// <summary>The game's own version text, as the master lists allowed versions.</summary>
    public static string GameVersion { get; } = ReadVersion();

    /// <summary>The version this panel compares; the game's own unless a test sets another.</summary>
    public string OwnVersion { get; set; } = GameVersion;

    /// <summary>The text of the last failure shown.</summary>
    public string FailedReason { get; private set; } = "";

    /// <summary>Raised when the version is allowed.</summary>
    public event Action? VersionCheckedEventHandler;

    /// <summary>Raised when the check fails or the version is refused.</summary>
    public event Action? FailedCheckingVersionEventHandler;

    /// <summary>
    /// Scheme, host and port of the master without a trailing slash: a registered <see cref="MasterEndpoint"/>, else
    /// the address chosen by <see cref="ServerAddresses.Master"/> (a given address, the production host, or the local
    /// servers).
    /// </summary>
    public static string GetMasterUrl() => GetMasterUrl(Host.Current, IsDevelopmentBuild);

    public static string GetMasterUrl(Host host, bool developmentBuild)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Get<MasterEndpoint>() is { } endpoint) return endpoint.Url.TrimEnd('/');
        return ServerAddresses.Master(host, developmentBuild).Url;
    }

    /// <summary>The refusal text for a version that may not go online.</summary>
    public static string OutdatedText(string ownVersion, IEnumerable<string> allowed) =>
        "Outdated game version (" + ownVersion + ").\nUpdate to one of the following version(s) to go online: " + string.Join(", ", allowed) + ".";

    /// <summary>Removes every listener of the success event (the panel's buttons each add their own).</summary>
    public void ClearVersionCheckedListeners() => VersionCheckedEventHandler = null;

    public void AddVersionCheckedListener(Action listener) => VersionCheckedEventHandler += listener;

    /// <summary>Starts the version check; the returned task ends with the outcome (true when allowed).</summary>
    public Task<bool> CheckVersion() => CheckVersionRoutine(_lifetime.Token);

    public void ShowFailure(string reason)
    {
        FailedReason = reason;
        if (FailedReasonText is not null) FailedReasonText.Text = reason;
        FailedOverlay?.Open();
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy()
    {
        _lifetime.Cancel();
        Host?.Unregister(this);
    }

    private async Task<bool> CheckVersionRoutine(CancellationToken cancellation)
    {
        var host = Host!;
        CheckingVersionOverlay?.Open();
        string[]? versions = null;
        try
        {
            var (status, body) = await MasterHttp.SendAsync(host, HttpMethod.Get, GetMasterUrl(host, IsDevelopmentBuild) + GetAllowedVersionsPath, null, cancellation);
            if (status is >= 200 and < 300) versions = ParseVersions(body);
            if (versions is null) host.Log.Warning(NetworkManager.LogPrefix + "The version check got status " + status + " or an unreadable list.");
        }
        catch (HttpRequestException e)
        {
            host.Log.Warning(NetworkManager.LogPrefix + "The version check failed: " + e.Message);
        }
        catch (OperationCanceledException)
        {
            return false;
        }

        if (IsDestroyed) return false;
        CheckingVersionOverlay?.Close();
        if (versions is null)
        {
            ShowFailure(UnableToConnectText);
            FailedCheckingVersionEventHandler?.Invoke();
            return false;
        }

        if (!versions.Contains(OwnVersion, StringComparer.Ordinal))
        {
            ShowFailure(OutdatedText(OwnVersion, versions.Select(v => RemoteLimits.CleanText(v, 40))));
            FailedCheckingVersionEventHandler?.Invoke();
            return false;
        }

        VersionCheckedEventHandler?.Invoke();
        return true;
    }

    private static string[]? ParseVersions(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Array) return null;
            var list = new List<string>();
            foreach (var item in document.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String) return null;
                list.Add(item.GetString()!);
            }

            return [.. list];
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string ReadVersion()
    {
        var informational = typeof(Master).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational)) return "1.0.0";
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? informational : informational[..plus];
    }
}
