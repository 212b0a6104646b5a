using System.Globalization;
using Korvalin.Engine.Diagnostics;

namespace Korvalin.Desktop;

/// <summary>
/// The game's log on disk: one file per run in the data folder's "logs", the newest few runs kept, or a file the
/// player names. Lines are flushed as they come, so the file is complete even when the process is killed.
/// Safe to write from any thread.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FolderName = "logs";
    public const string Prefix = "korvalin-";
    public const string Extension = ".log";
    public const int KeptRuns = 5;

    private readonly Lock _gate = new();
    private StreamWriter? _writer;

    private LogFile(string path, StreamWriter writer) => (FilePath, _writer) = (path, writer);

    public string FilePath { get; }

    /// <summary>
    /// Opens this run's log: <paramref name="explicitPath"/> when given (appended to), else a new file in the data
    /// folder's logs, dropping the oldest beyond <see cref="KeptRuns"/>. Null with the reason when it cannot be written.
    /// </summary>
    public static LogFile? Open(string dataDirectory, string? explicitPath, DateTime utcNow, out string problem)
    {
        problem = "";
        var folder = Path.Combine(dataDirectory, FolderName);
        var path = explicitPath is { Length: > 0 }
            ? Path.GetFullPath(explicitPath)
            : Path.Combine(folder, Prefix + utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId + Extension);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            var file = new LogFile(path, new StreamWriter(stream) { AutoFlush = true });
            if (explicitPath is not { Length: > 0 }) Prune(folder, KeptRuns);
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Deletes all but the <paramref name="keep"/> newest run logs of the folder (their names sort by start time).</summary>
    public static void Prune(string folder, int keep)
    {
        var runs = Directory.GetFiles(folder, Prefix + "*" + Extension).Order(StringComparer.Ordinal).ToList();
        foreach (var old in runs.Take(Math.Max(0, runs.Count - keep)))
        {
            try
            {
                File.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another running game may still hold it; it goes next time.
            }
        }
    }

    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        Write(entry.Level, entry.Message, entry.StackTrace);
    }

    public void Write(LogLevel level, string message, string? stackTrace = null)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {level.ToString().ToUpperInvariant(),-7} {message}");
                if (stackTrace is { Length: > 0 }) _writer.WriteLine(stackTrace);
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the lines still reach standard error.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
