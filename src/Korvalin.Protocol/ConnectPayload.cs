namespace Korvalin.Protocol;

/// <summary>
/// What a client presents when it connects: its user name, and optionally the room token the master
/// handed to the room's creator, which proves ownership. A payload of the name alone stays valid.
/// </summary>
public sealed record ConnectPayload(string UserName, string? RoomToken = null)
{
    public Message Write()
    {
        var message = Message.CreateWithoutId().AddString(UserName);
        if (RoomToken is not null)
        {
            message.AddString(RoomToken);
        }

        return message;
    }

    public static ConnectPayload Read(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var userName = message.GetString();
        string? token = message.UnreadLength > 0 ? message.GetString() : null;
        message.EnsureFullyRead();
        return new ConnectPayload(userName, token);
    }
}
