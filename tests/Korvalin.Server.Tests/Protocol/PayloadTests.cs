/*
 * Checks the byte layout of protocol messages from both ends. The theories take cases from
 * PayloadCases, write each one, then hand the bytes, whole or damaged, back through Message.Read
 * and the case's own reader, which must reproduce them or throw MessageFormatException. The facts
 * pin exact bytes, identifier numbers and send modes, so a change to the wire format shows up
 * here. The last tests cover the connect payload, which is read without an identifier.
 */
using System.Numerics;
using Korvalin.Protocol;

namespace Korvalin.Server.Tests.Protocol;

public class PayloadTests
{
    [Theory]
    [MemberData(nameof(PayloadCases.AllData), MemberType = typeof(PayloadCases))]
    public void Every_message_reads_back_to_the_same_bytes(PayloadCase @case)
    {
        var written = @case.Write();

        var reread = @case.ReadAndRewrite(Message.Read(written.Wire, written.SendMode));

        Assert.Equal(written.Wire.ToArray(), reread.Wire.ToArray());
        Assert.Equal(written.SendMode, reread.SendMode);
    }

    [Theory]
    [MemberData(nameof(PayloadCases.AllData), MemberType = typeof(PayloadCases))]
    public void Every_truncation_of_a_message_is_refused(PayloadCase @case)
    {
        var wire = @case.Write().Wire.ToArray();

        // Cuts start at IdSize so that Message.Read still gets a whole identifier and the refusal
        // comes from the payload reader. A case without payload runs the loop zero times.
        for (var length = Message.IdSize; length < wire.Length; length++)
        {
            var truncated = Message.Read(wire.AsSpan(0, length), MessageSendMode.Reliable);
            Assert.Throws<MessageFormatException>(() => @case.ReadAndRewrite(truncated));
        }
    }

    [Theory]
    [MemberData(nameof(PayloadCases.AllData), MemberType = typeof(PayloadCases))]
    public void A_message_with_a_byte_left_over_is_refused(PayloadCase @case)
    {
        // A reader must consume the payload exactly; the extra zero would otherwise pass
        // unnoticed.
        byte[] wire = [.. @case.Write().Wire, 0];

        Assert.Throws<MessageFormatException>(() => @case.ReadAndRewrite(Message.Read(wire, MessageSendMode.Reliable)));
    }

    [Theory]
    [MemberData(nameof(PayloadCases.AllData), MemberType = typeof(PayloadCases))]
    public void A_reader_refuses_a_message_with_another_identifier(PayloadCase @case)
    {
        var wire = @case.Write().Wire.ToArray();
        // Flips one bit in the low byte of the identifier, so 2 becomes 66, while the payload
        // stays valid. Only the identifier can cause the refusal.
        wire[0] ^= 0x40;

        Assert.Throws<MessageFormatException>(() => @case.ReadAndRewrite(Message.Read(wire, MessageSendMode.Reliable)));
    }

    [Fact]
    public void A_vehicle_state_of_one_segment_and_no_inputs_is_14_bytes()
    {
        var state = new VehicleState([new SegmentPose(new Vector2(1f, 2f), 90f)], []);

        var message = ClientMessages.SyncVehicle(state);

        Assert.Equal(14, message.PayloadLength);
        // Little-endian: segment count 1, then the floats 1 (3F800000), 2 (40000000) and 90
        // (42B40000), then input count 0. That is 1 + 4 + 4 + 4 + 1 = 14, without the identifier.
        byte[] expected = [1, 0, 0, 0x80, 0x3F, 0, 0, 0, 0x40, 0, 0, 0xB4, 0x42, 0];
        Assert.Equal(expected, message.Payload.ToArray());
    }

    [Fact]
    public void A_vehicle_state_puts_each_rotation_after_its_position_and_each_state_after_its_name()
    {
        var read = ClientMessages.ReadSyncVehicle(Message.Read(ClientMessages.SyncVehicle(PayloadCases.Vehicle).Wire, MessageSendMode.Unreliable));

        // Compares values, not bytes: a writer that dropped a field would still rewrite identical
        // bytes.
        Assert.Equal(PayloadCases.Vehicle.Segments, read.Segments);
        Assert.Equal(PayloadCases.Vehicle.Inputs, read.Inputs);
    }

    [Fact]
    public void Only_vehicle_states_and_motions_go_unreliably()
    {
        // Walks the whole enum, so a new identifier is expected to be reliable unless it is named
        // here.
        Assert.All(Enum.GetValues<ClientToServerMessageId>(), id =>
            Assert.Equal(id is ClientToServerMessageId.SyncVehicle or ClientToServerMessageId.SyncMotion ? MessageSendMode.Unreliable : MessageSendMode.Reliable, ClientMessages.SendModeOf(id)));
        Assert.All(Enum.GetValues<ServerToClientMessageId>(), id =>
            Assert.Equal(id is ServerToClientMessageId.SyncVehicle or ServerToClientMessageId.SyncMotion ? MessageSendMode.Unreliable : MessageSendMode.Reliable, ServerMessages.SendModeOf(id)));
    }

    [Fact]
    public void Identifier_values_are_fixed()
    {
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11], Enum.GetValues<ClientToServerMessageId>().Select(v => (int)v));
        Assert.Equal(
            ["PlayerJoined", "SpawnVehicle", "DespawnVehicle", "SyncVehicle", "SyncBlock", "FireWeapon", "DestroyBlock", "RequestAsteroids", "SpawnAsteroid", "SyncAsteroid", "ChatMessage", "Kick", "VehicleChannels", "SyncMotion"],
            Enum.GetValues<ServerToClientMessageId>().OrderBy(v => (int)v).Select(v => v.ToString()));
    }

    [Fact]
    public void A_relayed_message_is_the_sender_id_followed_by_the_sender_payload()
    {
        var sent = ClientMessages.SyncBlock(513, true);

        // Relay puts 42 in front of the payload without parsing it, so the client's layout must
        // equal the rest of the server's typed message.
        var relayed = ServerMessages.Relay(ServerToClientMessageId.SyncBlock, 42, sent.Payload);

        Assert.Equal(ServerMessages.SyncBlock(42, 513, true).Wire.ToArray(), relayed.Wire.ToArray());
    }

    [Fact]
    public void A_vehicle_state_with_a_huge_input_count_is_refused()
    {
        // Identifier 2, no segments, then 255 inputs announced with bytes for just one ("a", on).
        var message = Message.Read([2, 0, 0, 255, 1, 0, (byte)'a', 1], MessageSendMode.Unreliable);

        Assert.Throws<MessageFormatException>(() => ClientMessages.ReadSyncVehicle(message));
    }

    [Fact]
    public void A_vehicle_state_over_255_segments_cannot_be_written()
    {
        // The count travels in one byte, where 256 would wrap to 0.
        var state = new VehicleState(Enumerable.Repeat(new SegmentPose(Vector2.Zero, 0f), 256).ToArray(), []);

        Assert.Throws<ArgumentException>(() => ClientMessages.SyncVehicle(state));
    }

    [Theory]
    [InlineData("Newbie7", null)]
    [InlineData("Ada", "token-123")]
    public void The_connect_payload_reads_back(string userName, string? token)
    {
        var written = new ConnectPayload(userName, token).Write();

        Assert.Null(written.Id);
        Assert.Equal(new ConnectPayload(userName, token), ConnectPayload.Read(Message.ReadWithoutId(written.Payload)));
    }

    [Fact]
    public void The_connect_payload_of_a_name_alone_is_one_string()
    {
        var written = new ConnectPayload("Ada").Write();

        // A two-byte length of 3, then the letters; a null token adds no bytes.
        Assert.Equal([3, 0, (byte)'A', (byte)'d', (byte)'a'], written.Wire.ToArray());
    }

    /// <summary>
    /// In order: nothing at all, a name shorter than its length says, one byte where a token's
    /// two-byte length should start, and a spare byte after a complete token.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 3, 0, (byte)'A' })]
    [InlineData(new byte[] { 1, 0, (byte)'A', 9 })]
    [InlineData(new byte[] { 1, 0, (byte)'A', 1, 0, (byte)'t', 0 })]
    public void A_broken_connect_payload_is_refused(byte[] payload) =>
        Assert.Throws<MessageFormatException>(() => ConnectPayload.Read(Message.ReadWithoutId(payload)));
}
