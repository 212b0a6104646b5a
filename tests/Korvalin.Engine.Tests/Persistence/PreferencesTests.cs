/*
 * Checks that preferences last from one host to the next, survive damaged files and convert text
 * to numbers. Tests that need storage point a HeadlessHost at a temporary folder, and a restart is
 * played by disposing one host and opening another on the same folder. Dispose deletes that folder
 * after the test.
 */
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Persistence;

namespace Korvalin.Engine.Tests.Persistence;

public sealed class PreferencesTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("korvalin-prefs-");

    public void Dispose() => _dir.Delete(true);

    private string PrefsFile => Path.Combine(_dir.FullName, Preferences.FileName);

    [Fact]
    public void Values_survive_a_restart()
    {
        // The block disposes this host before the next one opens, so the second can get the values
        // only from disk.
        using (var host = new HeadlessHost(new HostOptions { DataDirectory = _dir.FullName }))
        {
            host.Preferences.SetString("settings.username", "Ada");
            host.Preferences.SetInt("launcher.port", 7777);
            host.RunFrames(1);
        }
        using var again = new HeadlessHost(new HostOptions { DataDirectory = _dir.FullName });
        Assert.Equal("Ada", again.Preferences.GetString("settings.username"));
        Assert.Equal(7777, again.Preferences.GetInt("launcher.port"));
        Assert.Equal("fallback", again.Preferences.GetString("absent", "fallback"));
    }

    /// <summary>
    /// Covers broken syntax, valid JSON whose root isn't an object (an array and null), and an
    /// empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("")]
    public void An_unreadable_file_gives_empty_preferences_and_is_kept_aside(string content)
    {
        // Written before the host exists, so that the host meets the bad content when it loads.
        File.WriteAllText(PrefsFile, content);
        using var host = new HeadlessHost(new HostOptions { DataDirectory = _dir.FullName });
        Assert.False(host.Preferences.HasKey("anything"));
        Assert.Contains(host.Warnings, w => w.Message.Contains("unreadable", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".unreadable"));

        host.Preferences.SetString("k", "v");
        host.Preferences.Save();
        // Checked again after the save, because writing the new preferences file must leave the
        // copy of the old content alone.
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".unreadable"));
        Assert.Contains("\"k\"", File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void Numbers_stored_as_text_read_as_numbers_in_the_invariant_form()
    {
        using var host = new HeadlessHost();
        host.Preferences.SetString("realm.jumpVehicleRotation", "12.5");
        Assert.Equal(12.5f, host.Preferences.GetFloat("realm.jumpVehicleRotation"));
        // With group separators allowed, the invariant culture would read this as 125. The
        // expected 0 shows that the text is refused, not misread.
        host.Preferences.SetString("bad", "12,5");
        Assert.Equal(0f, host.Preferences.GetFloat("bad"));
    }

    [Fact]
    public void Saving_leaves_no_temporary_files_behind()
    {
        using var host = new HeadlessHost(new HostOptions { DataDirectory = _dir.FullName });
        for (var i = 0; i < 5; i++)
        {
            host.Preferences.SetInt("n", i);
            host.Preferences.Save();
        }
        // Comparing the whole file list catches any stray file, whatever its name.
        Assert.Equal([Preferences.FileName], _dir.GetFiles().Select(f => f.Name));
    }

    /// <summary>
    /// With nothing stored during the run, the session's "Bo" is dropped and "Ada" returns. Storing
    /// "Bo", the same text as the session value, changes nothing either; storing "Cy" replaces it
    /// and lasts.
    /// </summary>
    [Theory]
    [InlineData(null, "Ada")]
    [InlineData("Bo", "Ada")]
    [InlineData("Cy", "Cy")]
    public void A_session_value_is_read_but_not_stored_unless_another_text_replaces_it(string? storedDuringRun, string afterRestart)
    {
        using (var host = new HeadlessHost(new HostOptions { DataDirectory = _dir.FullName }))
        {
            host.Preferences.SetString("settings.username", "Ada");
            host.RunFrames(1);
            host.Preferences.SetSessionString("settings.username", "Bo");
            Assert.Equal("Bo", host.Preferences.GetString("settings.username"));
            if (storedDuringRun is not null) host.Preferences.SetString("settings.username", storedDuringRun);
            host.RunFrames(1);
        }

        using var again = new HeadlessHost(new HostOptions { DataDirectory = _dir.FullName });
        Assert.Equal(afterRestart, again.Preferences.GetString("settings.username"));
    }
}
