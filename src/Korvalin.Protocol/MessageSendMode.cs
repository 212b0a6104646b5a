namespace Korvalin.Protocol;

/// <summary>How a message travels: reliable messages arrive once and in order, unreliable ones may be lost.</summary>
public enum MessageSendMode
{
    Unreliable,
    Reliable,
}
