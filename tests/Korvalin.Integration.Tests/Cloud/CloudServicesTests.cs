/*
 * Runs headless games against real backend servers hosted in the test process, and checks sign-in,
 * identity and purchases across restarts, damaged files and rival devices. Creating a CloudGame
 * boots the game and waits for its sign-in attempt to end, so assertions can follow at once. A
 * second game on the same data directory plays the part of a restart, and one on another directory
 * that of another device. The servers live for one test and outlast the games in it.
 */
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Services;
using Korvalin.Game.Vehicles;
using Korvalin.Server;

namespace Korvalin.Integration.Tests.Cloud;

public sealed class CloudServicesTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own root, servers
    /// and players.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("korvalin-cloud-it-").FullName;
    private EmbeddedServers _servers = null!;

    private string GameData => Path.Combine(_root, "game");

    /// <summary>
    /// Port 0 leaves the choice of a free port to the system, so the tests read the addresses back
    /// from the started servers.
    /// </summary>
    public async ValueTask InitializeAsync() =>
        _servers = await EmbeddedServers.StartAsync(
            new EmbeddedServerOptions
            {
                DataDirectory = Path.Combine(_root, "server"),
                MasterPort = 0,
                AssetsDirectory = Korvalin.Engine.Hosting.AssetsLocator.Find(typeof(CloudServicesTests).Assembly),
                LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
            },
            TestContext.Current.CancellationToken);

    /// <summary>
    /// The servers stop first because their data lies under the root that is then deleted.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _servers.DisposeAsync();
        Directory.Delete(_root, true);
    }

    [Fact]
    public async Task A_fresh_game_signs_in_shows_its_id_in_the_settings_and_keeps_identity_and_progress_across_a_restart()
    {
        string playerId;
        using (var first = new CloudGame(_servers.CloudUrl, _servers.MasterUrl, GameData))
        {
            playerId = first.Services.PlayerId!;
            Assert.False(string.IsNullOrEmpty(playerId));
            Assert.Equal(Settings.ClickToCopyText + playerId, first.Host.Run(() => first.Settings.PlayerIdText!.Text));

            var currency = first.Host.Get<CurrencyManager>()!;
            // Call steps frames until the task completes; awaiting it directly would leave the
            // game standing still.
            await first.Call(currency.Initialize);
            Assert.Equal(250, currency.Credits);

            var storage = first.Host.Get<StorageManager>()!;
            storage.StationNameSource = () => "Bhol Station";
            var inventory = first.Host.Get<InventoryManager>()!;
            await first.Call(inventory.Initialize);
            Assert.True((await first.Call(() => first.Services.Economy.Buy("Bhol Station", "Rations", null, 3))).Done);
            Assert.True((await first.Call(() => first.Services.Economy.Buy("Bhol Station", null, "Thruster", 1))).Done);
            // Three rations at 8 and one thruster at 140 leave 250 − 24 − 140 = 86.
            Assert.Equal(86, currency.Credits);
        }

        using var second = new CloudGame(_servers.CloudUrl, _servers.MasterUrl, GameData);
        Assert.Equal(playerId, second.Services.PlayerId);
        var credits = second.Host.Get<CurrencyManager>()!;
        var racks = second.Host.Get<StorageManager>()!;
        var blocks = second.Host.Get<InventoryManager>()!;
        // The same station under another spelling: the rations bought for "Bhol Station" must turn
        // up here as well.
        racks.StationNameSource = () => "bhol_station";
        await second.Call(credits.Initialize);
        await second.Call(racks.Initialize);
        await second.Call(blocks.Initialize);
        // The second game has bought nothing, so these amounts can only come from what was kept of
        // the first run.
        Assert.Equal(86, credits.Credits);
        Assert.Equal(3, racks.StationRacks[new Item("Rations")]);
        Assert.Equal(13, blocks.AmountOf("Thruster"));
        // Every loading overlay that was opened has been released again.
        Assert.Equal(0, second.Services.LoadingInstances);
    }

    [Fact]
    public void A_token_the_backend_does_not_know_is_replaced_by_a_new_player_without_an_error()
    {
        Directory.CreateDirectory(GameData);
        using (var seed = new CloudGame(_servers.CloudUrl, _servers.MasterUrl, GameData))
        {
            // The seed game has already signed in, so this overwrites its valid identity. The next
            // game on the same directory starts from the unknown token.
            CloudIdentity.Write(seed.Host, "someone-else", "forged-token");
        }

        using var game = new CloudGame(_servers.CloudUrl, _servers.MasterUrl, GameData);

        // Being signed in under a different id, with a different token stored, shows that a new
        // identity was both obtained and written back.
        Assert.True(game.Services.IsSignedIn);
        Assert.NotEqual("someone-else", game.Services.PlayerId);
        Assert.NotEqual("forged-token", CloudIdentity.Read(game.Host)!.Value.Token);
    }

    [Fact]
    public void Without_a_reachable_backend_the_game_stays_offline_and_releases_the_overlay()
    {
        // Relies on nothing listening at this address. The constructor still demands that the
        // start task ends within its deadline, so a sign-in that hung would fail here before the
        // assertions below.
        using var game = new CloudGame("http://127.0.0.1:9", _servers.MasterUrl, GameData);

        Assert.False(game.Services.IsSignedIn);
        Assert.Equal(0, game.Services.LoadingInstances);
        Assert.Equal(Settings.NotSignedInText, game.Host.Run(() => game.Settings.PlayerIdText!.Text));
    }

    [Fact]
    public void Damaged_preferences_keep_the_pilot_and_its_progress()
    {
        string playerId;
        using (var first = new CloudGame(_servers.CloudUrl, _servers.MasterUrl, GameData))
        {
            playerId = first.Services.PlayerId!;
        }

        // Written after the first game is disposed, so the next start meets the broken file. The
        // identity has a file of its own and must survive this.
        File.WriteAllText(Path.Combine(GameData, Korvalin.Engine.Persistence.Preferences.FileName), "{ this is not json");
        using var second = new CloudGame(_servers.CloudUrl, _servers.MasterUrl, GameData);

        Assert.Equal(playerId, second.Services.PlayerId);
    }

    [Fact]
    public void A_damaged_identity_file_falls_back_to_its_backup()
    {
        string playerId;
        using (var first = new CloudGame(_servers.CloudUrl, _servers.MasterUrl, GameData))
        {
            playerId = first.Services.PlayerId!;
        }

        // Cut off in the middle of the JSON, as by an interrupted write. The id can then only come
        // from the backup, since a new sign-in would give a different one.
        File.WriteAllText(Path.Combine(GameData, CloudIdentity.FileName), "{\"playerId\":");
        using var second = new CloudGame(_servers.CloudUrl, _servers.MasterUrl, GameData);

        Assert.Equal(playerId, second.Services.PlayerId);
    }

    [Fact]
    public async Task Two_devices_of_one_pilot_buying_at_once_pay_once_when_only_one_can_be_paid()
    {
        using var first = new CloudGame(_servers.CloudUrl, _servers.MasterUrl, GameData);
        var otherData = Path.Combine(_root, "other device");
        Directory.CreateDirectory(otherData);
        // Copying only the identity file makes the second device sign in as the same player, with
        // none of the first one's other data.
        File.Copy(Path.Combine(GameData, CloudIdentity.FileName), Path.Combine(otherData, CloudIdentity.FileName));
        using var second = new CloudGame(_servers.CloudUrl, _servers.MasterUrl, otherData);
        Assert.Equal(first.Services.PlayerId, second.Services.PlayerId);

        // 25 rations cost 200 of the 250 credits: both devices ask at the same moment.
        Task<EconomyResult> a = null!, b = null!;
        // Starts the purchase without waiting for it. Going through Call would finish the first
        // purchase before the second began, and the two would no longer compete.
        first.Host.Run(() => { a = first.Services.Economy.Buy("Bhol Station", "Rations", null, 25); });
        second.Host.Run(() => { b = second.Services.Economy.Buy("Bhol Station", "Rations", null, 25); });
        // Each game needs its own frames stepped to complete its task, so the two are run in turn
        // after both requests have started.
        Assert.True(first.RunUntil(() => a.IsCompleted) && second.RunUntil(() => b.IsCompleted));

        var results = new[] { await a, await b };
        // Either device may win. After one payment 50 credits remain, too few for another 200, so
        // the other must be refused with the code "credits" rather than fail in some other way.
        Assert.Single(results, r => r.Done);
        Assert.Single(results, r => !r.Done && r.Refused && r.Code == "credits");
        var currency = first.Host.Get<CurrencyManager>()!;
        // Loads the balance again from the backend, since the first device may be the one that was
        // refused.
        await first.Call(currency.Initialize);
        Assert.Equal(50, currency.Credits);
    }
}
