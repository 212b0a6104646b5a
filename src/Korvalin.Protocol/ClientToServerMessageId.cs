namespace Korvalin.Protocol;

/// <summary>Identifiers of the messages a client sends to a game server.</summary>
public enum ClientToServerMessageId : ushort
{
    SpawnVehicle = 0,
    DespawnVehicle = 1,
    SyncVehicle = 2,
    SyncBlock = 3,
    FireWeapon = 4,
    DestroyBlock = 5,
    SpawnAsteroid = 6,
    SyncAsteroid = 7,
    ChatMessage = 8,
    Stop = 9,

    /// <summary>The owner's channel names, once per change of the table (reliable).</summary>
    VehicleChannels = 10,

    /// <summary>The vehicle's motion at a tick, with velocities and channel states (unreliable); replaces <see cref="SyncVehicle"/>, which servers still relay.</summary>
    SyncMotion = 11,
}
