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
        ReplayHeader header;
        try
        {
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) throw new ReplayFormatException("This file is not a replay.");
            var protocol = reader.ReadInt32();
            if (protocol != NetworkSettings.ProtocolVersion)
            {
                throw new ReplayFormatException(
                    $"This replay was recorded by another version of the game (messages of version {protocol}; this game plays version {NetworkSettings.ProtocolVersion}).");
            }

            header = new ReplayHeader(protocol, reader.ReadString(), reader.ReadString(), reader.ReadString(), reader.ReadUInt16(), reader.ReadDouble(), new DateTime(reader.ReadInt64(), DateTimeKind.Utc));
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentOutOfRangeException or FormatException)
        {
            throw new ReplayFormatException("This replay is damaged: its header is incomplete.", e);
        }

        var records = new List<ReplayRecord>();
        var last = 0.0;
        while (TryReadRecord(reader, out var record))
        {
            // Records keep their order; a time that runs backwards or is not a number is damage.
            if (!double.IsFinite(record.Time) || record.Time < last) break;
            last = record.Time;
            records.Add(record);
        }

        return (header, records);
    }

    private static bool TryReadRecord(BinaryReader reader, out ReplayRecord record)
    {
        record = null!;
        try
        {
            var time = reader.ReadDouble();
            var id = reader.ReadUInt16();
            var mode = reader.ReadByte();
            var length = reader.ReadInt32();
            if (mode > (byte)MessageSendMode.Reliable || length < 0 || length > NetworkSettings.MaxMessageSize) return false;
            var payload = reader.ReadBytes(length);
            if (payload.Length != length) return false;
            record = new ReplayRecord(time, id, (MessageSendMode)mode, payload);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }
}
