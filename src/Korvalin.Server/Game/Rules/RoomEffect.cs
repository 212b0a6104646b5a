namespace Korvalin.Server.Game.Rules;

/// <summary>What a relayed message changes in the room beyond the sender's own state.</summary>
public enum RoomEffect
{
    None,

    /// <summary>Remember or replace the asteroid in the verdict.</summary>
    UpsertAsteroid,

    /// <summary>Apply the mined map in the verdict to a known asteroid.</summary>
    ApplyAsteroid,
}
