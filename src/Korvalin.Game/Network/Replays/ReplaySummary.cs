namespace Korvalin.Game.Network.Replays;

/// <summary>A replay file as the list shows it: its header, how many messages it holds, its length in seconds and who was in the room.</summary>
public sealed record ReplaySummary(ReplayHeader Header, int Records, double Duration, IReadOnlyList<string> Players);
