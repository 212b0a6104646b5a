using System.Buffers.Binary;
using System.Text;

namespace Korvalin.Protocol;

/// <summary>
/// One game message: an optional 16-bit identifier followed by primitive values, added and taken
/// back in the same order. A message is either being written (made by <c>Create</c>) or being read
/// (made by <c>Read</c>); getters throw <see cref="MessageFormatException"/> instead of reading past
/// the end, so a reader never trusts a count or a length it has not checked against the bytes left.
/// </summary>
public sealed class Message
{
    public const int IdSize = 2;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private byte[] _buffer;
    private readonly int _start;
    private int _end;
    private readonly int _payloadStart;
    private int _readPosition;
    private readonly bool _writable;

    private Message(byte[] buffer, int start, int end, int payloadStart, bool writable, MessageSendMode sendMode, ushort? id)
    {
        _buffer = buffer;
        _start = start;
        _end = end;
        _payloadStart = payloadStart;
        _readPosition = payloadStart;
        _writable = writable;
        SendMode = sendMode;
        Id = id;
    }

    public MessageSendMode SendMode { get; }

    /// <summary>The identifier, or null for a message without one (the connect payload).</summary>
    public ushort? Id { get; }

    /// <summary>The bytes to put on the wire: identifier (if any) and payload.</summary>
    public ReadOnlySpan<byte> Wire => _buffer.AsSpan(_start, _end - _start);

    /// <summary>The wire bytes as a segment of the underlying buffer, for transports that take arrays.</summary>
    public ArraySegment<byte> WireSegment => new(_buffer, _start, _end - _start);

    public ReadOnlySpan<byte> Payload => _buffer.AsSpan(_payloadStart, _end - _payloadStart);

    public int PayloadLength => _end - _payloadStart;

    /// <summary>Bytes not yet taken by a getter.</summary>
    public int UnreadLength => _end - _readPosition;

    public ReadOnlySpan<byte> UnreadPayload => _buffer.AsSpan(_readPosition, _end - _readPosition);

    public static Message Create(MessageSendMode sendMode, ushort id, int capacity = 32)
    {
        var buffer = new byte[Math.Max(capacity, IdSize)];
        BinaryPrimitives.WriteUInt16LittleEndian(buffer, id);
        return new Message(buffer, 0, IdSize, IdSize, writable: true, sendMode, id);
    }

    public static Message Create(MessageSendMode sendMode, ClientToServerMessageId id, int capacity = 32) =>
        Create(sendMode, (ushort)id, capacity);

    public static Message Create(MessageSendMode sendMode, ServerToClientMessageId id, int capacity = 32) =>
        Create(sendMode, (ushort)id, capacity);

    /// <summary>A message without identifier, as used for the connect payload.</summary>
    public static Message CreateWithoutId(int capacity = 32) =>
        new(new byte[Math.Max(capacity, 1)], 0, 0, 0, writable: true, MessageSendMode.Reliable, null);

    /// <summary>
    /// Wraps received wire bytes (identifier first) for reading, without copying them: the buffer must
    /// stay unchanged while the message is read.
    /// </summary>
    public static Message Read(byte[] buffer, int offset, int count, MessageSendMode sendMode)
    {
        CheckRange(buffer, offset, count);
        if (count < IdSize)
        {
            throw new MessageFormatException($"A message needs a {IdSize}-byte identifier; got {count} bytes.");
        }

        var id = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(offset, IdSize));
        return new Message(buffer, offset, offset + count, offset + IdSize, writable: false, sendMode, id);
    }

    public static Message Read(ReadOnlySpan<byte> wire, MessageSendMode sendMode) =>
        Read(wire.ToArray(), 0, wire.Length, sendMode);

    /// <summary>Wraps a received payload that has no identifier (the connect payload) for reading.</summary>
    public static Message ReadWithoutId(byte[] buffer, int offset, int count)
    {
        CheckRange(buffer, offset, count);
        return new Message(buffer, offset, offset + count, offset, writable: false, MessageSendMode.Reliable, null);
    }

    public static Message ReadWithoutId(ReadOnlySpan<byte> payload) => ReadWithoutId(payload.ToArray(), 0, payload.Length);

    public Message AddByte(byte value)
    {
        Reserve(1)[0] = value;
        return this;
    }

    public Message AddBool(bool value) => AddByte(value ? (byte)1 : (byte)0);

    public Message AddUShort(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);
        return this;
    }

    public Message AddInt(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);
        return this;
    }

    public Message AddFloat(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);
        return this;
    }

    /// <summary>Adds a ushort byte count, then the UTF-8 bytes of the text.</summary>
    public Message AddString(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var byteCount = Encoding.UTF8.GetByteCount(value);
        if (byteCount > ushort.MaxValue)
        {
            throw new ArgumentException($"A string holds at most {ushort.MaxValue} UTF-8 bytes; this one has {byteCount}.", nameof(value));
        }

        var span = Reserve(2 + byteCount);
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)byteCount);
        Encoding.UTF8.GetBytes(value, span[2..]);
        return this;
    }

    /// <summary>Adds raw bytes, as already encoded by another message.</summary>
    public Message AddBytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Reserve(bytes.Length));
        return this;
    }

    public Message Add(byte value) => AddByte(value);

    public Message Add(bool value) => AddBool(value);

    public Message Add(ushort value) => AddUShort(value);

    public Message Add(int value) => AddInt(value);

    public Message Add(float value) => AddFloat(value);

    public Message Add(string value) => AddString(value);

    public byte GetByte() => Take(1)[0];

    public bool GetBool() => Take(1)[0] switch
    {
        0 => false,
        1 => true,
        var other => throw new MessageFormatException($"A bool must be 0 or 1; got {other}."),
    };

    public ushort GetUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int GetInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public float GetFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public string GetString()
    {
        var byteCount = GetUShort();
        var bytes = Take(byteCount);
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            throw new MessageFormatException("A string is not valid UTF-8.", e);
        }
    }

    /// <summary>Passes over <paramref name="count"/> bytes, throwing as a getter would when fewer are left.</summary>
    public void Skip(int count) => Take(count);

    /// <summary>Throws unless a reader can take <paramref name="count"/> more bytes; readers call it before allocating.</summary>
    public void EnsureAvailable(long count)
    {
        if (count < 0 || count > UnreadLength)
        {
            throw new MessageFormatException($"The message needs {count} more bytes but has {UnreadLength} left.");
        }
    }

    /// <summary>Throws when bytes are left over: a message with trailing bytes is not the message its reader expects.</summary>
    public void EnsureFullyRead()
    {
        if (UnreadLength != 0)
        {
            throw new MessageFormatException($"The message has {UnreadLength} bytes left over.");
        }
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        EnsureAvailable(count);
        var span = _buffer.AsSpan(_readPosition, count);
        _readPosition += count;
        return span;
    }

    private Span<byte> Reserve(int count)
    {
        if (!_writable)
        {
            throw new InvalidOperationException("A received message is read-only.");
        }

        var newEnd = _end + count;
        if (newEnd - _start > NetworkSettings.MaxMessageSize)
        {
            throw new InvalidOperationException($"A message holds at most {NetworkSettings.MaxMessageSize} bytes.");
        }

        if (newEnd > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Min(Math.Max(_buffer.Length * 2, newEnd), NetworkSettings.MaxMessageSize));
        }

        var span = _buffer.AsSpan(_end, count);
        _end = newEnd;
        return span;
    }

    private static void CheckRange(byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (offset + count > buffer.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count), "The range lies outside the buffer.");
        }
    }
}
