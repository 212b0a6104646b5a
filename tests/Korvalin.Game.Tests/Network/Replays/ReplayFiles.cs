using Korvalin.Game.Network.Replays;
using Korvalin.Protocol;

namespace Korvalin.Game.Tests.Network.Replays;

/// <summary>Replay files written for tests: a room with the players' arrivals and chat, or files this game cannot play.</summary>
internal static class ReplayFiles
{
    public static ReplayHeader Header(string room = "Test room", DateTime? started = null, int? protocol = null) =>
        new(protocol ?? NetworkSettings.ProtocolVersion, "1.0.0", room, "Ada", 1, 100, started ?? new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc));

    public static ReplayRecord Record(double time, Message message) =>
        new(time, message.Id!.Value, message.SendMode, message.Payload.ToArray());

    /// <summary>Ada and Bo arrive and talk; the last word comes at <paramref name="length"/> seconds.</summary>
    public static IReadOnlyList<ReplayRecord> Room(double length = 20) =>
    [
        Record(0, ServerMessages.PlayerJoined(1, "Ada")),
        Record(1.5, ServerMessages.PlayerJoined(2, "Bo")),
        Record(length / 2, ServerMessages.ChatMessage(2, "hello")),
        Record(length, ServerMessages.ChatMessage(1, "bye")),
    ];

    public static byte[] Bytes(ReplayHeader header, IEnumerable<ReplayRecord> records)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            ReplayFile.WriteHeader(writer, header);
            foreach (var record in records) ReplayFile.WriteRecord(writer, record);
        }

        return stream.ToArray();
    }

    public static string Write(string folder, string name, byte[] bytes, DateTime? modifiedUtc = null)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ReplayFile.Extension);
        File.WriteAllBytes(path, bytes);
        if (modifiedUtc is { } when) File.SetLastWriteTimeUtc(path, when);
        return path;
    }

    /// <summary>Files that are not replays this game can play, with a word of the reason each one gets.</summary>
    public static TheoryData<string, string> Unplayable() => new()
    {
        { "other-version", "another version of the game" },
        { "not-a-replay", "not a replay" },
        { "empty", "not a replay" },
        { "header-cut", "damaged" },
    };

    public static byte[] UnplayableBytes(string kind) => kind switch
    {
        "other-version" => Bytes(Header(protocol: NetworkSettings.ProtocolVersion + 1), Room()),
        "not-a-replay" => "PNG and other things"u8.ToArray(),
        "empty" => [],
        "header-cut" => Bytes(Header(), [])[..^5],
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
