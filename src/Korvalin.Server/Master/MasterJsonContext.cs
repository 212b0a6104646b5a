using System.Text.Json.Serialization;

namespace Korvalin.Server.Master;

[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(RoomInfo[]))]
[JsonSerializable(typeof(ServerAddress))]
[JsonSerializable(typeof(MasterError))]
[JsonSerializable(typeof(ChangelogCard[]))]
[JsonSerializable(typeof(GameServerHeartbeat))]
[JsonSerializable(typeof(HeartbeatReply))]
[JsonSerializable(typeof(WorldRequest))]
[JsonSerializable(typeof(WorldStarted))]
internal sealed partial class MasterJsonContext : JsonSerializerContext;
