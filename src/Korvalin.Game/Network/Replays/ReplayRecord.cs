using Korvalin.Protocol;

namespace Korvalin.Game.Network.Replays;

/// <summary>
/// One message of a room as this client saw it, in the server's form: <paramref name="Time"/> seconds after the recording
/// began, its identifier and send mode and its payload.
/// </summary>
public sealed record ReplayRecord(double Time, ushort Id, MessageSendMode Mode, byte[] Payload)
{
    public Message ToMessage() => Message.Create(Mode, Id, Payload.Length + Message.IdSize).AddBytes(Payload);
}
