namespace Korvalin.Protocol;

/// <summary>The delivery a transport uses for one message.</summary>
public enum TransportKind
{
    Unreliable,
    ReliableOrdered,
}
