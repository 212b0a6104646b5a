/*
 * Checks how the server's command line settings are put together from flags, environment
 * variables, JSON files and defaults, and how bad ones are refused. Each test case gets its own
 * temporary folder, which plays the part of the folder the server looks in for its settings file.
 * Load parses the arguments and joins them with the other sources, and OptionOf finds the option
 * whose value is then read.
 */
using System.CommandLine;
using Korvalin.Server.Cli;

namespace Korvalin.Integration.Tests.Operations;

public sealed class CliSettingsTests : IDisposable
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "korvalin-settings-" + Guid.NewGuid().ToString("N"));

    public CliSettingsTests() => Directory.CreateDirectory(_directory);

    /// <summary>
    /// The rows switch the sources on one by one, and each source carries its own number, so the
    /// result tells which one won. With both files present, for example, 1002 shows that the
    /// explicitly named file beats the one in the folder.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 21629)]
    [InlineData(true, false, false, 1001)]
    [InlineData(true, true, false, 1002)]
    [InlineData(true, false, true, 1003)]
    [InlineData(true, true, true, 1004)]
    [InlineData(false, false, true, 1003)]
    public void A_flag_beats_the_environment_which_beats_the_files_which_beat_the_default(bool beside, bool configFile, bool environment, int expected)
    {
        if (beside)
        {
            File.WriteAllText(Path.Combine(_directory, CliSettings.FileName), "{\"Port\": 1001}");
        }

        var extra = Path.Combine(_directory, "extra.json");
        // Written for every row but passed to Load only when configFile is true, so its mere
        // presence in the folder must have no effect.
        File.WriteAllText(extra, "{\"Port\": 1002}");
        var variables = environment ? new Dictionary<string, string?> { ["KORVALIN__PORT"] = "1003" } : new Dictionary<string, string?>();
        // The flag has no column of its own: the expected value 1004 is what adds it to the
        // arguments.
        string[] args = expected == 1004 ? ["--port", "1004"] : [];

        var (settings, root) = Load(args, configFile ? extra : null, variables);

        Assert.Equal(expected, settings.Get(OptionOf<int>(root, "--port")));
    }

    [Fact]
    public void Settings_are_named_after_their_flags_and_take_lists_from_json_arrays_or_text()
    {
        File.WriteAllText(Path.Combine(_directory, CliSettings.FileName), "{\"AllowedVersions\": [\"1.0\", \"1.1\"], \"GamePorts\": \"30000-30009\", \"Master\": true}");
        var (fromFile, root) = Load([], null, new Dictionary<string, string?> { ["KORVALIN__JsonLogs"] = "true" });
        // The settings file written above is still in the folder, so this load sees both lists.
        // The result must be 2.0 and 2.1 alone, which shows that the environment replaces the
        // file's list and does not add to it, and that the text is split at commas and trimmed.
        var (fromEnvironment, _) = Load([], null, new Dictionary<string, string?> { ["KORVALIN__ALLOWEDVERSIONS"] = "2.0, 2.1" });

        Assert.Equal(["1.0", "1.1"], fromFile.Get(OptionOf<string[]>(root, "--allowed-versions")));
        Assert.Equal(["2.0", "2.1"], fromEnvironment.Get(OptionOf<string[]>(root, "--allowed-versions")));
        Assert.Equal("30000-30009", fromFile.Get(OptionOf<string>(root, "--game-ports")));
        Assert.True(fromFile.Get(OptionOf<bool>(root, "--master")));
        Assert.True(fromFile.Get(OptionOf<bool>(root, "--json-logs")));
        // No source mentions this flag, so it falls back to false.
        Assert.False(fromFile.Get(OptionOf<bool>(root, "--cloud")));
        Assert.Equal("GamePorts", CliSettings.KeyOf(OptionOf<string>(root, "--game-ports")));
    }

    [Theory]
    [InlineData("{\"Port\": \"many\"}", "Port")]
    [InlineData("{\"Master\": \"sometimes\"}", "Master")]
    [InlineData("{\"Port\": ", "could not be read")]
    public void A_bad_setting_is_refused_with_its_name_or_its_file(string json, string named)
    {
        File.WriteAllText(Path.Combine(_directory, CliSettings.FileName), json);

        // The lambda covers loading as well as reading, because the rows fail at different points:
        // broken JSON cannot be loaded at all, while a wrong type concerns a single setting.
        var error = Assert.Throws<InvalidDataException>(() =>
        {
            var (settings, root) = Load([], null, new Dictionary<string, string?>());
            settings.Get(OptionOf<int>(root, "--port"));
            settings.Get(OptionOf<bool>(root, "--master"));
        });

        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_settings_file_named_but_missing_is_refused()
    {
        // A file named explicitly must exist. The file in the folder is optional, as the first row
        // of the precedence test shows by running without one.
        var error = Assert.Throws<InvalidDataException>(() => CliSettings.Load(Path.Combine(_directory, "nowhere.json"), _directory, new Dictionary<string, string?>()));

        Assert.Contains("nowhere.json", error.Message, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// The root is returned with the settings because options have to be looked up on the very
    /// command that was parsed; each call builds a new one.
    /// </summary>
    private (CliSettings Settings, RootCommand Root) Load(string[] args, string? configFile, IDictionary<string, string?> environment)
    {
        var root = Program.BuildCommand();
        return (new CliSettings(root.Parse(args), CliSettings.Load(configFile, _directory, environment)), root);
    }

    /// <summary>
    /// Single throws unless exactly one option has both this name, dashes included, and this value
    /// type. Asking for the wrong type therefore fails here, not at the read.
    /// </summary>
    private static Option<T> OptionOf<T>(RootCommand root, string name) => root.Options.OfType<Option<T>>().Single(o => o.Name == name);
}
