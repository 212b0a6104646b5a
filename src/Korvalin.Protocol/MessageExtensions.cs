/*
 * Builds vectors, integer grids, signed bytes and quarter-turn rotations out of the primitive
 * adders and getters of Message. The Add methods return the message so that calls chain, and each
 * Get method must take the same bytes in the order its counterpart wrote them. Readers of vectors
 * and grids check the remaining length first, so a short message throws before a vector is partly
 * consumed or a grid is allocated.
 */
using System.Numerics;

namespace Korvalin.Protocol;

/// <summary>The game's own encodings on top of the primitive values.</summary>
public static class MessageExtensions
{
    public static Message AddVector2(this Message message, Vector2 value) => message.AddFloat(value.X).AddFloat(value.Y);

    public static Message Add(this Message message, Vector2 value) => message.AddVector2(value);

    public static Vector2 GetVector2(this Message message)
    {
        message.EnsureAvailable(8);
        var x = message.GetFloat();
        return new Vector2(x, message.GetFloat());
    }

    /// <summary>Byte n, byte m, then the n × m values row after row (first index outer).</summary>
    public static Message AddIntArray2D(this Message message, int[,] grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        int n = grid.GetLength(0), m = grid.GetLength(1);
        // Each dimension travels in one byte, so a larger grid is refused here, before anything
        // has been added to the message.
        if (n > byte.MaxValue || m > byte.MaxValue)
        {
            throw new ArgumentException($"A grid has at most {byte.MaxValue} entries in each dimension; got {n} × {m}.", nameof(grid));
        }

        message.AddByte((byte)n).AddByte((byte)m);
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < m; j++)
            {
                message.AddInt(grid[i, j]);
            }
        }

        return message;
    }

    public static int[,] GetIntArray2D(this Message message)
    {
        message.EnsureAvailable(2);
        int n = message.GetByte(), m = message.GetByte();
        // The long factor widens the product, and the check comes before the allocation: a header
        // of 255 × 255 demands 260,100 bytes behind it or throws.
        message.EnsureAvailable(4L * n * m);
        var grid = new int[n, m];
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < m; j++)
            {
                grid[i, j] = message.GetInt();
            }
        }

        return grid;
    }

    /// <summary>One byte holding value + 128, modulo 256.</summary>
    public static Message AddSByte(this Message message, sbyte value) => message.AddByte(ToOffsetByte(value));

    /// <summary>
    /// Undoes the shift of 128: byte 0 gives -128, 128 gives 0 and 255 gives 127.
    /// </summary>
    public static sbyte GetSByte(this Message message) => (sbyte)(message.GetByte() - 128);

    /// <summary>0, 90, 180, 270 (or 360) degrees as one byte.</summary>
    public static Message AddRotation(this Message message, float degrees) => message.AddByte(degrees switch
    {
        0f or 360f => 0,
        90f => 1,
        180f => 2,
        270f => 3,
        _ => throw new ArgumentOutOfRangeException(nameof(degrees), degrees, "Only 0, 90, 180, 270 and 360 degrees can be written."),
    });

    /// <summary>
    /// Codes other than 1, 2 and 3 read as 0 degrees instead of throwing; 360 degrees is written as
    /// 0 and so comes back as 0.
    /// </summary>
    public static float GetRotation(this Message message) => message.GetByte() switch
    {
        1 => 90f,
        2 => 180f,
        3 => 270f,
        _ => 0f,
    };

    /// <summary>x and y, each truncated toward zero and written as by <see cref="AddSByte"/>.</summary>
    public static Message AddVector2SByte(this Message message, Vector2 value) =>
        message.AddByte(ToOffsetByte((int)value.X)).AddByte(ToOffsetByte((int)value.Y));

    public static Vector2 GetVector2SByte(this Message message)
    {
        message.EnsureAvailable(2);
        var x = message.GetSByte();
        return new Vector2(x, message.GetSByte());
    }

    /// <summary>
    /// The mask wraps values outside the sbyte range: 5 becomes 133, while 200 becomes 328 and then
    /// 72, which reads back as -56.
    /// </summary>
    private static byte ToOffsetByte(int value) => (byte)((value + 128) & 0xFF);
}
