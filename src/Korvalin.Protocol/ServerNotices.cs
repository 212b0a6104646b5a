namespace Korvalin.Protocol;

/// <summary>Writers and readers of the transport notices a game server sends.</summary>
public static class ServerNotices
{
    public static Message ClientDisconnected(ushort clientId) =>
        Message.Create(MessageSendMode.Reliable, (ushort)ServerNoticeId.ClientDisconnected).AddUShort(clientId);

    public static ushort ReadClientDisconnected(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Id != (ushort)ServerNoticeId.ClientDisconnected)
        {
            throw new MessageFormatException($"Expected a client-disconnected notice; got identifier {message.Id?.ToString() ?? "none"}.");
        }

        var clientId = message.GetUShort();
        message.EnsureFullyRead();
        return clientId;
    }

    /// <summary>The reason text a server attaches to a refused connection or a dropped one.</summary>
    public static byte[] Reason(string reason) => Message.CreateWithoutId().AddString(reason).Wire.ToArray();

    /// <summary>Reads a reason written by <see cref="Reason"/>; anything else gives null.</summary>
    public static string? ReadReason(ReadOnlySpan<byte> data)
    {
        try
        {
            var message = Message.ReadWithoutId(data);
            var reason = message.GetString();
            message.EnsureFullyRead();
            return reason;
        }
        catch (MessageFormatException)
        {
            return null;
        }
    }
}
