/*
 * Exercises LogFile.Open and Write against a temporary data folder. With a null path, Open makes a
 * new file per run in the logs folder and prunes old runs; with a path, it appends to that file.
 * When the file cannot be opened it returns null and gives the reason through its out parameter.
 */
using Korvalin.Desktop;
using Korvalin.Engine.Diagnostics;

namespace Korvalin.Desktop.Tests;

public sealed class LogFileTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("korvalin-logs-");

    public void Dispose() => _data.Delete(true);

    private string Logs => Path.Combine(_data.FullName, LogFile.FolderName);

    [Fact]
    public void Each_run_gets_a_new_file_and_only_the_newest_runs_are_kept()
    {
        var start = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        Directory.CreateDirectory(Logs);
        File.WriteAllText(Path.Combine(Logs, "notes.txt"), "not a run log");
        // The assertions below fix the numbers: KeptRuns is 5, so runs 0 to 7 are written and 3 to
        // 7 remain.
        for (var run = 0; run < LogFile.KeptRuns + 3; run++)
        {
            // Each run starts a minute later, which keeps the files apart and in order. The using
            // closes a file before the next Open prunes.
            using var file = LogFile.Open(_data.FullName, null, start.AddMinutes(run), out var problem);
            Assert.NotNull(file);
            file.Write(LogLevel.Warning, "run " + run);
        }

        // Sorting by name must equal sorting by age, since kept[0] is read as the oldest run and
        // kept[^1] as the newest.
        var kept = Directory.GetFiles(Logs, LogFile.Prefix + "*").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(LogFile.KeptRuns, kept.Length);
        Assert.Contains("WARNING run 7", File.ReadAllText(kept[^1]), StringComparison.Ordinal);
        Assert.Contains("WARNING run 3", File.ReadAllText(kept[0]), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Logs, "notes.txt")));
    }

    [Fact]
    public void A_named_file_is_appended_to_and_lines_carry_time_level_and_stack()
    {
        // The folder "mine" does not exist yet, so Open has to create it.
        var path = Path.Combine(_data.FullName, "mine", "game.log");
        for (var run = 0; run < 2; run++)
        {
            using var file = LogFile.Open(_data.FullName, path, DateTime.UtcNow, out _);
            file!.Write(new LogEntry(LogLevel.Error, "boom " + run, "   at Somewhere()", 0));
        }

        var lines = File.ReadAllLines(path);
        // Two runs write two lines each, a message and its stack; a file that was overwritten
        // would hold only two.
        Assert.Equal(4, lines.Length);
        // The level is padded to the seven letters of WARNING, so ERROR is followed by three
        // spaces.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ERROR   boom 0$", lines[0]);
        Assert.Equal("   at Somewhere()", lines[1]);
        Assert.EndsWith("boom 1", lines[2], StringComparison.Ordinal);
        // With a named file, the default logs folder is not even created.
        Assert.False(Directory.Exists(Logs));
    }

    [Fact]
    public void An_unwritable_place_gives_no_file_and_a_reason()
    {
        // A plain file stands where a folder is needed, so opening fails whatever permissions the
        // test runs with.
        var blocker = Path.Combine(_data.FullName, "file");
        File.WriteAllText(blocker, "");
        Assert.Null(LogFile.Open(_data.FullName, Path.Combine(blocker, "game.log"), DateTime.UtcNow, out var problem));
        Assert.NotEmpty(problem);
    }
}
