namespace Korvalin.Protocol;

/// <summary>Order of wrapping 16-bit tick numbers: a tick is newer than another when it lies less than half the range ahead.</summary>
public static class TickOrder
{
    public static bool IsNewer(ushort tick, ushort than) => tick != than && (ushort)(tick - than) < 0x8000;

    /// <summary>How many ticks <paramref name="tick"/> lies after <paramref name="than"/> (negative when before).</summary>
    public static int Distance(ushort tick, ushort than) => (short)(ushort)(tick - than);
}
