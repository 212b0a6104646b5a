namespace Korvalin.Game.Network.Rooms;

/// <summary>The server addresses the executable was started with (command line and environment), for one host.</summary>
public sealed record AddressOverrides
{
    public string? MasterFlag { get; init; }

    public string? MasterEnvironment { get; init; }

    public string? CloudFlag { get; init; }

    public string? CloudEnvironment { get; init; }
}
