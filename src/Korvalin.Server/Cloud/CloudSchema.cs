using Korvalin.Server.Storage;

namespace Korvalin.Server.Cloud;

/// <summary>
/// The cloud backend's tables, step by step. Version 1 is the shape the tables had before versions were kept, made
/// with "IF NOT EXISTS", so a database of that time upgrades in place. A change to the tables is a new step at the end.
/// </summary>
public static class CloudSchema
{
    public const string Component = "cloud";

    public static IReadOnlyList<Migration> Migrations { get; } =
    [
        new(
            1,
            "players, tokens, saves and balances",
            "CREATE TABLE IF NOT EXISTS cloud_players (id TEXT PRIMARY KEY, created_ms BIGINT NOT NULL, seen_ms BIGINT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS cloud_tokens (hash TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES cloud_players(id))",
            "CREATE TABLE IF NOT EXISTS cloud_saves (player_id TEXT NOT NULL REFERENCES cloud_players(id), save_key TEXT NOT NULL, save_value TEXT NOT NULL, size BIGINT NOT NULL, PRIMARY KEY (player_id, save_key))",
            "CREATE TABLE IF NOT EXISTS cloud_balances (player_id TEXT NOT NULL REFERENCES cloud_players(id), currency TEXT NOT NULL, amount BIGINT NOT NULL CHECK (amount >= 0), PRIMARY KEY (player_id, currency))"),
        new(
            2,
            "realm operations: first answers by request id, and where each pilot is",
            "CREATE TABLE cloud_requests (player_id TEXT NOT NULL REFERENCES cloud_players(id), request_id TEXT NOT NULL, fingerprint TEXT NOT NULL, status INTEGER NOT NULL, reply TEXT NOT NULL, created_ms BIGINT NOT NULL, PRIMARY KEY (player_id, request_id))",
            "CREATE TABLE cloud_flights (player_id TEXT PRIMARY KEY REFERENCES cloud_players(id), station TEXT NOT NULL, flying INTEGER NOT NULL, vehicle_hash TEXT NOT NULL, capacity BIGINT NOT NULL, drills INTEGER NOT NULL, jump_drive INTEGER NOT NULL, since_ms BIGINT NOT NULL)"),
    ];
}
