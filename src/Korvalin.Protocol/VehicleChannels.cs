namespace Korvalin.Protocol;

/// <summary>
/// The names of a vehicle owner's input channels, in the order in which motion messages carry their states.
/// A new generation replaces the table; motion of another generation leaves the channels alone.
/// </summary>
public sealed record VehicleChannels(byte Generation, IReadOnlyList<string> Names)
{
    public const int MaxNames = VehicleMotion.MaxChannels;

    /// <summary>Longest channel name sent, in UTF-8 bytes; channel names are short words.</summary>
    public const int MaxNameBytes = 64;
}
