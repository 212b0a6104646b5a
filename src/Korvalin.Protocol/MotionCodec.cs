/*
 * Packs vehicle motion into scaled integers and restores it with small rounding losses. Parts cuts
 * a whole vehicle into pieces that AddVehicleMotion accepts, and GetVehicleMotion turns each piece
 * back into floats. SkipVehicleMotion walks the same layout without building anything, so a change
 * of layout has to be made in the writer, the reader, the skipper and PartBytes together. Channel
 * names travel apart from motion, through AddVehicleChannels and GetVehicleChannels; both forms
 * carry a generation byte.
 */
using System.Numerics;

namespace Korvalin.Protocol;

/// <summary>
/// The compact form of <see cref="VehicleMotion"/> and <see cref="VehicleChannels"/>. A motion part is a 16-byte
/// header (tick, stamp, channel generation, segment count, first segment, part count, the first segment's position
/// as two int32 in 1/1024 units), then 11 bytes per segment (position relative to the first as two int16 in 1/256
/// units, velocity as two int16 in 1/64 units per second, rotation in 12 bits of a turn and angular velocity in 12
/// signed bits of half degrees per second), then a channel count and the channel states as bits.
/// </summary>
public static class MotionCodec
{
    public const int HeaderBytes = 16;

    public const int SegmentBytes = 11;

    public const float PositionScale = 1024f;

    public const float OffsetScale = 256f;

    public const float VelocityScale = 64f;

    public const float AngularVelocityScale = 2f;

    /// <summary>Farthest a segment may lie from the first of its part, per axis, in units.</summary>
    public const float MaxOffset = short.MaxValue / OffsetScale;

    /// <summary>
    /// 32767 / 64, about 511.98 units per second per axis; Short clamps faster velocities to the
    /// range of a short instead of failing.
    /// </summary>
    public const float MaxSpeed = short.MaxValue / VelocityScale;

    /// <summary>
    /// 2047 is the largest signed 12-bit value, so at half-degree steps the limit is 1023.5 degrees
    /// per second.
    /// </summary>
    public const float MaxAngularSpeed = 2047 / AngularVelocityScale;

    /// <summary>
    /// One of 4096 steps in a turn, 0.087890625 degrees.
    /// </summary>
    public const float RotationStep = 360f / 4096;

    /// <summary>
    /// Keeps the scaled value inside an int: 2,000,000 × 1024 is 2,048,000,000, below int.MaxValue.
    /// Raising this limit or PositionScale can break the cast in Fixed.
    /// </summary>
    private const float MaxCoordinate = 2_000_000f;

    /// <summary>Bytes of one part with <paramref name="segments"/> segments and <paramref name="channels"/> channels.</summary>
    public static int PartBytes(int segments, int channels) => HeaderBytes + (SegmentBytes * segments) + 1 + ((channels + 7) / 8);

    public static Message AddVehicleMotion(this Message message, VehicleMotion motion)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(motion);
        var count = motion.Segments.Count;
        // Applies the same range rule as the reader, so a part that would be rejected on arrival
        // is refused here, before any byte is added.
        if (motion.SegmentCount is < 0 or > VehicleMotion.MaxSegments || motion.FirstSegment < 0 || motion.FirstSegment + count > motion.SegmentCount
            || motion.Channels.Count > VehicleMotion.MaxChannels)
        {
            throw new ArgumentException("The motion part lies outside its vehicle or has too many channels.", nameof(motion));
        }

        // Offsets are measured from this exact position, while the reader adds them to the rounded
        // one, so the roundings of anchor and offset both enter the result. A part without
        // segments has no anchor and writes zero.
        var anchor = count > 0 ? motion.Segments[0].Position : Vector2.Zero;
        message.AddUShort(motion.Tick).AddUShort(motion.Stamp).AddByte(motion.ChannelGeneration)
            .AddByte((byte)motion.SegmentCount).AddByte((byte)motion.FirstSegment).AddByte((byte)count)
            .AddInt(Fixed(anchor.X, PositionScale, MaxCoordinate)).AddInt(Fixed(anchor.Y, PositionScale, MaxCoordinate));
        foreach (var segment in motion.Segments)
        {
            var offset = segment.Position - anchor;
            // Short would silently clamp a larger offset and misplace the segment, so it throws
            // instead. The header is already in the message by then, so a message that failed here
            // cannot be used.
            if (MathF.Abs(offset.X) > MaxOffset || MathF.Abs(offset.Y) > MaxOffset)
            {
                throw new ArgumentException("A segment lies too far from the first of its part; split the motion with Parts.", nameof(motion));
            }

            message.AddUShort(Short(offset.X, OffsetScale)).AddUShort(Short(offset.Y, OffsetScale))
                .AddUShort(Short(segment.Velocity.X, VelocityScale)).AddUShort(Short(segment.Velocity.Y, VelocityScale));
            // Rounding can reach 4096 just below 360 degrees, and the mask turns that into 0, the
            // same angle. 90 degrees gives 1024, or 0x400.
            var turn = (int)MathF.Round(Wrap360(segment.Rotation) / RotationStep) & 0xFFF;
            // The mask keeps the low 12 bits of the two's complement value: -90 degrees per second
            // gives -180, stored as 0xF4C.
            var spin = (int)MathF.Round(Math.Clamp(Finite(segment.AngularVelocity), -MaxAngularSpeed, MaxAngularSpeed) * AngularVelocityScale) & 0xFFF;
            // Two 12-bit values share three bytes, the middle one holding the top four bits of
            // turn and the low four of spin. Turn 0x400 and spin 0xF4C become 0x00, 0xC4, 0xF4.
            message.AddByte((byte)turn).AddByte((byte)((turn >> 8) | ((spin & 0xF) << 4))).AddByte((byte)(spin >> 4));
        }

        message.AddByte((byte)motion.Channels.Count);
        // 32 bytes hold 256 bits, enough for the largest count one byte can express.
        Span<byte> bits = stackalloc byte[32];
        bits.Clear();
        for (var i = 0; i < motion.Channels.Count; i++)
        {
            // Lowest bit first: channel 9 is bit 1 of byte 1. The reader relies on the same order.
            if (motion.Channels[i]) bits[i / 8] |= (byte)(1 << (i % 8));
        }

        return message.AddBytes(bits[..((motion.Channels.Count + 7) / 8)]);
    }

    public static VehicleMotion GetVehicleMotion(this Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var tick = message.GetUShort();
        var stamp = message.GetUShort();
        var generation = message.GetByte();
        int total = message.GetByte();
        int first = message.GetByte();
        int count = message.GetByte();
        // The sum is done in int and cannot wrap. Equality is allowed, so a part may end at the
        // last segment and an empty vehicle passes with all three at zero.
        if (first + count > total)
        {
            throw new MessageFormatException($"A motion part of segments {first} to {first + count - 1} lies outside a vehicle of {total}.");
        }

        var anchor = new Vector2(message.GetInt() / PositionScale, message.GetInt() / PositionScale);
        // Checked before the array is allocated, so the count has to be backed by bytes in the
        // message.
        message.EnsureAvailable((long)SegmentBytes * count);
        var segments = new SegmentMotion[count];
        for (var i = 0; i < count; i++)
        {
            // The cast to short restores the sign before the division: 0xFF00 becomes -256 and
            // then -1 unit.
            var offset = new Vector2((short)message.GetUShort() / OffsetScale, (short)message.GetUShort() / OffsetScale);
            var velocity = new Vector2((short)message.GetUShort() / VelocityScale, (short)message.GetUShort() / VelocityScale);
            int b0 = message.GetByte(), b1 = message.GetByte(), b2 = message.GetByte();
            var turn = b0 | ((b1 & 0xF) << 8);
            var spin = (b1 >> 4) | (b2 << 4);
            // Extends the 12-bit sign: 0xF4C is 3916, minus 4096 gives -180, which is -90 degrees
            // per second.
            if (spin >= 0x800) spin -= 0x1000;
            segments[i] = new SegmentMotion(anchor + offset, turn * RotationStep, velocity, spin / AngularVelocityScale);
        }

        int channelCount = message.GetByte();
        message.EnsureAvailable((channelCount + 7) / 8);
        var channels = new bool[channelCount];
        var current = 0;
        for (var i = 0; i < channelCount; i++)
        {
            // A new byte is taken at every eighth channel; unused high bits of the last byte are
            // ignored.
            if (i % 8 == 0) current = message.GetByte();
            channels[i] = (current & (1 << (i % 8))) != 0;
        }

        return new VehicleMotion(tick, stamp, generation, total, first, segments, channels);
    }

    /// <summary>
    /// Passes over a motion part with every check <see cref="GetVehicleMotion"/> makes, building nothing: a relay
    /// that forwards the bytes as they came needs to know they are well formed, not what they say.
    /// </summary>
    public static void SkipVehicleMotion(this Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        // Tick, stamp and generation: 2 + 2 + 1 bytes.
        message.Skip(5);
        int total = message.GetByte();
        int first = message.GetByte();
        int count = message.GetByte();
        if (first + count > total)
        {
            throw new MessageFormatException($"A motion part of segments {first} to {first + count - 1} lies outside a vehicle of {total}.");
        }

        // The anchor's two ints, then the segments. Skip does the length check that the reader
        // makes with its getters and EnsureAvailable.
        message.Skip(8 + (SegmentBytes * count));
        int channelCount = message.GetByte();
        message.Skip((channelCount + 7) / 8);
    }

    /// <summary>
    /// Splits a vehicle's whole motion into parts of at most <paramref name="maxPartBytes"/> bytes each (at least one
    /// segment per part), starting a new part also where a segment lies beyond <see cref="MaxOffset"/> of the part's first.
    /// </summary>
    public static IReadOnlyList<VehicleMotion> Parts(ushort tick, ushort stamp, byte generation, IReadOnlyList<SegmentMotion> segments, IReadOnlyList<bool> channels, int maxPartBytes)
    {
        ArgumentNullException.ThrowIfNull(segments);
        ArgumentNullException.ThrowIfNull(channels);
        // Segments and channels beyond the limits are left out, and each part reports this capped
        // total, so AddVehicleMotion's count checks hold for what is returned.
        var total = Math.Min(segments.Count, VehicleMotion.MaxSegments);
        var channelList = channels.Count > VehicleMotion.MaxChannels ? channels.Take(VehicleMotion.MaxChannels).ToArray() : channels;
        // Every part repeats the full channel list, so its bytes come off the budget first. With
        // 480 bytes and 10 channels, (480 - 19) / 11 gives 41 segments. The minimum of 1 keeps the
        // loop advancing when the budget is smaller than the overhead.
        var perPart = Math.Max(1, (maxPartBytes - PartBytes(0, channelList.Count)) / SegmentBytes);
        var parts = new List<VehicleMotion>();
        var start = 0;
        // A vehicle without segments still yields one empty part, so its channel states are
        // carried.
        while (start < total || (total == 0 && parts.Count == 0))
        {
            // The part's first segment is also the anchor AddVehicleMotion will use, so passing
            // IsNear here means passing the distance check there.
            var anchor = total > 0 ? segments[start].Position : Vector2.Zero;
            var end = start + 1;
            while (end < total && end - start < perPart && IsNear(segments[end].Position, anchor)) end++;
            // Matters only for an empty vehicle, where start + 1 would lie past the total.
            end = Math.Min(end, total);
            parts.Add(new VehicleMotion(tick, stamp, generation, total, start, segments.Skip(start).Take(end - start).ToArray(), channelList));
            start = end;
            if (total == 0) break;
        }

        return parts;
    }

    public static Message AddVehicleChannels(this Message message, VehicleChannels channels)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(channels);
        if (channels.Names.Count > VehicleChannels.MaxNames || channels.Names.Any(n => System.Text.Encoding.UTF8.GetByteCount(n) > VehicleChannels.MaxNameBytes))
        {
            throw new ArgumentException($"A channel table holds at most {VehicleChannels.MaxNames} names of {VehicleChannels.MaxNameBytes} bytes.", nameof(channels));
        }

        message.AddByte(channels.Generation).AddByte((byte)channels.Names.Count);
        foreach (var name in channels.Names) message.AddString(name);
        return message;
    }

    public static VehicleChannels GetVehicleChannels(this Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var generation = message.GetByte();
        int count = message.GetByte();
        // Each name takes at least its two-byte length prefix, so the count is checked before the
        // array is allocated.
        message.EnsureAvailable(2L * count);
        var names = new string[count];
        for (var i = 0; i < count; i++)
        {
            names[i] = message.GetString();
            // The length prefix alone would permit 65,535 bytes, so the writer's name limit is
            // enforced again on reading.
            if (System.Text.Encoding.UTF8.GetByteCount(names[i]) > VehicleChannels.MaxNameBytes)
            {
                throw new MessageFormatException($"A channel name is longer than {VehicleChannels.MaxNameBytes} bytes.");
            }
        }

        return new VehicleChannels(generation, names);
    }

    /// <summary>
    /// Comparisons with NaN are false, so a segment with a non-finite coordinate ends up in a part
    /// of its own, where that coordinate is written as zero.
    /// </summary>
    private static bool IsNear(Vector2 position, Vector2 anchor) =>
        MathF.Abs(position.X - anchor.X) <= MaxOffset && MathF.Abs(position.Y - anchor.Y) <= MaxOffset;

    /// <summary>
    /// Finite has to run first because Math.Clamp passes NaN through. 1.5 at scale 1024 gives 1536.
    /// </summary>
    private static int Fixed(float value, float scale, float max) => (int)MathF.Round(Math.Clamp(Finite(value), -max, max) * scale);

    /// <summary>
    /// Clamps after scaling: a speed of 600 gives 38,400 and is stored as 32,767. Going through
    /// short keeps the sign bits, so -256 is stored as 0xFF00.
    /// </summary>
    private static ushort Short(float value, float scale) =>
        (ushort)(short)Math.Clamp(MathF.Round(Finite(value) * scale), short.MinValue, short.MaxValue);

    /// <summary>
    /// NaN and the infinities become 0, so that rounding and integer casts get a usable number.
    /// </summary>
    private static float Finite(float value) => float.IsFinite(value) ? value : 0;

    /// <summary>
    /// The remainder takes the sign of its dividend, so -90 stays -90 until 360 is added to give
    /// 270.
    /// </summary>
    private static float Wrap360(float degrees)
    {
        var wrapped = Finite(degrees) % 360f;
        return wrapped < 0 ? wrapped + 360f : wrapped;
    }
}
