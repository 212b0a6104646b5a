namespace Korvalin.Server.Master;

/// <summary>
/// Where the master keeps its rooms, realm worlds and registered game-server processes: in its own memory
/// (<see cref="RoomDirectory"/>) or in PostgreSQL shared by several masters (<see cref="PostgresRoomDirectory"/>).
/// Requests reach it already checked; limits on who may create rooms sit in front of it.
/// </summary>
internal interface IRoomDirectory
{
    Task<IReadOnlyList<RoomInfo>> ListRoomsAsync(CancellationToken cancellationToken);

    Task<RoomCreation> CreateRoomAsync(RoomRequest request, CancellationToken cancellationToken);

    /// <summary>The game server of a realm world, started on first request; null when the name is invalid or no server is free.</summary>
    Task<ServerAddress?> GetWorldAsync(string name, CancellationToken cancellationToken);

    /// <summary>Registers or refreshes a process, takes its worlds and answers which to close. The caller has checked the secret.</summary>
    Task<HeartbeatOutcome> HeartbeatAsync(GameServerHeartbeat heartbeat, CancellationToken cancellationToken);

    /// <summary>Forgets silent processes and their rooms and closes rooms left empty too long.</summary>
    Task SweepAsync(CancellationToken cancellationToken);

    /// <summary>Null when the master can place rooms, otherwise why not (for the readiness check).</summary>
    Task<string?> ReadinessProblemAsync(CancellationToken cancellationToken);
}
