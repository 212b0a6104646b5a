using Korvalin.Server.Cloud;
using Korvalin.Server.Game;
using Korvalin.Server.Master;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server;

/// <summary>How the desktop game starts its own master and game server on this machine.</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>Folder for the servers' files; created when missing. A "changelog.json" card list there replaces the built-in notes.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The master's HTTP port on the loopback address; 0 picks a free one.</summary>
    public int MasterPort { get; init; } = MasterOptions.DefaultPort;

    /// <summary>
    /// The cloud backend's HTTP port on the loopback address; 0 picks a free one. Unset, it follows the master: its
    /// own fixed port beside the master's fixed port, a free one when the master's is picked. Its data is "cloud.db"
    /// in the data folder.
    /// </summary>
    public int? CloudPort { get; init; }

    internal int ResolvedCloudPort => CloudPort ?? (MasterPort == 0 ? 0 : CloudOptions.DefaultPort);

    /// <summary>
    /// UDP ports for rooms and realm worlds: the range hosted servers use by default, so firewall rules written for
    /// them fit; when every port of it is taken, the system picks a free one.
    /// </summary>
    public PortRange GamePorts { get; init; } = DefaultGamePorts;

    public static PortRange DefaultGamePorts => new(21630, 21729);

    /// <summary>Versions allowed online; pass the game's own version.</summary>
    public IReadOnlyList<string> AllowedVersions { get; init; } = [ServerVersion.Current];

    /// <summary>The game's content folder, used to check vehicle keys strictly when it holds the block templates.</summary>
    public string? AssetsDirectory { get; init; }

    /// <summary>How long a silent player stays in a room before the server drops them.</summary>
    public int DisconnectTimeoutMs { get; init; } = Protocol.NetworkSettings.DisconnectTimeoutMs;

    public ILoggerFactory? LoggerFactory { get; init; }
}
