using Korvalin.Engine.Objects;

namespace Korvalin.Game.Network.Replays;

/// <summary>
/// The replay files of the data folder: listed newest first, each with its summary or the reason it cannot be played,
/// and deleted one at a time. Only files of the replay folder with the replay extension are ever touched. Listing
/// touches no game state, so it may run on any thread.
/// </summary>
public static class ReplayLibrary
{
    /// <summary>The most files the list reads at once; older ones stay on disk and are counted.</summary>
    public const int MaxListed = 100;

    /// <summary>The replays of <paramref name="host"/>'s data folder (none when it has no data folder).</summary>
    public static ReplayListing List(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return List(ReplayFile.Directory(host));
    }

    /// <summary>The replays in <paramref name="folder"/>, newest first; a missing folder holds none.</summary>
    public static ReplayListing List(string? folder, int maxListed = MaxListed)
    {
        if (folder is null || !Directory.Exists(folder)) return new ReplayListing([], 0);
        FileInfo[] files;
        try
        {
            files = new DirectoryInfo(folder).GetFiles("*" + ReplayFile.Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReplayListing([], 0, "The replay folder cannot be read: " + e.Message);
        }

        var newest = files.OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).Take(Math.Max(0, maxListed));
        var entries = newest.Select(f => Inspect(f.FullName))
            .OrderByDescending(e => e.RecordedUtc)
            .ThenBy(e => e.Name, StringComparer.Ordinal)
            .ToList();
        return new ReplayListing(entries, files.Length);
    }

    /// <summary>Reads what the list shows of one file; a file this game cannot play gets the reason instead.</summary>
    public static ReplayEntry Inspect(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var modified = DateTime.UtcNow;
        try
        {
            modified = File.GetLastWriteTimeUtc(path);
            // A large buffer: the summary reads the file from end to end.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
            return new ReplayEntry(path, modified, ReplayFile.ReadSummary(stream), null);
        }
        catch (ReplayFormatException e)
        {
            return new ReplayEntry(path, modified, null, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ReplayEntry(path, modified, null, "This replay cannot be read: " + e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever else a damaged file makes the reader throw, it costs that file its row's Watch button, never the list.
            return new ReplayEntry(path, modified, null, "This replay is damaged: " + e.Message);
        }
    }

    /// <summary>
    /// Deletes one replay of <paramref name="folder"/>; null when it is gone, otherwise why it could not be deleted.
    /// A path outside the folder, or of another kind of file, is refused.
    /// </summary>
    public static string? Delete(string? folder, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (folder is null) return "There is no replay folder.";
        var full = Path.GetFullPath(path);
        var inside = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(inside, StringComparison.Ordinal) || Path.GetDirectoryName(full) + Path.DirectorySeparatorChar != inside
            || !full.EndsWith(ReplayFile.Extension, StringComparison.OrdinalIgnoreCase))
        {
            return "Only replays in the replay folder can be deleted.";
        }

        try
        {
            File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "The replay could not be deleted: " + e.Message;
        }
    }
}
