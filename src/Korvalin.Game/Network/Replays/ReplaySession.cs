namespace Korvalin.Game.Network.Replays;

/// <summary>
/// The replay a host is watching, kept by the host across the replay scene's reloads: going back in a replay plays it
/// again from its start up to the new time.
/// </summary>
public sealed class ReplaySession(string path, ReplayHeader header, IReadOnlyList<ReplayRecord> records)
{
    public const string GoneText = "The replay is no longer there: it was moved or deleted.";

    public string Path { get; } = path;

    public ReplayHeader Header { get; } = header;

    public IReadOnlyList<ReplayRecord> Records { get; } = records;

    /// <summary>Where the next showing starts, in seconds.</summary>
    public double StartAt { get; set; }

    public float Speed { get; set; } = 1;

    public bool Paused { get; set; }

    /// <summary>The pilot the camera followed, kept across a jump back.</summary>
    public string? Following { get; set; }

    /// <summary>True while the scene is built again for a jump back: it shows at once, without a fade in.</summary>
    public bool Reloading { get; set; }

    /// <summary>Reads <paramref name="path"/>; a file this game cannot play throws <see cref="ReplayFormatException"/> with the reason.</summary>
    public static ReplaySession Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            using var stream = File.OpenRead(path);
            var (header, records) = ReplayFile.Read(stream);
            return new ReplaySession(path, header, records);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ReplayFormatException(GoneText, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException("The replay could not be read: " + e.Message, e);
        }
    }
}
