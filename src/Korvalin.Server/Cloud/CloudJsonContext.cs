using System.Text.Json.Serialization;

namespace Korvalin.Server.Cloud;

[JsonSerializable(typeof(CloudError))]
[JsonSerializable(typeof(SignInReply))]
[JsonSerializable(typeof(PlayerReply))]
[JsonSerializable(typeof(Balance))]
[JsonSerializable(typeof(Balance[]))]
[JsonSerializable(typeof(LoadRequest))]
[JsonSerializable(typeof(BalanceRequest))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class CloudJsonContext : JsonSerializerContext;
