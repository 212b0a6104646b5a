namespace Korvalin.Protocol;

/// <summary>Delivery and channel for one outgoing message.</summary>
public readonly record struct TransportChoice(TransportKind Kind, byte Channel);
