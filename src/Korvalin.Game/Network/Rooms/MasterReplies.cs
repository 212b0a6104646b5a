using System.Globalization;
using System.Text.Json;

namespace Korvalin.Game.Network.Rooms;

/// <summary>Reads the master's room documents. Nothing here trusts the reply: a row with a missing or unusable field is skipped.</summary>
public static class MasterReplies
{
    public const int MaxTextLength = 64;

    /// <summary>The rooms of a room-list reply in array order, or null when the reply is not a JSON array.</summary>
    public static List<RoomEntry>? ParseRoomList(string? body, Action<string>? skipped = null)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body ?? "");
        }
        catch (JsonException)
        {
            return null;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array) return null;
            var rooms = new List<RoomEntry>();
            var index = 0;
            foreach (var item in document.RootElement.EnumerateArray())
            {
                if (ReadRoom(item) is { } room) rooms.Add(room);
                else skipped?.Invoke("room list entry " + index + " has a missing or unusable field");
                index++;
            }

            return rooms;
        }
    }

    /// <summary>The address of a created room and the owner's token; null when the reply has no usable address.</summary>
    public static (string IpAdress, ushort Port, string? Token)? ParseCreation(string? body)
    {
        try
        {
            using var document = JsonDocument.Parse(body ?? "");
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (Text(root, "ipAdress") is not { Length: > 0 } address || Number(root, "port") is not { } port || port == 0) return null;
            var token = root.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            return (address, port, token is { Length: > 0 and <= 256 } ? token : null);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The "exception" text of a refusal, or null when the body has none readable.</summary>
    public static string? ParseRefusal(string? body)
    {
        try
        {
            using var document = JsonDocument.Parse(body ?? "");
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("exception", out var value) || value.ValueKind != JsonValueKind.String) return null;
            var text = RemoteLimits.CleanText(value.GetString(), RemoteLimits.MaxReasonLength);
            return string.IsNullOrWhiteSpace(text) ? null : text;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static RoomEntry? ReadRoom(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) return null;
        var address = Text(item, "ipAdress");
        var name = Text(item, "name");
        var owner = Text(item, "owner");
        var port = Number(item, "port");
        var maxPlayers = Number(item, "maxPlayers");
        var players = Number(item, "players");
        if (address is not { Length: > 0 } || name is null || owner is null || port is not { } p || p == 0 || maxPlayers is not { } max || players is not { } count) return null;
        return new RoomEntry(address, p, RemoteLimits.CleanText(name, MaxTextLength), RemoteLimits.CleanText(owner, MaxTextLength), max, count);
    }

    private static string? Text(JsonElement item, string member) =>
        item.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>A whole number 0 … 65535, written as a number or as digits.</summary>
    private static ushort? Number(JsonElement item, string member)
    {
        if (!item.TryGetProperty(member, out var value)) return null;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var n) && n is >= 0 and <= ushort.MaxValue) return (ushort)n;
        if (value.ValueKind == JsonValueKind.String && ushort.TryParse(value.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var parsed)) return parsed;
        return null;
    }
}
