using System.Net;
using System.Text.Json;
using Korvalin.Server.Cloud.Realm;
using Korvalin.Server.Tickets;

namespace Korvalin.Server.Cloud;

/// <summary>Settings of the cloud backend: where it listens, where it stores, and the limits it enforces.</summary>
public sealed class CloudOptions
{
    public const int DefaultPort = 21627;
    public const string CreditsCurrency = "CREDITS";

    public IPAddress BindAddress { get; set; } = IPAddress.Any;

    public int Port { get; set; } = DefaultPort;

    /// <summary>The SQLite file used when no PostgreSQL connection string is given.</summary>
    public string? SqlitePath { get; set; }

    /// <summary>A PostgreSQL connection string; when set it replaces the SQLite file.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>The currencies every player holds; a new player starts with <see cref="StartingBalance"/> of each.</summary>
    public IReadOnlyList<string> Currencies { get; set; } = [CreditsCurrency];

    public long StartingBalance { get; set; } = 250;

    /// <summary>The largest balance a player may hold in any currency.</summary>
    public long MaxBalance { get; set; } = 1_000_000;

    /// <summary>The largest stored value, in UTF-8 bytes of its JSON form.</summary>
    public int MaxValueBytes { get; set; } = 64 * 1024;

    /// <summary>All stored values of one player together, in bytes.</summary>
    public long MaxPlayerBytes { get; set; } = 1024 * 1024;

    public int MaxKeysPerPlayer { get; set; } = 256;

    public int MaxKeyLength { get; set; } = 100;

    /// <summary>Requests one player (or one address without a token) may make per <see cref="RateWindow"/>.</summary>
    public int RequestsPerWindow { get; set; } = 300;

    /// <summary>Sign-ins one address may make per <see cref="RateWindow"/>; each one creates a player.</summary>
    public int SignInsPerWindow { get; set; } = 20;

    public TimeSpan RateWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>New pilots one address may make in a day, besides the per-window limit.</summary>
    public int SignInsPerDay { get; set; } = 100;

    /// <summary>The clock of the daily sign-in limit.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>The game content the economy is priced from; without it realm operations are unavailable.</summary>
    public EconomyContent? Economy { get; set; }

    public RealmRules Realm { get; set; } = new();

    /// <summary>Signs the launch tickets realm world servers ask for; shared with them.</summary>
    public LaunchTickets? Tickets { get; set; }

    /// <summary>
    /// The keys a client may write itself, each with the JSON kind its value must have (null: any kind). Value kept
    /// by the server (credits, blocks, cargo) is never among them: it changes only through realm operations.
    /// </summary>
    public IReadOnlyDictionary<string, JsonValueKind?> ClientSaves { get; set; } = new Dictionary<string, JsonValueKind?>(StringComparer.Ordinal);

    /// <summary>The largest request body taken: enough for a save that fills the player's whole allowance.</summary>
    public long MaxRequestBytes => MaxPlayerBytes + 16 * 1024;
}
