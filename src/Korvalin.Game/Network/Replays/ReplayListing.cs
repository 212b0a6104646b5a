namespace Korvalin.Game.Network.Replays;

/// <summary>The replay list: the entries read (newest first), how many replay files the folder holds, and why it could not be read, if so.</summary>
public sealed record ReplayListing(IReadOnlyList<ReplayEntry> Entries, int FileCount, string? Problem = null);
