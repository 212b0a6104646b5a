namespace Korvalin.Benchmarks.Relay;

/// <summary>A relay server's memory figures at one moment: bytes allocated so far, first-generation collections and time paused.</summary>
internal readonly record struct MemoryStats(long Allocated, int Collections, TimeSpan Paused)
{
    public static MemoryStats operator -(MemoryStats after, MemoryStats before) =>
        new(after.Allocated - before.Allocated, after.Collections - before.Collections, after.Paused - before.Paused);
}
