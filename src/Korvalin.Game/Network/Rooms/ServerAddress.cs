namespace Korvalin.Game.Network.Rooms;

/// <summary>
/// A resolved server address: scheme, host and port without a trailing slash, where it came from (for the log),
/// and the problem with a given address that was replaced by the local servers' one.
/// </summary>
public sealed record ServerAddress(string Url, string Source, ServerAddressKind Kind, string? Error)
{
    /// <summary>True when the address is the game's own local servers, which the executable starts.</summary>
    public bool IsLocal => Kind == ServerAddressKind.Local;
}
