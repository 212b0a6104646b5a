namespace Korvalin.Game.Network;

/// <summary>Makes the messaging client of each game scene; registered with the host by whoever provides the transport.</summary>
public interface INetworkClientFactory
{
    INetworkClient Create();
}
