/*
 * Tests how a folder of replay files is summarised, listed, cleaned up and added to, against real
 * files on disk. The tests build replay bytes with ReplayFiles, put them in a temporary folder and
 * then read them back through ReplayFile or ReplayLibrary, so what they check is what a later
 * reader would find. The last two go through ReplayRecorder, which has to pick a free file name
 * before it writes. The shared state is the folder path, which is unique to the test instance and
 * whose parent is removed in Dispose.
 */
using Korvalin.Game.Network.Replays;
using Korvalin.Protocol;

namespace Korvalin.Game.Tests.Network.Replays;

/// <summary>The replay folder as the list reads it: summaries, reasons for files that cannot be played, order and deleting.</summary>
public sealed class ReplayLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID keeps parallel or repeated cases
    /// apart. The replay folder sits one level below the unique directory, which leaves room for a
    /// test to put a file beside it and still have it cleaned up.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "korvalin-replays-" + Guid.NewGuid().ToString("N"), ReplayFile.Folder);

    public void Dispose()
    {
        // Deletes the unique parent and not just the replay folder, because the
        // "../outside.replay" case writes there. The existence check covers a test that ends
        // before anything was written.
        var parent = Path.GetDirectoryName(_folder)!;
        if (Directory.Exists(parent)) Directory.Delete(parent, recursive: true);
    }

    [Fact]
    public void A_summary_gives_the_length_the_pilots_and_the_whole_records_of_a_file_cut_short()
    {
        // The room brings four records ending at 65 s, and the join at 70 s is the fifth. Cutting
        // one byte spoils that fifth record alone, so the summary must give 4 records and 65 s,
        // not 5 and 70. Bo is still named because the room's own records already have him.
        var records = ReplayFiles.Room(length: 65).Append(ReplayFiles.Record(70, ServerMessages.PlayerJoined(2, "Bo"))).ToList();
        var bytes = ReplayFiles.Bytes(ReplayFiles.Header(), records);

        // The last record loses its final byte, as in a crash while writing.
        var summary = ReplayFile.ReadSummary(new MemoryStream(bytes[..^1]));

        Assert.Equal(4, summary.Records);
        Assert.Equal(65, summary.Duration);
        Assert.Equal(["Ada", "Bo"], summary.Players);
        Assert.Equal("Test room", summary.Header.RoomName);
        Assert.Equal("1:05", ReplaysPanel.LengthText(summary.Duration));
    }

    /// <summary>
    /// The times run 0, 8, 3, 9. Reading stops at the step from 8 back to 3, so two records and 8 s
    /// remain. The record at 9 is not picked up again although it is later than 8, and Mallory, who
    /// joins in the refused record, is not among the players. Summary and full read must agree, or
    /// the list would promise a length that playback does not have.
    /// </summary>
    [Fact]
    public void A_record_whose_time_runs_backwards_ends_what_is_read_in_the_summary_as_in_the_showing()
    {
        var records = new[]
        {
            ReplayFiles.Record(0, ServerMessages.PlayerJoined(1, "Ada")),
            ReplayFiles.Record(8, ServerMessages.ChatMessage(1, "one")),
            ReplayFiles.Record(3, ServerMessages.PlayerJoined(2, "Mallory")),
            ReplayFiles.Record(9, ServerMessages.ChatMessage(1, "two")),
        };
        var bytes = ReplayFiles.Bytes(ReplayFiles.Header(), records);

        var summary = ReplayFile.ReadSummary(new MemoryStream(bytes));
        var (_, read) = ReplayFile.Read(new MemoryStream(bytes));

        Assert.Equal((2, 8.0), (summary.Records, summary.Duration));
        Assert.Equal(["Ada"], summary.Players);
        Assert.Equal(2, read.Count);
    }

    [Theory]
    [MemberData(nameof(ReplayFiles.Unplayable), MemberType = typeof(ReplayFiles))]
    public void A_file_that_cannot_be_played_is_listed_with_the_reason_and_left_as_it_was(string kind, string reason)
    {
        var bytes = ReplayFiles.UnplayableBytes(kind);
        // The kind doubles as the file name, which is why the entry's name is compared with it
        // below.
        var path = ReplayFiles.Write(_folder, kind, bytes);

        var entry = Assert.Single(ReplayLibrary.List(_folder).Entries);

        Assert.False(entry.CanPlay);
        Assert.Contains(reason, entry.Problem, StringComparison.Ordinal);
        Assert.Equal(kind, entry.Name);
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void The_list_is_newest_first_and_reads_only_the_newest_files_while_counting_them_all()
    {
        var now = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        // Day 1 is the most recent start and is also written first, so a list that went by the
        // real moment of writing would come out reversed.
        for (var day = 1; day <= 5; day++)
        {
            var started = now.AddDays(-day);
            ReplayFiles.Write(_folder, "day " + day, ReplayFiles.Bytes(ReplayFiles.Header("Room " + day, started), ReplayFiles.Room()), started);
        }

        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "not a replay, not listed");

        var all = ReplayLibrary.List(_folder);
        var newest = ReplayLibrary.List(_folder, maxListed: 2);

        Assert.Equal(["day 1", "day 2", "day 3", "day 4", "day 5"], all.Entries.Select(e => e.Name));
        Assert.Equal(["day 1", "day 2"], newest.Entries.Select(e => e.Name));
        // The limit of 2 shortens the entries but not the count, which stays at 5. The text file
        // is in neither.
        Assert.Equal(5, newest.FileCount);
        Assert.Empty(ReplayLibrary.List(Path.Combine(_folder, "missing")).Entries);
        // A missing folder and a null folder both give an empty list and no exception.
        Assert.Empty(ReplayLibrary.List((string?)null).Entries);
    }

    [Fact]
    public void Deleting_removes_that_replay_only()
    {
        var keep = ReplayFiles.Write(_folder, "keep", ReplayFiles.Bytes(ReplayFiles.Header(), ReplayFiles.Room()));
        var gone = ReplayFiles.Write(_folder, "gone", ReplayFiles.UnplayableBytes("not-a-replay"));

        // Null means the file was deleted; a refusal comes back as text. The deleted file is an
        // unplayable one, so a replay need not be readable to be removed.
        Assert.Null(ReplayLibrary.Delete(_folder, gone));

        Assert.False(File.Exists(gone));
        Assert.True(File.Exists(keep));
        Assert.Equal(["keep"], ReplayLibrary.List(_folder).Entries.Select(e => e.Name));
    }

    /// <summary>
    /// Each case breaks one condition: the first has the right extension but resolves to the
    /// parent, the second lies in a subfolder, and the third is in the folder but is no replay.
    /// </summary>
    [Theory]
    [InlineData("../outside.replay")]
    [InlineData("inside/deeper.replay")]
    [InlineData("notes.txt")]
    public void Deleting_refuses_anything_but_a_replay_of_the_folder(string relative)
    {
        // The ".." is resolved here, so Delete is handed a plain absolute path and has to compare
        // directories to refuse it.
        var path = Path.GetFullPath(Path.Combine(_folder, relative));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "precious");

        var refused = ReplayLibrary.Delete(_folder, path);

        Assert.Contains("Only replays in the replay folder", refused, StringComparison.Ordinal);
        Assert.Equal("precious", File.ReadAllText(path));
    }

    [Fact]
    public void Recordings_started_in_the_same_second_get_numbered_names_and_none_is_overwritten()
    {
        Directory.CreateDirectory(_folder);
        var stem = "Ada's room 2026-12-25 14-05-09";
        var first = ReplayFiles.Write(_folder, stem, ReplayFiles.Bytes(ReplayFiles.Header("first"), ReplayFiles.Room()));
        var before = File.ReadAllBytes(first);

        // The plain name is taken by the first file, so this one gets " (2)", and the next finds
        // that taken too and gets " (3)". Each stream is disposed before the folder is listed, so
        // that its content is complete on disk.
        var (two, twoPath) = ReplayRecorder.CreateNew(_folder, stem);
        two.Write(ReplayFiles.Bytes(ReplayFiles.Header("second"), ReplayFiles.Room()));
        two.Dispose();
        var (three, threePath) = ReplayRecorder.CreateNew(_folder, stem);
        three.Write(ReplayFiles.Bytes(ReplayFiles.Header("third"), ReplayFiles.Room()));
        three.Dispose();

        Assert.Equal([stem + " (2)" + ReplayFile.Extension, stem + " (3)" + ReplayFile.Extension], new[] { twoPath, threePath }.Select(Path.GetFileName));
        Assert.Equal(before, File.ReadAllBytes(first));
        var listed = ReplayLibrary.List(_folder).Entries;
        // Sorted by name here so that the check does not depend on how the list orders the three
        // recordings.
        Assert.Equal(["first", "second", "third"], listed.Select(e => e.Summary!.Header.RoomName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Two_recordings_of_one_room_started_at_once_are_two_files_both_listed()
    {
        using var world = Flight.FlightWorld.WithLocalPlayer();
        var local = world.Local;
        // Both recorders start within one call and are open together, so the second has to find a
        // free name while the first still holds its file. If the clock passes into a new second
        // between them the names differ anyway, so the test asks only for different paths.
        var (a, b) = world.Host.Run(() => (ReplayRecorder.Start(world.Host, "Same room", local, 0), ReplayRecorder.Start(world.Host, "Same room", local, 0)));
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotEqual(a.Path, b.Path);
        a.Dispose();
        b.Dispose();

        var listed = ReplayLibrary.List(world.Host.Run(() => ReplayFile.Directory(world.Host))).Entries;
        Assert.Equal(2, listed.Count);
        Assert.All(listed, e => Assert.Equal("Same room", e.Summary!.Header.RoomName));
        Assert.DoesNotContain(world.Host.Warnings, w => w.Message.Contains("cannot be recorded", StringComparison.Ordinal));
    }
}
