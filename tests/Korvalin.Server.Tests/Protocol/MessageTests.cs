/*
 * Fixes the wire format of Message and the limits it enforces. Written messages are compared byte
 * for byte or read back, and malformed input has to end in MessageFormatException, whereas misuse
 * by the writer ends in other exception types. The last test covers the choice of transport and
 * channel by send mode and length.
 */
using Korvalin.Protocol;

namespace Korvalin.Server.Tests.Protocol;

public class MessageTests
{
    [Fact]
    public void Primitives_are_little_endian_and_strings_are_prefixed_by_their_utf8_byte_count()
    {
        var message = Message.Create(MessageSendMode.Reliable, (ushort)0x0102)
            .AddByte(7).AddBool(true).AddUShort(0x0304).AddInt(-2).AddFloat(1f).AddString("é");

        // The identifier 0x0102 comes first as 02 01, and the final four bytes are the string:
        // length 2, then the two UTF-8 bytes of é.
        byte[] expected = [0x02, 0x01, 7, 1, 0x04, 0x03, 0xFE, 0xFF, 0xFF, 0xFF, 0, 0, 0x80, 0x3F, 2, 0, 0xC3, 0xA9];
        Assert.Equal(expected, message.Wire.ToArray());
    }

    [Theory]
    [InlineData("abc", 3)]
    [InlineData("äöü", 6)]
    [InlineData("日本", 6)]
    [InlineData("🚀", 4)]
    public void A_string_is_counted_in_utf8_bytes_not_characters(string text, int byteCount)
    {
        var message = Message.CreateWithoutId().AddString(text);

        // The 2 is the length prefix, which does not count itself: "abc" takes 5 bytes in all, and
        // the rocket, two UTF-16 units in C#, takes 6.
        Assert.Equal(2 + byteCount, message.PayloadLength);
        Assert.Equal(byteCount, BitConverter.ToUInt16(message.Payload[..2]));
        Assert.Equal(text, Message.ReadWithoutId(message.Payload).GetString());
    }

    [Fact]
    public void Reading_the_identifier_back_gives_the_written_one()
    {
        var written = Message.Create(MessageSendMode.Unreliable, ClientToServerMessageId.SyncVehicle).AddInt(5);

        var read = Message.Read(written.Wire, MessageSendMode.Unreliable);

        Assert.Equal((ushort)ClientToServerMessageId.SyncVehicle, read.Id);
        Assert.Equal(5, read.GetInt());
        // Reading the single integer must use up the payload, otherwise this call would report
        // left-over bytes.
        read.EnsureFullyRead();
    }

    /// <summary>
    /// In order: a prefix of 5 with one byte behind it, half a prefix, a lead byte without its
    /// continuation byte, an encoded surrogate, and a byte that never occurs in UTF-8. The last
    /// three have correct lengths, so the refusal has to come from decoding.
    /// </summary>
    public static TheoryData<byte[]> BrokenStrings => new()
    {
        { new byte[] { 5, 0, (byte)'a' } },
        { new byte[] { 1 } },
        { new byte[] { 2, 0, 0xC3, 0x28 } },
        { new byte[] { 3, 0, 0xED, 0xA0, 0x80 } },
        { new byte[] { 1, 0, 0xFF } },
    };

    [Theory]
    [MemberData(nameof(BrokenStrings))]
    public void A_short_or_invalid_utf8_string_is_refused(byte[] payload) =>
        Assert.Throws<MessageFormatException>(() => Message.ReadWithoutId(payload).GetString());

    [Fact]
    public void A_bool_other_than_0_or_1_is_refused() =>
        Assert.Throws<MessageFormatException>(() => Message.ReadWithoutId([2]).GetBool());

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_message_shorter_than_its_identifier_is_refused(int length) =>
        Assert.Throws<MessageFormatException>(() => Message.Read(new byte[length], MessageSendMode.Reliable));

    /// <summary>
    /// ä takes two bytes, so 40000 of them make 80000 bytes although the character count would fit
    /// the two-byte prefix.
    /// </summary>
    [Fact]
    public void A_string_longer_than_65535_utf8_bytes_cannot_be_written() =>
        Assert.Throws<ArgumentException>(() => Message.CreateWithoutId().AddString(new string('ä', 40000)));

    [Fact]
    public void A_message_cannot_grow_past_the_largest_payload()
    {
        // Two bytes are left for the length prefix, which brings the payload exactly to the
        // maximum; the next single byte has to fail.
        var message = Message.CreateWithoutId().AddString(new string('a', NetworkSettings.MaxMessageSize - 2));

        Assert.Equal(NetworkSettings.MaxMessageSize, message.PayloadLength);
        Assert.Throws<InvalidOperationException>(() => message.AddByte(0));
    }

    [Fact]
    public void A_received_message_is_read_only() =>
        Assert.Throws<InvalidOperationException>(() => Message.ReadWithoutId([1]).AddByte(1));

    /// <summary>
    /// The limit is inclusive: 1000 bytes still go unreliably and 1001 do not. Reliable messages
    /// ignore the limit, as the 5000-byte row shows.
    /// </summary>
    [Theory]
    [InlineData(MessageSendMode.Reliable, 5000, 1000, TransportKind.ReliableOrdered, NetworkSettings.DefaultChannel)]
    [InlineData(MessageSendMode.Unreliable, 1000, 1000, TransportKind.Unreliable, NetworkSettings.DefaultChannel)]
    [InlineData(MessageSendMode.Unreliable, 1001, 1000, TransportKind.ReliableOrdered, NetworkSettings.LargeStateChannel)]
    public void Unreliable_messages_too_large_for_one_datagram_go_reliably_on_their_own_channel(
        MessageSendMode mode, int length, int maxUnreliable, TransportKind kind, byte channel) =>
        Assert.Equal(new TransportChoice(kind, channel), NetworkSettings.Choose(mode, length, maxUnreliable));
}
