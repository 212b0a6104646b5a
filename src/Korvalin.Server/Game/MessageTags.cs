using Korvalin.Protocol;

namespace Korvalin.Server.Game;

/// <summary>The "message" tag of the message counters, made once per identifier so counting allocates nothing.</summary>
internal static class MessageTags
{
    private static readonly KeyValuePair<string, object?> Unknown = new("message", "unknown");

    private static readonly KeyValuePair<string, object?>[] Client =
        [.. Enum.GetValues<ClientToServerMessageId>().Select(id => new KeyValuePair<string, object?>("message", Name(id.ToString())))];

    private static readonly KeyValuePair<string, object?>[] Server =
        [.. Enum.GetValues<ServerToClientMessageId>().Select(id => new KeyValuePair<string, object?>("message", Name(id.ToString())))];

    public static KeyValuePair<string, object?> Of(ClientToServerMessageId id) => (int)id < Client.Length ? Client[(int)id] : Unknown;

    public static KeyValuePair<string, object?> Of(ServerToClientMessageId id) => (int)id < Server.Length ? Server[(int)id] : Unknown;

    /// <summary>The wire name, as the messages are known in the protocol ("syncVehicle").</summary>
    private static string Name(string member) => char.ToLowerInvariant(member[0]) + member[1..];
}
