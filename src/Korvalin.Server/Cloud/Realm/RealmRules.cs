namespace Korvalin.Server.Cloud.Realm;

/// <summary>The bounds of the realm economy that are the server's own choice rather than content.</summary>
public sealed class RealmRules
{
    /// <summary>The most one operation may trade or move.</summary>
    public int MaxQuantity { get; set; } = 100_000;

    /// <summary>The most of one item one storage may hold, and of one block the inventory.</summary>
    public long MaxStack { get; set; } = 1_000_000;

    /// <summary>The most a station storage may hold in all.</summary>
    public long MaxStationStorage { get; set; } = 1_000_000;

    /// <summary>
    /// What one drill can mine per second, generously: a drill clears at most a few cells per physics step and only
    /// while it presses into rock, so real mining stays well below this.
    /// </summary>
    public double DrillUnitsPerSecond { get; set; } = 40;

    /// <summary>The longest time mining is credited for in one deposit; a longer flight still deposits only this much.</summary>
    public TimeSpan MaxMiningTime { get; set; } = TimeSpan.FromHours(2);

    /// <summary>How long the first answer to a request id is kept for retries.</summary>
    public TimeSpan RequestMemory { get; set; } = TimeSpan.FromDays(2);

    public long StartingCredits { get; set; } = 250;

    public long MaxCredits { get; set; } = 1_000_000;
}
