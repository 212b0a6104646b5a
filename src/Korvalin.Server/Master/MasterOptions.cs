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
}
