using System.Buffers.Binary;

namespace Korvalin.Protocol;

/// <summary>
/// The ping that measures the way to a room's game server without joining it: an unconnected datagram of a
/// fixed tag and a number chosen by the sender, answered by a datagram of the same size with the answer tag and
/// the same number. An answer is never larger than its question, so the echo cannot amplify traffic.
/// </summary>
public static class RoomPing
{
    public const int Length = 12;

    private static ReadOnlySpan<byte> RequestTag => "KVPI"u8;

    private static ReadOnlySpan<byte> ReplyTag => "KVPO"u8;

    public static byte[] Request(ulong nonce) => Write(RequestTag, nonce);

    public static byte[] Reply(ulong nonce) => Write(ReplyTag, nonce);

    public static bool TryReadRequest(ReadOnlySpan<byte> datagram, out ulong nonce) => TryRead(datagram, RequestTag, out nonce);

    public static bool TryReadReply(ReadOnlySpan<byte> datagram, out ulong nonce) => TryRead(datagram, ReplyTag, out nonce);

    private static byte[] Write(ReadOnlySpan<byte> tag, ulong nonce)
    {
        var bytes = new byte[Length];
        tag.CopyTo(bytes);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(4), nonce);
        return bytes;
    }

    private static bool TryRead(ReadOnlySpan<byte> datagram, ReadOnlySpan<byte> tag, out ulong nonce)
    {
        nonce = 0;
        if (datagram.Length != Length || !datagram[..4].SequenceEqual(tag)) return false;
        nonce = BinaryPrimitives.ReadUInt64LittleEndian(datagram[4..]);
        return true;
    }
}
