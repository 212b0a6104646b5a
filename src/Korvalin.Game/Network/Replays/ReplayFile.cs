using System.Text;
using Korvalin.Protocol;

namespace Korvalin.Game.Network.Replays;

/// <summary>
/// The replay file: the magic "KORVALIN REPLAY", the header (protocol version first, so that any version can refuse a
/// file of another), then one record per message: time (float64), identifier (uint16), send mode (byte), payload
/// length (int32) and payload, all little-endian. A file cut short, as by a crash, plays up to its last whole record.
/// </summary>
public static class ReplayFile
{
    public const string Folder = "replays";
    public const string Extension = ".replay";
    public const string RecordKey = "settings.recordReplays";

    private static readonly byte[] Magic = Encoding.ASCII.GetBytes("KORVALIN REPLAY");

    /// <summary>The folder of replays in the data folder, or null when the game has none.</summary>
    public static string? Directory(Korvalin.Engine.Objects.Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Options.DataDirectory is { } data ? Path.Combine(data, Folder) : null;
    }

    public static void WriteHeader(BinaryWriter writer, ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(header);
        writer.Write(Magic);
        writer.Write(header.ProtocolVersion);
        writer.Write(header.GameVersion);
        writer.Write(header.RoomName);
        writer.Write(header.RecordedBy);
        writer.Write(header.RecorderId);
        writer.Write(header.StartSharedTime);
        writer.Write(header.StartedUtc.Ticks);
    }

    public static void WriteRecord(BinaryWriter writer, ReplayRecord record)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(record);
        writer.Write(record.Time);
        writer.Write(record.Id);
        writer.Write((byte)record.Mode);
        writer.Write(record.Payload.Length);
        writer.Write(record.Payload);
    }

    /// <summary>Reads a whole replay; throws <see cref="ReplayFormatException"/> with a reason a player can read.</summary>
    public static (ReplayHeader Header, IReadOnlyList<ReplayRecord> Records) Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        var header = ReadHeader(reader);
        var records = new List<ReplayRecord>();
        var last = 0.0;
        while (TryReadRecord(reader, ref last, out var record)) records.Add(record);
        return (header, records);
    }

    /// <summary>
    /// What the replay list shows of a file without loading it: the header, how many whole records it holds, its length
    /// and the players who joined. Payloads are skipped, except the players' arrivals. Throws like <see cref="Read"/>.
    /// </summary>
    public static ReplaySummary ReadSummary(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        var header = ReadHeader(reader);
        var count = 0;
        var last = 0.0;
        var length = 0.0;
        var players = new List<string>();
        var scratch = new byte[NetworkSettings.MaxMessageSize];
        while (TryReadHead(reader, ref last, out var time, out var id, out var mode, out var size))
        {
            // Payloads are read into one scratch buffer and dropped: the list needs only the arrivals' names.
            var payload = scratch.AsSpan(0, size);
            if (stream.ReadAtLeast(payload, size, throwOnEndOfStream: false) != size) break;
            count++;
            length = time;
            if (id != (ushort)ServerToClientMessageId.PlayerJoined) continue;
            try
            {
                var name = ServerMessages.ReadPlayerJoined(new ReplayRecord(time, id, mode, payload.ToArray()).ToMessage()).UserName;
                if (!players.Contains(name, StringComparer.Ordinal)) players.Add(name);
            }
            catch (MessageFormatException)
            {
                // A damaged arrival is left out of the list like a damaged message is left out of the showing.
            }
        }

        return new ReplaySummary(header, count, length, players);
    }

    private static ReplayHeader ReadHeader(BinaryReader reader)
    {
        try
        {
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) throw new ReplayFormatException("This file is not a replay.");
            var protocol = reader.ReadInt32();
            if (protocol != NetworkSettings.ProtocolVersion)
            {
                throw new ReplayFormatException(
                    $"This replay was recorded by another version of the game (messages of version {protocol}; this game plays version {NetworkSettings.ProtocolVersion}).");
            }

            return new ReplayHeader(protocol, reader.ReadString(), reader.ReadString(), reader.ReadString(), reader.ReadUInt16(), reader.ReadDouble(), new DateTime(reader.ReadInt64(), DateTimeKind.Utc));
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentOutOfRangeException or FormatException)
        {
            throw new ReplayFormatException("This replay is damaged: its header is incomplete.", e);
        }
    }

    private static bool TryReadRecord(BinaryReader reader, ref double last, out ReplayRecord record)
    {
        record = null!;
        if (!TryReadHead(reader, ref last, out var time, out var id, out var mode, out var length)) return false;
        var payload = reader.ReadBytes(length);
        if (payload.Length != length) return false;
        record = new ReplayRecord(time, id, mode, payload);
        return true;
    }

    // Records keep their order; a time that runs backwards or is not a number, a send mode or length out of range,
    // or a record cut short ends the readable part of the file.
    private static bool TryReadHead(BinaryReader reader, ref double last, out double time, out ushort id, out MessageSendMode mode, out int length)
    {
        (time, id, mode, length) = (0, 0, MessageSendMode.Unreliable, 0);
        try
        {
            time = reader.ReadDouble();
            id = reader.ReadUInt16();
            var sendMode = reader.ReadByte();
            length = reader.ReadInt32();
            if (!double.IsFinite(time) || time < last) return false;
            if (sendMode > (byte)MessageSendMode.Reliable || length < 0 || length > NetworkSettings.MaxMessageSize) return false;
            mode = (MessageSendMode)sendMode;
            last = time;
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }
}
