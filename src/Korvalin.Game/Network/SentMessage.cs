using Korvalin.Protocol;

namespace Korvalin.Game.Network;

/// <summary>A client message as it was handed to the network controller, and whether it went out.</summary>
public sealed record SentMessage(ClientToServerMessageId Id, Message Message, bool WasSent);
