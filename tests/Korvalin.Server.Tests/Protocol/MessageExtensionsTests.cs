/*
 * Pins the byte layout of the extension methods that add game values to a message, and checks that
 * their readers undo it. Most tests build a message without an identifier, compare its payload
 * with literal bytes, then pass it through Reread and compare the value. The rest feed bytes
 * straight to a reader, or expect a refusal.
 */
using System.Numerics;
using Korvalin.Protocol;

namespace Korvalin.Server.Tests.Protocol;

public class MessageExtensionsTests
{
    [Theory]
    [InlineData(-128, 0)]
    [InlineData(0, 128)]
    [InlineData(127, 255)]
    [InlineData(-1, 127)]
    public void SByte_is_written_offset_by_128_and_read_back(int value, int expectedByte)
    {
        // The stored byte is the value plus 128, so -128 becomes 0, -1 becomes 127 and 127 becomes
        // 255.
        var message = Message.CreateWithoutId().AddSByte((sbyte)value);

        Assert.Equal([(byte)expectedByte], message.Payload.ToArray());
        Assert.Equal(value, Reread(message).GetSByte());
    }

    [Fact]
    public void A_3_by_2_grid_is_written_as_its_sizes_then_rows()
    {
        var grid = new[,] { { 1, 2 }, { 3, 4 }, { 5, -6 } };

        var message = Message.CreateWithoutId().AddIntArray2D(grid);

        // One byte for each size, 3 and 2, then six four-byte little-endian integers row by row;
        // -6 is 0xFFFFFFFA and so ends the list as FA FF FF FF.
        byte[] expected = [3, 2, 1, 0, 0, 0, 2, 0, 0, 0, 3, 0, 0, 0, 4, 0, 0, 0, 5, 0, 0, 0, 0xFA, 0xFF, 0xFF, 0xFF];
        Assert.Equal(expected, message.Payload.ToArray());
        Assert.Equal(grid, Reread(message).GetIntArray2D());
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(360f, 0)]
    [InlineData(90f, 1)]
    [InlineData(180f, 2)]
    [InlineData(270f, 3)]
    public void Rotation_is_one_byte_per_quarter_turn(float degrees, int expectedByte)
    {
        var message = Message.CreateWithoutId().AddRotation(degrees);

        Assert.Equal([(byte)expectedByte], message.Payload.ToArray());
        // 360 degrees is written as byte 0 and reads back as 0, hence the remainder in the
        // expected value.
        Assert.Equal(degrees % 360f, Reread(message).GetRotation());
    }

    [Theory]
    [InlineData(4)]
    [InlineData(255)]
    public void Unknown_rotation_bytes_read_as_zero(int value) =>
        Assert.Equal(0f, Message.ReadWithoutId([(byte)value]).GetRotation());

    [Fact]
    public void Rotation_other_than_quarter_turns_cannot_be_written() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Message.CreateWithoutId().AddRotation(45f));

    [Fact]
    public void Vector2SByte_truncates_toward_zero()
    {
        var message = Message.CreateWithoutId().AddVector2SByte(new Vector2(-3.9f, 5.7f));

        // -3.9 is cut to -3 and stored as 125, and 5.7 is cut to 5 and stored as 133; rounding
        // would have given 124 and 134.
        Assert.Equal([125, 133], message.Payload.ToArray());
        Assert.Equal(new Vector2(-3, 5), Reread(message).GetVector2SByte());
    }

    [Fact]
    public void Vector2_is_two_little_endian_floats_and_Add_is_the_same()
    {
        var a = Message.CreateWithoutId().AddVector2(new Vector2(1f, -2.5f));
        var b = Message.CreateWithoutId().Add(new Vector2(1f, -2.5f));

        Assert.Equal([0, 0, 0x80, 0x3F, 0, 0, 0x20, 0xC0], a.Payload.ToArray());
        Assert.Equal(a.Payload.ToArray(), b.Payload.ToArray());
        Assert.Equal(new Vector2(1f, -2.5f), Reread(a).GetVector2());
    }

    [Fact]
    public void A_grid_whose_count_exceeds_the_bytes_left_is_refused_before_allocating()
    {
        // Sizes 255 by 255 claim 65025 integers, or 260100 bytes, while four bytes remain.
        var message = Message.ReadWithoutId([255, 255, 1, 2, 3, 4]);

        Assert.Throws<MessageFormatException>(() => message.GetIntArray2D());
    }

    private static Message Reread(Message written) => Message.ReadWithoutId(written.Payload);
}
