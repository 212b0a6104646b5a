namespace Korvalin.Game.Network.Replays;

/// <summary>What a replay says about itself: the messages' protocol version, the game's version, the room and who recorded it.</summary>
/// <param name="StartSharedTime">The shared clock when the recording began; motion stamps are read against it.</param>
public sealed record ReplayHeader(int ProtocolVersion, string GameVersion, string RoomName, string RecordedBy, ushort RecorderId, double StartSharedTime, DateTime StartedUtc);
