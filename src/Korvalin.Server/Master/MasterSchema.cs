using Korvalin.Server.Storage;

namespace Korvalin.Server.Master;

/// <summary>The tables masters share in PostgreSQL, step by step; a change is a new step at the end.</summary>
internal static class MasterSchema
{
    public const string Component = "master";

    public static IReadOnlyList<Migration> Migrations { get; } =
    [
        new(
            1,
            "game servers, worlds and pending closes",
            "CREATE TABLE master_game_servers (id TEXT PRIMARY KEY, address TEXT NOT NULL, control_url TEXT NOT NULL, port_from INTEGER NOT NULL, port_to INTEGER NOT NULL, "
            + "capacity INTEGER NOT NULL, sequence BIGINT NOT NULL, latest_world_id BIGINT NOT NULL, last_seen_ms BIGINT NOT NULL)",
            // One row per room or realm world by case-folded name; server_id is null while a master is still placing it.
            "CREATE TABLE master_worlds (kind TEXT NOT NULL, name_key TEXT NOT NULL, name TEXT NOT NULL, owner TEXT, max_players INTEGER NOT NULL, "
            + "server_id TEXT, world_id BIGINT, port INTEGER, players INTEGER NOT NULL DEFAULT 0, empty_since_ms BIGINT NOT NULL, created_ms BIGINT NOT NULL, "
            + "PRIMARY KEY (kind, name_key))",
            "CREATE INDEX master_worlds_by_server ON master_worlds (server_id, world_id)",
            // Worlds a game server is to close, told in the reply to its next heartbeat to any master.
            "CREATE TABLE master_closes (server_id TEXT NOT NULL, world_id BIGINT NOT NULL, PRIMARY KEY (server_id, world_id))"),
        new(
            2,
            "the address each room was created from",
            // Null for realm worlds and for rooms adopted from a game server: they count against no address.
            "ALTER TABLE master_worlds ADD COLUMN creator TEXT",
            "CREATE INDEX master_worlds_by_creator ON master_worlds (kind, creator)"),
    ];
}
