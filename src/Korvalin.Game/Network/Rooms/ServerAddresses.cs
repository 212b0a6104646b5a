using Korvalin.Engine.Objects;

namespace Korvalin.Game.Network.Rooms;

/// <summary>
/// Where the master and the cloud backend are. The first address given wins: the command-line flag, the
/// environment variable, the stored preference, the game settings. With none, a build that ships with a production
/// host uses it (a development build only after "master.useProduction" is switched on); every other build uses the
/// local servers the game starts. An address that is given but unusable is reported and the local servers are used.
/// </summary>
public static class ServerAddresses
{
    public const string MasterUrlFlag = "--master-url";
    public const string CloudUrlFlag = "--cloud-url";
    public const string MasterUrlVariable = "KORVALIN_MASTER_URL";
    public const string CloudUrlVariable = "KORVALIN_CLOUD_URL";
    public const string MasterUrlKey = "master.url";
    public const string CloudUrlKey = "cloud.url";
    public const string UseProductionKey = "master.useProduction";
    public const string LocalMasterUrl = "http://127.0.0.1:21629";
    public const string LocalCloudUrl = "http://127.0.0.1:21627";
    public const int ProductionMasterPort = 5000;
    public const int ProductionCloudPort = 5001;

    /// <summary>The cloud port of a hosted server, assumed beside a master given without a cloud address.</summary>
    public const int HostedCloudPort = 21627;

    /// <summary>The master's address for <paramref name="host"/>.</summary>
    public static ServerAddress Master(Host host, bool developmentBuild)
    {
        ArgumentNullException.ThrowIfNull(host);
        var given = FirstGiven(host, "master", o => o.MasterFlag, MasterUrlFlag, o => o.MasterEnvironment, MasterUrlVariable, MasterUrlKey, s => s.MasterUrl, ServerSettings.MasterUrlMember);
        if (given is not null) return given;
        var production = ServerSettings.Of(host).MasterProductionHost;
        if (production.Length > 0 && UsesProduction(host, developmentBuild))
        {
            return Checked(host, "master", "http://" + production + ":" + ProductionMasterPort, "the production host setting \"" + ServerSettings.MasterProductionHostMember + "\"", ServerAddressKind.Production);
        }

        return LocalMaster(host);
    }

    /// <summary>The cloud backend's address for <paramref name="host"/>; beside a given master when only the master is given.</summary>
    public static ServerAddress Cloud(Host host, bool developmentBuild)
    {
        ArgumentNullException.ThrowIfNull(host);
        var given = FirstGiven(host, "cloud", o => o.CloudFlag, CloudUrlFlag, o => o.CloudEnvironment, CloudUrlVariable, CloudUrlKey, s => s.CloudUrl, ServerSettings.CloudUrlMember);
        if (given is not null) return given;
        var master = Master(host, developmentBuild);
        switch (master.Kind)
        {
            case ServerAddressKind.Production:
                var settings = ServerSettings.Of(host);
                var production = settings.CloudProductionHost.Length > 0 ? settings.CloudProductionHost : settings.MasterProductionHost;
                return Checked(host, "cloud", "http://" + production + ":" + ProductionCloudPort, "the production host settings", ServerAddressKind.Production);
            case ServerAddressKind.Given:
                var beside = new UriBuilder(master.Url) { Port = HostedCloudPort }.Uri.GetLeftPart(UriPartial.Authority);
                return new ServerAddress(beside, "beside the master from " + master.Source, ServerAddressKind.Given, null);
            default:
                return LocalCloud(host, null);
        }
    }

    /// <summary>True when the build ships with a production master (the only case where the Ctrl+M choice matters).</summary>
    public static bool HasProductionHost(Host host) => ServerSettings.Of(host).MasterProductionHost.Length > 0;

    /// <summary>
    /// Reads <paramref name="text"/> as a server address: http or https, a host, an optional port and nothing after
    /// it. <paramref name="url"/> is the normalised form (scheme, host and port without a trailing slash).
    /// </summary>
    public static bool TryNormalize(string? text, out string url, out string problem)
    {
        url = "";
        var trimmed = text?.Trim() ?? "";
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri) || !trimmed.Contains("://", StringComparison.Ordinal))
        {
            problem = "it is not an address like http://host:port";
        }
        else if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            problem = "only http and https are understood, not " + uri.Scheme;
        }
        else if (uri.Host.Length == 0)
        {
            problem = "it names no host";
        }
        else if (uri.UserInfo.Length > 0)
        {
            problem = "it carries a user name or password";
        }
        else if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = "it has something after the port (a path, query or fragment)";
        }
        else
        {
            problem = "";
            url = uri.GetLeftPart(UriPartial.Authority);
            return true;
        }

        return false;
    }

    private static bool UsesProduction(Host host, bool developmentBuild) =>
        !developmentBuild || host.Preferences.GetString(UseProductionKey, "") == "True";

    private static ServerAddress? FirstGiven(
        Host host,
        string what,
        Func<AddressOverrides, string?> flag,
        string flagName,
        Func<AddressOverrides, string?> environment,
        string variable,
        string key,
        Func<ServerSettings, string> setting,
        string member)
    {
        var overrides = host.Get<AddressOverrides>() ?? new AddressOverrides();
        (string? Text, string Source)[] layers =
        [
            (flag(overrides), flagName),
            (environment(overrides), "the environment variable " + variable),
            (host.Preferences.GetString(key, ""), "the preference \"" + key + "\""),
            (setting(ServerSettings.Of(host)), "the setting \"" + member + "\""),
        ];
        foreach (var (text, source) in layers)
        {
            if (!string.IsNullOrWhiteSpace(text)) return Checked(host, what, text, source, ServerAddressKind.Given);
        }

        return null;
    }

    private static ServerAddress Checked(Host host, string what, string text, string source, ServerAddressKind kind)
    {
        if (TryNormalize(text, out var url, out var problem)) return new ServerAddress(url, source, kind, null);
        var error = $"[Client] The {what} address '{text.Trim()}' from {source} is not usable ({problem}); the local servers are used instead.";
        return what == "master" ? LocalMaster(host) with { Error = error } : LocalCloud(host, error);
    }

    private static ServerAddress LocalMaster(Host host) =>
        new((host.Get<LocalServerAddresses>()?.MasterUrl ?? LocalMasterUrl).TrimEnd('/'), "the local servers", ServerAddressKind.Local, null);

    private static ServerAddress LocalCloud(Host host, string? error) =>
        new((host.Get<LocalServerAddresses>()?.CloudUrl ?? LocalCloudUrl).TrimEnd('/'), "the local servers", ServerAddressKind.Local, error);
}
