/*
 * Checks the limits an operator can set on rooms and cloud requests: where their values come from,
 * which defaults remain, and which values are refused. Load builds the command around a
 * LimitSettings object and parses the arguments. ApplyTo then writes the outcome into the master's
 * or the cloud's options, while Validate throws if a limit is out of range. The last test starts
 * the real server command to show that a bad limit stops it.
 */
using Korvalin.Server.Cli;
using Korvalin.Server.Cloud;
using Korvalin.Server.Game;
using Korvalin.Server.Master;

namespace Korvalin.Integration.Tests.Operations;

public sealed class LimitSettingsTests : IDisposable
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "korvalin-limits-" + Guid.NewGuid().ToString("N"));

    public LimitSettingsTests() => Directory.CreateDirectory(_directory);

    [Fact]
    public void Limits_come_from_flags_the_environment_and_files_and_keep_their_defaults_otherwise()
    {
        // The three sources each set different limits here, so the test shows that they are
        // combined and that naming one limit leaves the others alone.
        File.WriteAllText(Path.Combine(_directory, CliSettings.FileName), "{\"RoomCreationsPerMinute\": 6, \"SignInsPerDay\": 40}");
        var environment = new Dictionary<string, string?> { ["KORVALIN__RoomsPerAddress"] = "5" };
        var (settings, limits) = Load(["--cloud-requests-per-minute", "50", "--room-list-burst", "40"], environment);
        var master = new MasterOptions();
        var cloud = new CloudOptions();

        limits.ApplyTo(settings, master);
        limits.ApplyTo(settings, cloud);

        // Six creations per minute become a rate of 6 / 60 = 0.1 per second with a burst of 6. The
        // room list takes its burst of 40 from the flag and keeps its default rate of 2. The 5
        // comes from the environment, and 512 is a default.
        Assert.Equal((5, new RateLimit(0.1, 6), new RateLimit(2, 40), 512), (master.Limits.MaxLiveRooms, master.Limits.RoomCreations, master.Limits.RoomListReads, master.MaxRooms));
        // The 50 comes from the flag and the 40 from the file. The 20 sign-ins per window and the
        // window of one minute were not set by any source.
        Assert.Equal((50, 20, 40, TimeSpan.FromMinutes(1)), (cloud.RequestsPerWindow, cloud.SignInsPerWindow, cloud.SignInsPerDay, cloud.RateWindow));
    }

    [Fact]
    public void Without_settings_the_limits_are_the_services_own_defaults()
    {
        var (settings, limits) = Load([], new Dictionary<string, string?>());
        var master = new MasterOptions();
        var cloud = new CloudOptions();

        limits.ApplyTo(settings, master);
        limits.ApplyTo(settings, cloud);

        // Compared with freshly made options instead of literal numbers, so a changed default does
        // not break this test as long as ApplyTo leaves it untouched.
        var defaults = new AddressLimitOptions();
        Assert.Equal((defaults.MaxLiveRooms, defaults.RoomCreations, defaults.RoomListReads), (master.Limits.MaxLiveRooms, master.Limits.RoomCreations, master.Limits.RoomListReads));
        Assert.Equal((new CloudOptions().RequestsPerWindow, new CloudOptions().SignInsPerWindow, new CloudOptions().SignInsPerDay), (cloud.RequestsPerWindow, cloud.SignInsPerWindow, cloud.SignInsPerDay));
    }

    [Theory]
    [InlineData("--rooms-per-address", "0")]
    [InlineData("--rooms-per-address", "-3")]
    [InlineData("--room-creations-per-minute", "0")]
    [InlineData("--room-list-reads-per-second", "1000000")]
    [InlineData("--room-list-burst", "-1")]
    [InlineData("--max-rooms", "0")]
    [InlineData("--cloud-requests-per-minute", "0")]
    [InlineData("--sign-ins-per-minute", "-20")]
    [InlineData("--sign-ins-per-day", "2000000000")]
    public void A_limit_out_of_its_range_is_refused_naming_the_flag(string flag, string value)
    {
        var fromFlag = Assert.Throws<InvalidDataException>(() => Validate([flag, value], new Dictionary<string, string?>()));
        // Derives the environment name from the flag: "--rooms-per-address" loses its leading
        // dashes, is split into three words, and becomes KORVALIN__RoomsPerAddress.
        var key = "KORVALIN__" + string.Concat(flag.TrimStart('-').Split('-').Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
        var fromEnvironment = Assert.Throws<InvalidDataException>(() => Validate([], new Dictionary<string, string?> { [key] = value }));

        Assert.Contains(flag, fromFlag.Message, StringComparison.Ordinal);
        Assert.Contains(value, fromFlag.Message, StringComparison.Ordinal);
        // Equal messages mean that an operator who used the environment variable is also told the
        // name of the flag.
        Assert.Equal(fromFlag.Message, fromEnvironment.Message);
    }

    [Fact]
    public void More_rooms_per_address_than_rooms_in_all_is_refused()
    {
        // This rule spans two settings: one address may not be allowed 5 rooms when the master
        // holds only 4. Both flags must be named, as either could be the one to change.
        var error = Assert.Throws<InvalidDataException>(() => Validate(["--max-rooms", "4", "--rooms-per-address", "5"], new Dictionary<string, string?>()));

        Assert.Contains("--rooms-per-address", error.Message, StringComparison.Ordinal);
        Assert.Contains("--max-rooms", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--rooms-per-address", "-1")]
    [InlineData("--max-room-players", "1")]
    [InlineData("--max-room-players", "100000")]
    public async Task The_server_does_not_start_with_a_limit_out_of_range(string flag, string value)
    {
        // Goes through the whole server command, not just Validate. Port 0 lets the system choose
        // a free port, so a port already in use cannot be the cause of the failure, and the token
        // ends the run if the test is cancelled.
        var code = await Program.BuildCommand().Parse(["--master", "--port", "0", "--data-dir", _directory, flag, value]).InvokeAsync(cancellationToken: TestContext.Current.CancellationToken);

        Assert.Equal(2, code);
    }

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// Returns nothing, because the outcome is whether LimitSettings.Validate throws.
    /// </summary>
    private void Validate(string[] args, IDictionary<string, string?> environment)
    {
        var (settings, limits) = Load(args, environment);
        limits.Validate(settings);
    }

    private (CliSettings Settings, LimitSettings Limits) Load(string[] args, IDictionary<string, string?> environment)
    {
        // The same object must be handed to BuildCommand and returned to the test, since it reads
        // its values through the options of the command that was parsed.
        var limits = new LimitSettings();
        var root = Program.BuildCommand(limits);
        return (new CliSettings(root.Parse(args), CliSettings.Load(null, _directory, environment)), limits);
    }
}
