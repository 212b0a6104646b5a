/*
 * Tests how vehicle motion is packed into compact messages: exact round trips, the error allowed
 * by quantising, splitting into parts, refusal of malformed parts, and tick order across the
 * 16-bit wrap. Most tests write through ClientMessages and read the wire bytes back, while the
 * splitting tests call MotionCodec.Parts directly. ReadSyncMotion and CheckSyncMotion must agree
 * on what they refuse, which is tested with generated bytes.
 */
using System.Numerics;
using CsCheck;
using Korvalin.Protocol;

namespace Korvalin.Server.Tests.Protocol;

public class MotionCodecTests
{
    [Fact]
    public void A_motion_reads_back_field_for_field()
    {
        var read = ClientMessages.ReadSyncMotion(Message.Read(ClientMessages.SyncMotion(PayloadCases.Motion).Wire, MessageSendMode.Unreliable));

        Assert.Equal((PayloadCases.Motion.Tick, PayloadCases.Motion.Stamp, PayloadCases.Motion.ChannelGeneration), (read.Tick, read.Stamp, read.ChannelGeneration));
        Assert.Equal((3, 1), (read.SegmentCount, read.FirstSegment));
        Assert.Equal(PayloadCases.Motion.Segments, read.Segments);
        Assert.Equal(PayloadCases.Motion.Channels, read.Channels);
    }

    [Fact]
    public void Quantised_values_stay_within_half_a_step_of_what_was_sent()
    {
        // A fixed seed makes the same 500 samples come up on each run, so a failure can be
        // repeated.
        var random = new Random(5);
        for (var n = 0; n < 500; n++)
        {
            var anchor = new Vector2(Next(random, 900_000), Next(random, 900_000));
            var sent = new SegmentMotion(anchor, Next(random, 720), new Vector2(Next(random, 500), Next(random, 500)), Next(random, 1000));
            // The second segment stays within 127 units of the first on each axis, because a
            // segment too far from the first of its part cannot share a message with it.
            var other = sent with { Position = anchor + new Vector2(Next(random, 127), Next(random, 127)), Rotation = Next(random, 360) };
            var read = ClientMessages.ReadSyncMotion(Message.Read(ClientMessages.SyncMotion(new VehicleMotion(1, 2, 3, 2, 0, [sent, other], [])).Wire, MessageSendMode.Unreliable));

            // Half a step on both axes gives a diagonal error of about 0.71 steps, which the
            // factor 1.5 rounds up to 0.75. The added 0.0625 is the spacing between neighbouring
            // floats near 900,000.
            Assert.InRange(Vector2.Distance(read.Segments[0].Position, sent.Position), 0, 0.5f / MotionCodec.PositionScale * 1.5f + 0.0625f);
            // Compares the offset between the segments, not their absolute positions, so the gap
            // has a far tighter bound than the anchor itself.
            Assert.InRange(Vector2.Distance(read.Segments[1].Position - read.Segments[0].Position, other.Position - anchor), 0, 0.01f);
            // Angles are compared the short way round, since a value just under 360 may be read
            // back as 0.
            Assert.InRange(MathF.Abs(DeltaAngle(read.Segments[1].Rotation, other.Rotation)), 0, (MotionCodec.RotationStep / 2) + 1e-3f);
            Assert.InRange(Vector2.Distance(read.Segments[0].Velocity, sent.Velocity), 0, 0.75f / MotionCodec.VelocityScale);
            Assert.InRange(MathF.Abs(read.Segments[0].AngularVelocity - sent.AngularVelocity), 0, (0.5f / MotionCodec.AngularVelocityScale) + 1e-3f);
        }
    }

    [Fact]
    public void The_largest_legal_vehicle_goes_in_one_datagram_of_a_discovered_path()
    {
        // Every cell of the 11 × 11 grid its own segment, with a dozen channels.
        var segments = Enumerable.Range(0, 121).Select(i => new SegmentMotion(new Vector2(i % 11, i / 11), i, Vector2.One, 5)).ToArray();
        var channels = new bool[12];

        // The budget takes off two identifiers and 8 more bytes from the 1431-byte datagram,
        // leaving room for what the relayed form adds around the part.
        var parts = MotionCodec.Parts(1, 1, 1, segments, channels, maxPartBytes: 1431 - (2 * Message.IdSize) - 8);
        // Assert.Single both proves that the 121 segments were not split and hands over the one
        // part to relay.
        var relayed = ServerMessages.SyncMotion(9, Assert.Single(parts));

        Assert.InRange(relayed.Wire.Length, 0, 1431);
    }

    [Fact]
    public void A_motion_splits_by_size_and_where_a_segment_is_too_far_from_its_part()
    {
        var near = Enumerable.Range(0, 30).Select(i => new SegmentMotion(new Vector2(i, 0), 0, Vector2.Zero, 0));
        var far = new SegmentMotion(new Vector2(5000, 0), 0, Vector2.Zero, 0);
        SegmentMotion[] segments = [.. near, far, .. near];

        var parts = MotionCodec.Parts(4, 5, 6, segments, [true], maxPartBytes: MotionCodec.PartBytes(20, 1));

        // The first 30 near segments split by size into 20 and 10. The one at x = 5000 gets a part
        // of its own, and the near ones after it start afresh at 31, because parts keep the
        // segment order.
        Assert.Equal([(0, 20), (20, 10), (30, 1), (31, 20), (51, 10)], parts.Select(p => (p.FirstSegment, p.Segments.Count)));
        // Each part repeats the total of 61 segments, the tick and the channels, so it can be read
        // without the others.
        Assert.All(parts, p => Assert.Equal((61, (ushort)4, true), (p.SegmentCount, p.Tick, p.Channels[0])));
        Assert.All(parts, p => Assert.InRange(ClientMessages.SyncMotion(p).PayloadLength, 0, MotionCodec.PartBytes(20, 1)));
    }

    [Theory]
    [InlineData(3, 2, 2)]
    [InlineData(0, 0, 1)]
    public void A_part_outside_its_vehicle_is_refused(byte total, byte first, byte count)
    {
        var message = Message.Create(MessageSendMode.Unreliable, ClientToServerMessageId.SyncMotion)
            .AddUShort(1).AddUShort(1).AddByte(1).AddByte(total).AddByte(first).AddByte(count).AddInt(0).AddInt(0)
            .AddBytes(new byte[MotionCodec.SegmentBytes * count]).AddByte(0);

        Assert.Throws<MessageFormatException>(() => ClientMessages.ReadSyncMotion(Message.Read(message.Wire, MessageSendMode.Unreliable)));
    }

    [Fact]
    public void A_channel_name_longer_than_the_table_allows_is_refused()
    {
        // The letter x is one byte in UTF-8, so the name is exactly one byte over the limit.
        var message = Message.Create(MessageSendMode.Reliable, ClientToServerMessageId.VehicleChannels).AddByte(1).AddByte(1).AddString(new string('x', VehicleChannels.MaxNameBytes + 1));

        Assert.Throws<MessageFormatException>(() => ClientMessages.ReadVehicleChannels(Message.Read(message.Wire, MessageSendMode.Reliable)));
    }

    [Fact]
    public void The_relay_check_refuses_exactly_what_the_reader_refuses()
    {
        // A real part, cut, lengthened or with one byte changed: the header counts and the lengths are what can go wrong.
        var wire = ClientMessages.SyncMotion(PayloadCases.Motion).Wire.ToArray();
        // The upper bound is inclusive, so the uncut message is generated too and both sides must
        // accept it.
        var cut = Gen.Int[0, wire.Length].Select(n => wire[..n]);
        var longer = Gen.Byte.Array[1, 4].Select(extra => wire.Concat(extra).ToArray());
        var changed = Gen.Select(Gen.Int[0, wire.Length - 1], Gen.Byte, (at, value) =>
        {
            var copy = wire.ToArray();
            copy[at] = value;
            return copy;
        });
        // Starts with a valid little-endian identifier so that the random bytes reach the motion
        // parsing.
        var noise = Gen.Byte.Array[0, 80].Select(bytes => new byte[] { (byte)ClientToServerMessageId.SyncMotion, 0 }.Concat(bytes).ToArray());

        Gen.OneOf(cut, longer, changed, noise).Sample(bytes =>
        {
            // The message is built anew for each call, since reading moves the position inside it.
            var read = Refuses(() => ClientMessages.ReadSyncMotion(Message.Read(bytes, MessageSendMode.Unreliable)));
            var checkedOnly = Refuses(() => ClientMessages.CheckSyncMotion(Message.Read(bytes, MessageSendMode.Unreliable)));
            return read == checkedOnly;
        }, iter: 5000);
    }

    /// <summary>
    /// The distance is taken modulo 65536: from 65535 to 2 is 3 steps forward, so 2 is newer. 32767
    /// is the largest forward distance tested, and equal ticks are not newer.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(5, 5, false)]
    [InlineData(2, 65535, true)]
    [InlineData(65535, 2, false)]
    [InlineData(32767, 0, true)]
    public void Ticks_order_across_the_wrap(int tick, int than, bool newer) => Assert.Equal(newer, TickOrder.IsNewer((ushort)tick, (ushort)than));

    /// <summary>
    /// Signed turn from a to b, from -180 to 180. For a = 350 and b = 10 the difference of -340
    /// becomes 20.
    /// </summary>
    private static float DeltaAngle(float a, float b)
    {
        var d = (b - a) % 360f;
        return d > 180 ? d - 360 : d < -180 ? d + 360 : d;
    }

    /// <summary>
    /// Counts just MessageFormatException as a refusal; any other exception escapes and fails the
    /// test, so a reader that crashes on bad bytes is not mistaken for one that refuses them.
    /// </summary>
    private static bool Refuses(Action read)
    {
        try
        {
            read();
            return false;
        }
        catch (MessageFormatException)
        {
            return true;
        }
    }

    /// <summary>
    /// Maps a random number from 0 up to 1 onto -range up to range.
    /// </summary>
    private static float Next(Random random, float range) => (float)((random.NextDouble() * 2) - 1) * range;
}
