using System.Net;

namespace Korvalin.Server.Master;

/// <summary>Settings of the master server.</summary>
public sealed class MasterOptions
{
    public const int DefaultPort = 21629;

    public IPAddress BindAddress { get; set; } = IPAddress.Any;

    public int Port { get; set; } = DefaultPort;

    /// <summary>Game versions allowed online, exactly as the game reports its own.</summary>
    public IReadOnlyList<string> AllowedVersions { get; set; } = [ServerVersion.Current];

    public int MinRoomPlayers { get; set; } = 2;

    public int MaxRoomPlayers { get; set; } = 16;

    public int MaxRooms { get; set; } = 512;

    /// <summary>Players per realm world.</summary>
    public int RealmWorldCapacity { get; set; } = 64;

    /// <summary>Realm worlds that may exist at once, so random names cannot open ports without end.</summary>
    public int MaxRealmWorlds { get; set; } = 64;

    /// <summary>How long a room may stay empty (before its first player or after its last) before it is removed.</summary>
    public TimeSpan EmptyRoomTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>A JSON array of cards ({"name", "desc"}) to serve as the changelog; the built-in notes when unset.</summary>
    public string? ChangelogPath { get; set; }

    /// <summary>Shared with remote game-server processes; without it the master refuses their registration.</summary>
    public SharedSecret? Secret { get; set; }

    /// <summary>How often registered game-server processes are asked to send a heartbeat.</summary>
    public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A game-server process silent for this long is forgotten, with its rooms.</summary>
    public TimeSpan GameServerTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long the master waits for a game-server process to start a world.</summary>
    public TimeSpan ControlRequestTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>What one address may ask: room creations, open rooms and room list reads.</summary>
    public AddressLimitOptions Limits { get; set; } = new();

    /// <summary>
    /// A PostgreSQL connection string; when set, the rooms, realm worlds and registered game servers live in that
    /// database, so several masters behind one address share them. Rooms then go to registered game servers only.
    /// </summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Carries the master's requests to game-server processes; tests route them to a test host.</summary>
    internal HttpMessageHandler? ControlHandler { get; set; }
}
