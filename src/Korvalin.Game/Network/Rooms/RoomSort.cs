namespace Korvalin.Game.Network.Rooms;

/// <summary>How the room list is ordered.</summary>
public enum RoomSort
{
    /// <summary>As the master lists them.</summary>
    None = 0,
    Name = 1,

    /// <summary>Most players first.</summary>
    Players = 2,

    /// <summary>Lowest ping first; rooms without an answer last.</summary>
    Ping = 3,
}
