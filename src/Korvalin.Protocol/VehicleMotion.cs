namespace Korvalin.Protocol;

/// <summary>
/// A vehicle's motion at one of its owner's network ticks: the segments
/// <see cref="FirstSegment"/> … <see cref="FirstSegment"/> + count − 1 of the <see cref="SegmentCount"/> the vehicle has,
/// and the on states of the owner's input channels, indexed by the channel table of generation
/// <see cref="ChannelGeneration"/> (sent apart, reliably, once per change). A large vehicle's motion goes as
/// several such parts of the same tick, each one datagram that is useful on its own.
/// </summary>
/// <param name="Tick">The sender's network tick number; wraps at 65536, so compare with <see cref="TickOrder"/>.</param>
/// <param name="Stamp">When the poses were taken, in milliseconds of the clock shared through the server, modulo 65536.</param>
public sealed record VehicleMotion(
    ushort Tick,
    ushort Stamp,
    byte ChannelGeneration,
    int SegmentCount,
    int FirstSegment,
    IReadOnlyList<SegmentMotion> Segments,
    IReadOnlyList<bool> Channels)
{
    public const int MaxSegments = byte.MaxValue;

    public const int MaxChannels = byte.MaxValue;
}
