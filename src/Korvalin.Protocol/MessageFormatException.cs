namespace Korvalin.Protocol;

/// <summary>A received message is short, has bytes left over or holds a value its reader cannot accept.</summary>
public sealed class MessageFormatException : Exception
{
    public MessageFormatException()
    {
    }

    public MessageFormatException(string message)
        : base(message)
    {
    }

    public MessageFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
