namespace Korvalin.Game.Network.Rooms;

/// <summary>One room of the master's list, with its texts already cleaned for display.</summary>
public sealed record RoomEntry(string IpAdress, ushort Port, string Name, string Owner, ushort MaxPlayers, ushort Players);
