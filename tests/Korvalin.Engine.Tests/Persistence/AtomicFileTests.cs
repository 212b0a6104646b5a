/*
 * Checks which temporary files AtomicFile.RemoveLeftovers deletes, and that starting a host on a
 * data folder does the same sweep. The tests write real files into a temporary folder that Dispose
 * deletes with its contents. A leftover's name carries the target file's name, a process id and a
 * guid, and its fate depends on that id and on the file's age.
 */
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Persistence;

namespace Korvalin.Engine.Tests.Persistence;

public sealed class AtomicFileTests : IDisposable
{
    // Above the largest process id the system hands out, so no such writer runs.
    private const int GonePid = 999_999_999;

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("korvalin-atomic-");

    public void Dispose() => _dir.Delete(true);

    /// <summary>
    /// An id that isn't running is enough for removal at any age, while this process's own id also
    /// needs an old file. Names without both an id and a guid stay, however old they are.
    /// </summary>
    [Theory]
    [InlineData(".preferences.json.{gone}.{guid}.tmp", false, true)]
    [InlineData("Vehicles/.Ship.vehicle.{gone}.{guid}.tmp", false, true)]
    [InlineData(".preferences.json.{self}.{guid}.tmp", false, false)]
    [InlineData(".preferences.json.{self}.{guid}.tmp", true, true)]
    [InlineData(".hidden.tmp", true, false)]
    [InlineData(".notes.{gone}.not-a-guid.tmp", false, false)]
    [InlineData("preferences.json", true, false)]
    public void Leftovers_of_interrupted_writes_are_removed_and_nothing_else(string pattern, bool old, bool removed)
    {
        var path = Path.Combine(_dir.FullName, pattern
            .Replace("{gone}", GonePid.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{self}", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{guid}", Guid.NewGuid().ToString("N"), StringComparison.Ordinal));
        // The Vehicles row needs its subfolder first; its removal shows that the sweep goes below
        // the top folder.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "half a write");
        if (old)
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-2));
        }

        var count = AtomicFile.RemoveLeftovers(_dir.FullName);

        Assert.Equal(removed, !File.Exists(path));
        Assert.Equal(removed ? 1 : 0, count);
    }

    [Fact]
    public void Starting_with_a_data_folder_clears_its_leftovers_and_keeps_the_preferences()
    {
        AtomicFile.WriteAllText(Path.Combine(_dir.FullName, Preferences.FileName), """{"settings.username":"Ada"}""");
        // The id belongs to no running process, so this fresh file can go at startup without
        // having to age first.
        var leftover = Path.Combine(_dir.FullName, $".{Preferences.FileName}.{GonePid}.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(leftover, "{\"settings.user");

        using var host = new HeadlessHost(new HostOptions { DataDirectory = _dir.FullName });

        Assert.False(File.Exists(leftover));
        Assert.Equal("Ada", host.Preferences.GetString("settings.username"));
    }
}
