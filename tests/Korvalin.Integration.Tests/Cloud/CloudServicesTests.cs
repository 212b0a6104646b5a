using Korvalin.Game.Game.MainMenu;
using Korvalin.Game.Services;
using Korvalin.Game.Vehicle;
using Korvalin.Server;

namespace Korvalin.Integration.Tests.Cloud;

public sealed class CloudServicesTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("korvalin-cloud-it-").FullName;
    private EmbeddedServers _servers = null!;

    private string GameData => Path.Combine(_root, "game");

    public async ValueTask InitializeAsync() =>
        _servers = await EmbeddedServers.StartAsync(
            new EmbeddedServerOptions
            {
                DataDirectory = Path.Combine(_root, "server"),
                MasterPort = 0,
                LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
            },
            TestContext.Current.CancellationToken);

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
            await first.Call(currency.Initialize);
            Assert.Equal(250, currency.Credits);
            Assert.True(await first.Call(() => currency.TryRemoveCredits(100)));

            var storage = first.Host.Get<StorageManager>()!;
            storage.StationNameSource = () => "Bhol Station";
            await first.Call(() => storage.SetStationStorage(new OrderedDictionary<Item, int> { [new Item("Coolant")] = 3 }));
            var inventory = first.Host.Get<InventoryManager>()!;
            await first.Call(inventory.Initialize);
            var thruster = inventory.Inventory.Keys.Single(b => b.GameObject.Name == "Thruster");
            await first.Call(() => inventory.AddBlock(thruster, 5));
        }

        using var second = new CloudGame(_servers.CloudUrl, _servers.MasterUrl, GameData);
        Assert.Equal(playerId, second.Services.PlayerId);
        var credits = second.Host.Get<CurrencyManager>()!;
        var racks = second.Host.Get<StorageManager>()!;
        var blocks = second.Host.Get<InventoryManager>()!;
        racks.StationNameSource = () => "bhol_station";
        await second.Call(credits.Initialize);
        await second.Call(racks.Initialize);
        await second.Call(blocks.Initialize);
        Assert.Equal(150, credits.Credits);
        Assert.Equal(3, racks.StationRacks[new Item("Coolant")]);
        Assert.Equal(17, blocks.AmountOf("Thruster"));
        Assert.Equal(0, second.Services.LoadingInstances);
    }

    [Fact]
    public void A_token_the_backend_does_not_know_is_replaced_by_a_new_player_without_an_error()
    {
        Directory.CreateDirectory(GameData);
        using (var seed = new CloudGame(_servers.CloudUrl, _servers.MasterUrl, GameData))
        {
            seed.Host.Preferences.SetString(CloudClient.TokenKey, "forged-token");
            seed.Host.Preferences.SetString(CloudClient.PlayerIdKey, "someone-else");
            seed.Host.Preferences.Save();
        }

        using var game = new CloudGame(_servers.CloudUrl, _servers.MasterUrl, GameData);

        Assert.True(game.Services.IsSignedIn);
        Assert.NotEqual("someone-else", game.Services.PlayerId);
        Assert.NotEqual("forged-token", game.Host.Preferences.GetString(CloudClient.TokenKey));
    }

    [Fact]
    public void Without_a_reachable_backend_the_game_stays_offline_and_releases_the_overlay()
    {
        using var game = new CloudGame("http://127.0.0.1:9", _servers.MasterUrl, GameData);

        Assert.False(game.Services.IsSignedIn);
        Assert.Equal(0, game.Services.LoadingInstances);
        Assert.Equal(Settings.NotSignedInText, game.Host.Run(() => game.Settings.PlayerIdText!.Text));
    }
}
