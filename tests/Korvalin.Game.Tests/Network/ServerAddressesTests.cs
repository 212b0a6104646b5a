using Korvalin.Engine.Hosting;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network.Rooms;
using Korvalin.Game.Services;
using Korvalin.Game.Tests.Flight;

namespace Korvalin.Game.Tests.Network;

public sealed class ServerAddressesTests : IDisposable
{
    private readonly HeadlessHost _host = new(GameHostOptions.Create(FlightWorld.AssetsDirectory, null));

    public void Dispose() => _host.Dispose();

    private void Given(string? flag = null, string? environment = null, string? preference = null, string? setting = null, ServerSettings? settings = null)
    {
        _host.Register(new AddressOverrides { MasterFlag = flag, MasterEnvironment = environment });
        if (preference is not null) _host.Preferences.SetString(ServerAddresses.MasterUrlKey, preference);
        _host.Register((settings ?? new ServerSettings()) with { MasterUrl = setting ?? "" });
    }

    [Theory]
    [InlineData("http://flag:1", "http://env:2", "http://pref:3", "http://set:4", "http://flag:1", "--master-url")]
    [InlineData(null, "http://env:2", "http://pref:3", "http://set:4", "http://env:2", "the environment variable KORVALIN_MASTER_URL")]
    [InlineData("  ", null, "http://pref:3", "http://set:4", "http://pref:3", "the preference \"master.url\"")]
    [InlineData(null, null, null, "https://set:4/", "https://set:4", "the setting \"masterUrl\"")]
    [InlineData(null, null, null, null, "http://127.0.0.1:21629", "the local servers")]
    public void The_first_given_address_wins_flag_then_environment_then_preference_then_setting(
        string? flag, string? environment, string? preference, string? setting, string url, string source)
    {
        Given(flag, environment, preference, setting);
        foreach (var development in new[] { true, false })
        {
            var master = ServerAddresses.Master(_host, development);
            Assert.Equal((url, source), (master.Url, master.Source));
            Assert.Null(master.Error);
        }
    }

    [Theory]
    [InlineData("http://play.example.org", "http://play.example.org")]
    [InlineData("https://play.example.org:8443/", "https://play.example.org:8443")]
    [InlineData("HTTP://Play.Example.Org:21629", "http://play.example.org:21629")]
    [InlineData("http://[::1]:21629", "http://[::1]:21629")]
    [InlineData(" http://10.0.0.5:80 ", "http://10.0.0.5")]
    public void Usable_addresses_are_normalised_to_scheme_host_and_port(string text, string expected)
    {
        Assert.True(ServerAddresses.TryNormalize(text, out var url, out var problem), problem);
        Assert.Equal(expected, url);
    }

    [Theory]
    [InlineData("play.example.org:21629")]
    [InlineData("localhost:21629")]
    [InlineData("ftp://play.example.org")]
    [InlineData("http://")]
    [InlineData("http://play.example.org:99999")]
    [InlineData("http://play.example.org/api")]
    [InlineData("http://play.example.org/?a=1")]
    [InlineData("http://user:secret@play.example.org")]
    [InlineData("not an address")]
    public void A_malformed_address_is_named_in_an_error_and_the_local_servers_are_used(string text)
    {
        Assert.False(ServerAddresses.TryNormalize(text, out _, out var problem));
        Assert.NotEmpty(problem);

        Given(environment: text, preference: "http://pref:3");
        var master = ServerAddresses.Master(_host, developmentBuild: false);
        Assert.True(master.IsLocal);
        Assert.Equal("http://127.0.0.1:21629", master.Url);
        Assert.Contains("'" + text.Trim() + "'", master.Error, StringComparison.Ordinal);
        Assert.Contains("KORVALIN_MASTER_URL", master.Error, StringComparison.Ordinal);
        Assert.True(ServerAddresses.Cloud(_host, false).IsLocal);
    }

    [Theory]
    [InlineData(true, null, "http://127.0.0.1:21629", "http://127.0.0.1:21627")]
    [InlineData(true, "True", "http://master.example.org:5000", "http://cloud.example.org:5001")]
    [InlineData(false, null, "http://master.example.org:5000", "http://cloud.example.org:5001")]
    [InlineData(false, "False", "http://master.example.org:5000", "http://cloud.example.org:5001")]
    public void A_build_with_a_production_host_keeps_the_development_rule(bool development, string? useProduction, string master, string cloud)
    {
        if (useProduction is not null) _host.Preferences.SetString(ServerAddresses.UseProductionKey, useProduction);
        _host.Register(new ServerSettings { MasterProductionHost = "master.example.org", CloudProductionHost = "cloud.example.org" });
        Assert.Equal(master, Master.GetMasterUrl(_host, development));
        Assert.Equal(cloud, CloudClient.GetCloudUrl(_host, development));
    }

    [Fact]
    public void A_given_address_beats_the_production_host_in_every_build()
    {
        Given(flag: "https://play.example.org", settings: new ServerSettings { MasterProductionHost = "master.example.org" });
        Assert.Equal("https://play.example.org", Master.GetMasterUrl(_host, false));
        Assert.Equal("https://play.example.org", Master.GetMasterUrl(_host, true));
    }

    [Theory]
    [InlineData(null, null, "http://play.example.org:21627", "beside the master from --master-url")]
    [InlineData("https://cloud.example.org", null, "https://cloud.example.org", "--cloud-url")]
    [InlineData(null, "http://10.1.1.1:9000", "http://10.1.1.1:9000", "the environment variable KORVALIN_CLOUD_URL")]
    public void The_cloud_is_given_on_its_own_or_found_beside_a_given_master(string? flag, string? environment, string url, string source)
    {
        _host.Register(new AddressOverrides { MasterFlag = "http://play.example.org:21629", CloudFlag = flag, CloudEnvironment = environment });
        var cloud = ServerAddresses.Cloud(_host, developmentBuild: false);
        Assert.Equal((url, source), (cloud.Url, cloud.Source));
    }

    [Fact]
    public void The_local_servers_answer_where_the_game_started_them()
    {
        _host.Register(new LocalServerAddresses("http://127.0.0.1:40001/", "http://127.0.0.1:40002"));
        Assert.Equal("http://127.0.0.1:40001", Master.GetMasterUrl(_host, false));
        Assert.Equal("http://127.0.0.1:40002", CloudClient.GetCloudUrl(_host, false));
    }

    [Fact]
    public void Settings_read_the_address_members_and_ignore_wrong_kinds()
    {
        var warnings = new List<string>();
        var s = ServerSettings.Parse("""{"masterUrl":" http://m:1 ","cloudUrl":7,"masterProductionHost":"p.example.org"}""", warnings.Add);
        Assert.Equal(new ServerSettings { MasterUrl = "http://m:1", MasterProductionHost = "p.example.org" }, s);
        Assert.Single(warnings);
        Assert.Equal(new ServerSettings(), ServerSettings.Parse("[not json", warnings.Add));
    }

    [Fact]
    public void The_shipped_settings_name_no_production_host_so_every_build_uses_the_local_servers()
    {
        Assert.False(ServerAddresses.HasProductionHost(_host));
        Assert.True(ServerAddresses.Master(_host, developmentBuild: false).IsLocal);
        Assert.True(ServerAddresses.Cloud(_host, developmentBuild: false).IsLocal);
    }

    [Theory]
    [InlineData(new[] { "master", "HTTP://Play.Example.org:21629/" }, "master.url", "http://play.example.org:21629")]
    [InlineData(new[] { "cloud", "https://cloud.example.org" }, "cloud.url", "https://cloud.example.org")]
    [InlineData(new[] { "master", "play.example.org" }, "master.url", "http://kept:1")]
    [InlineData(new[] { "master", "clear" }, "master.url", "")]
    [InlineData(new[] { "nowhere", "http://x:1" }, "master.url", "http://kept:1")]
    public void The_console_stores_a_checked_address_for_the_next_start(string[] args, string key, string stored)
    {
        _host.Preferences.SetString(ServerAddresses.MasterUrlKey, "http://kept:1");
        ServerAddressCommand.Run(_host, args);
        Assert.Equal(stored, _host.Preferences.GetString(key, ""));
    }
}
