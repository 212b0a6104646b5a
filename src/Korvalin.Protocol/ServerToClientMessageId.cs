namespace Korvalin.Protocol;

/// <summary>Identifiers of the messages a game server sends to its clients.</summary>
public enum ServerToClientMessageId : ushort
{
    PlayerJoined = 0,
    SpawnVehicle = 1,
    DespawnVehicle = 2,
    SyncVehicle = 3,
    SyncBlock = 4,
    FireWeapon = 5,
    DestroyBlock = 6,
    RequestAsteroids = 7,
    SpawnAsteroid = 8,
    SyncAsteroid = 9,
    ChatMessage = 10,
    Kick = 11,

    /// <summary>Client id, then a player's channel table.</summary>
    VehicleChannels = 12,

    /// <summary>Client id, then a part of a player's vehicle motion (unreliable).</summary>
    SyncMotion = 13,
}
