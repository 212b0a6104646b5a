using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Korvalin.Engine.Persistence;

/// <summary>Writes files so that a crash leaves either the old or the new content, never half of one.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string content) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(content));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// Removes the temporary files of writes that never finished (the process was killed between
    /// writing and renaming), in the folder and below. A file whose writer is still running is left
    /// alone unless it is older than <paramref name="staleAfter"/>, since process ids are reused.
    /// Returns the number of files removed.
    /// </summary>
    public static int RemoveLeftovers(string directory, TimeSpan? staleAfter = null)
    {
        if (!Directory.Exists(directory)) return 0;
        var stale = staleAfter ?? TimeSpan.FromHours(1);
        var removed = 0;
        IEnumerable<string> candidates;
        try
        {
            candidates = Directory.EnumerateFiles(directory, ".*.tmp", new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, IgnoreInaccessible = true, AttributesToSkip = 0 });
            foreach (var file in candidates.ToList())
            {
                if (!IsLeftover(file, stale)) continue;
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (IOException)
                {
                    // Held open by someone: it will be looked at again next start.
                }
                catch (UnauthorizedAccessException)
                {
                }
            }
        }
        catch (IOException)
        {
        }

        return removed;
    }

    /// <summary>A temporary file of <see cref="WriteAllBytes"/>: ".NAME.PID.GUID.tmp", whose writer is gone or which is stale.</summary>
    private static bool IsLeftover(string path, TimeSpan stale)
    {
        var name = Path.GetFileName(path);
        var parts = name[..^".tmp".Length].Split('.');
        if (parts.Length < 4 || parts[0].Length != 0) return false;
        if (!Guid.TryParseExact(parts[^1], "N", out _)) return false;
        if (!int.TryParse(parts[^2], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) return false;
        if (DateTime.UtcNow - File.GetLastWriteTimeUtc(path) > stale) return true;
        return pid != Environment.ProcessId && !IsRunning(pid);
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
