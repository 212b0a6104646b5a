/*
 * Checks the services object's life in a running game: the counted loading overlay, the sign-in,
 * what a scene load fetches, the realm reset and the notice about unreadable settings. Each test
 * starts a ServicesGame, acts on the game thread through Host.Run, Load or Call, and runs frames
 * so that continuations can finish. The results are read from the overlay, the LoadingInstances
 * count and the fake backend's call list. Tests that compare that list clear it first when the
 * sign-in at start would otherwise appear in it.
 */
using Korvalin.Engine.Objects;
using Korvalin.Game.Services;

namespace Korvalin.Game.Tests.Services;

public sealed class ServicesManagerTests
{
    /// <summary>
    /// The overlay follows a count, not a flag: two opens and one close leave 1, so it stays
    /// visible until the second close brings it to 0.
    /// </summary>
    [Fact]
    public void Opening_the_loading_overlay_twice_and_closing_once_leaves_it_open_and_a_second_close_hides_it()
    {
        using var game = ServicesGame.Start();

        game.Host.Run(() =>
        {
            game.Services.OpenLoading();
            game.Services.OpenLoading();
            game.Services.CloseLoading();
        });
        Assert.True(game.LoadingOverlay!.IsOpen);

        game.Host.Run(game.Services.CloseLoading);
        Assert.False(game.LoadingOverlay.IsOpen);
        Assert.Equal(0, game.Services.LoadingInstances);
    }

    [Fact]
    public void The_sign_in_holds_the_overlay_until_it_completes_and_gives_the_player_id()
    {
        using var game = ServicesGame.Start(signedIn: false);
        Assert.True(game.LoadingOverlay!.IsOpen);
        Assert.Equal(1, game.Services.LoadingInstances);

        // Completing the gate only lets the waiting sign-in go on; its continuation needs the
        // frames that follow.
        game.Backend.SignInGate!.SetResult();
        game.Host.RunFrames(2);

        Assert.False(game.LoadingOverlay.IsOpen);
        Assert.Equal(0, game.Services.LoadingInstances);
        Assert.True(game.Services.IsSignedIn);
        Assert.Equal("player-1", game.Services.PlayerId);
        Assert.Same(game.Services, game.Host.Get<ICloudServices>());
    }

    [Fact]
    public void A_failed_sign_in_releases_the_overlay_and_loads_no_scene_data()
    {
        using var game = new Func<ServicesGame>(() =>
        {
            var g = ServicesGame.Start(ServicesGame.RealmScene, signedIn: false);
            // The failure has to be in place before the gate opens, or the sign-in would succeed.
            g.Backend.Failing.Add("SignIn");
            g.Backend.SignInGate!.SetResult();
            g.Host.RunFrames(2);
            return g;
        })();

        Assert.False(game.Services.IsSignedIn);
        Assert.Equal(0, game.Services.LoadingInstances);
        // A realm scene would otherwise go on to fetch balances, storage and inventory, so a lone
        // SignIn shows that nothing was loaded.
        Assert.Equal(["SignIn"], game.Backend.Calls);
        Assert.Contains(game.Host.Warnings, w => w.Message.Contains("Signing in to the cloud failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_services_manager_removes_itself_and_the_first_keeps_its_count_and_finds_the_new_scenes_overlay()
    {
        using var game = ServicesGame.Start();
        var first = game.Services;
        // Left open on purpose: the count of 1 must outlive the scene load, which builds a new
        // overlay that the first manager has to find and open.
        game.Host.Run(first.OpenLoading);

        game.Load(ServicesGame.PlainScene);
        var second = game.Host.Run(() => new GameObject("Services", game.Host).AddComponent<ServicesManager>());
        game.Host.RunFrames(2);

        Assert.True(second.IsDestroyed);
        Assert.Same(first, game.Services);
        Assert.Equal(1, first.LoadingInstances);
        Assert.Same(game.LoadingOverlay, first.LoadingOverlay);
        Assert.True(first.LoadingOverlay!.IsOpen);
    }

    [Fact]
    public void A_realm_scene_loads_credits_then_storage_then_inventory_under_one_overlay_count()
    {
        using var game = ServicesGame.Start();
        game.UseRealmPreferences();
        // Removes the sign-in and anything else from the start, so the list below holds just what
        // the scene load asks for.
        game.Backend.Calls.Clear();
        game.Backend.LoadingCount = () => game.Services.LoadingInstances;
        game.Storage.StationNameSource = () => "Bhol Station";

        game.Load(ServicesGame.RealmScene);

        Assert.Equal(["Balances @1", "Load VEHICLE_STORAGE @1", "Load STATION_STORAGE_BHOL_STATION @1", "Load INVENTORY @1"], game.Backend.Calls);
        Assert.Equal(0, game.Services.LoadingInstances);
        Assert.Equal(250, game.Currency.Credits);
    }

    [Fact]
    public void Outside_the_realm_and_the_editor_a_scene_loads_nothing()
    {
        // The realm preferences are not set here, so even the scene with the realm controllers
        // must fetch nothing.
        using var game = ServicesGame.Start();
        game.Backend.Calls.Clear();

        game.Load(ServicesGame.BareScene);
        game.Load(ServicesGame.RealmScene);

        Assert.Empty(game.Backend.Calls);
    }

    [Fact]
    public void The_reset_is_one_backend_operation_that_sets_250_credits_and_deletes_every_storage_and_the_inventory()
    {
        using var game = ServicesGame.Start();
        game.Backend.Balances["CREDITS"] = 9000;
        // OLD_STATION_STORAGE_X must go although it does not begin with STATION_STORAGE_, while
        // OTHER must survive.
        foreach (var key in new[] { "VEHICLE_STORAGE", "STATION_STORAGE_BHOL_STATION", "OLD_STATION_STORAGE_X", "OTHER" }) game.Backend.Saves[key] = "{\"Ice\":1}";
        game.Backend.Saves["INVENTORY"] = "{\"Core\":3}";
        game.Backend.Calls.Clear();

        game.Call(() => game.Services.Reset());

        Assert.Equal(250, game.Backend.Balances["CREDITS"]);
        Assert.Equal(["OTHER"], game.Backend.Saves.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["Realm reset"], game.Backend.Calls);
        Assert.Equal(0, game.Services.LoadingInstances);
    }

    [Fact]
    public void Settings_that_could_not_be_read_are_reset_and_the_player_is_told_on_screen()
    {
        // The broken file is written before the host is built, because the host is given this data
        // directory when it is constructed.
        using var game = ServicesGame.Start(prepareData: data => File.WriteAllText(Path.Combine(data, Korvalin.Engine.Persistence.Preferences.FileName), "{ not json"));

        var notice = game.Services.PreferencesNotice;
        Assert.NotNull(notice);
        Assert.True(notice.IsOpen);
        Assert.Contains(notice.GetComponentsInChildren<Korvalin.Engine.UI.Label>(), l => l.Text == PreferencesResetNotice.Text);
        game.Host.Run(() => notice.GetComponentsInChildren<Korvalin.Engine.UI.Button>().Single(b => b.GameObject.Name == "OK").OnClick.Invoke());
        Assert.False(notice.IsOpen);
    }

    [Fact]
    public void Readable_settings_show_no_notice()
    {
        using var game = ServicesGame.Start();

        Assert.Null(game.Services.PreferencesNotice);
    }
}
