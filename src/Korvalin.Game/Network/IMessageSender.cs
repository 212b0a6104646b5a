using Korvalin.Protocol;

namespace Korvalin.Game.Network;

/// <summary>The connection the client messages go out through (the messaging client once connected).</summary>
public interface IMessageSender
{
    bool IsConnected { get; }

    void Send(Message message);
}
