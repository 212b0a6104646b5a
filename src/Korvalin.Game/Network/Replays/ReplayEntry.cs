namespace Korvalin.Game.Network.Replays;

/// <summary>
/// One file of the replay folder: its summary when this game can play it, otherwise the reason it cannot
/// (<see cref="Problem"/>), which the list shows in its place.
/// </summary>
public sealed record ReplayEntry(string Path, DateTime ModifiedUtc, ReplaySummary? Summary, string? Problem)
{
    /// <summary>The file's name without its folder or extension.</summary>
    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);

    public bool CanPlay => Summary is not null;

    /// <summary>When it was recorded, or when the file was last written if it cannot say.</summary>
    public DateTime RecordedUtc => Summary?.Header.StartedUtc ?? ModifiedUtc;
}
