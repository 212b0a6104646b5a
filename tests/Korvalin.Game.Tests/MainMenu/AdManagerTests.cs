/*
 * Runs the game's menu on a clock moved by hand, with a fake ad provider, to check when AdManager
 * shows, loads and configures interstitials. The tests get game, manager and provider from Start,
 * usually advance the clock and call TryShowinterstitial through Host.Run, then read the
 * provider's counters or the host log.
 */
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Presentation.Advertising;

namespace Korvalin.Game.Tests.MainMenu;

public sealed class AdManagerTests
{
    private static (MenuGame Game, AdManager Ads, FakeInterstitialProvider Provider) Start(bool loaded = true)
    {
        var provider = new FakeInterstitialProvider { Loaded = loaded };
        var game = MenuGame.Start("[]", g => g.Host.Run(() =>
        {
            // The fake goes in within the same Host.Run call that adds the component, because the
            // manager must find it when it configures and loads its first ad.
            var ads = new GameObject("Ad Manager", g.Host).AddComponent<AdManager>();
            ads.Provider = provider;
            // Keeps the manager alive through LoadScene; the test with a second controller needs
            // the first one to survive.
            GameObject.DontDestroyOnLoad(ads.GameObject);
        }));
        return (game, AdManager.Instance is { } a ? a : game.Host.Get<AdManager>()!, provider);
    }

    private static int Count(MenuGame game, string message) => game.Host.LogEntries.Count(e => e.Message == message);

    /// <summary>
    /// The cooldown already runs from the start, so minute 0 is refused too. The limit is strict:
    /// 10 still waits, while 10.0167 (about one second more) shows.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(9, true, false)]
    [InlineData(10, true, false)]
    [InlineData(10.0167, true, true)]
    [InlineData(30, true, true)]
    [InlineData(30, false, false)]
    public void Editor_visits_show_an_interstitial_only_after_ten_minutes_and_only_when_one_is_loaded(double minutes, bool loaded, bool shown)
    {
        var (game, ads, provider) = Start(loaded);
        using var _ = game;
        game.Clock.AdvanceMinutes(minutes);
        game.Host.Run(ads.TryShowinterstitial);

        Assert.Equal(shown ? 1 : 0, provider.Shows);
        // Exactly one of the three messages is expected per row: cooldown at 9, showing at 30 with
        // an ad loaded, none loaded at 30 without.
        var cooling = minutes <= AdManager.CooldownMinutes;
        Assert.Equal(cooling ? 1 : 0, Count(game, AdManager.CooldownMessage));
        Assert.Equal(!cooling && !loaded ? 1 : 0, Count(game, AdManager.NoneLoadedMessage));
        Assert.Equal(shown ? 1 : 0, Count(game, AdManager.ShowingMessage));
    }

    [Theory]
    [InlineData(21.9, false)]
    [InlineData(22, false)]
    [InlineData(22.02, true)]
    public void An_interstitial_at_minute_12_blocks_the_next_until_minute_22(double second, bool shown)
    {
        var (game, ads, provider) = Start();
        using var _ = game;
        game.Clock.AdvanceMinutes(12);
        game.Host.Run(ads.TryShowinterstitial);
        // The parameter is a minute since the start, so the clock moves by the difference: 22.02 -
        // 12 = 10.02, just past the cooldown.
        game.Clock.AdvanceMinutes(second - 12);
        game.Host.Run(ads.TryShowinterstitial);
        Assert.Equal(shown ? 2 : 1, provider.Shows);
    }

    [Fact]
    public void A_failed_attempt_without_an_interstitial_does_not_restart_the_cooldown()
    {
        var (game, ads, provider) = Start(loaded: false);
        using var _ = game;
        game.Clock.AdvanceMinutes(11);
        game.Host.Run(ads.TryShowinterstitial);
        provider.Loaded = true;
        // Only one minute after the failed try. Had that try restarted the cooldown, this one
        // would be refused and Shows would stay 0.
        game.Clock.AdvanceMinutes(1);
        game.Host.Run(ads.TryShowinterstitial);
        Assert.Equal(1, provider.Shows);
    }

    [Fact]
    public void Start_configures_the_privacy_dialog_in_the_game_colours_and_loads_one_interstitial()
    {
        var (game, _, provider) = Start();
        using var _ = game;
        Assert.True(provider.Initialized);
        Assert.Equal(1, provider.Loads);
        var config = Assert.IsType<AdConfiguration>(provider.Configuration);
        Assert.True(config.PrivacyDialogEnabled);
        var c = config.PrivacyDialogColors;
        // Channels are fractions of 255, so 108 is about 0.424; the f suffix avoids integer
        // division, which would give 0.
        Assert.Equal(new Color(0, 108 / 255f, 176 / 255f, 1), c.TitleBackground);
        Assert.Equal(new Color(0, 38 / 255f, 70 / 255f, 1), c.ContentBackground);
        Assert.Equal(new Color(0, 108 / 255f, 176 / 255f, 1), c.ButtonBackground);
        Assert.All([c.TitleText, c.ContentText, c.ButtonText], t => Assert.Equal(Color.White, t));
    }

    [Fact]
    public void A_failed_opening_or_a_close_asks_for_a_new_interstitial_at_once()
    {
        var (game, _, provider) = Start();
        using var _ = game;
        provider.FailOpening();
        provider.Close();
        // One load from the start, one after the failed opening and one after the close, with no
        // frame or clock step between.
        Assert.Equal(3, provider.Loads);
    }

    [Fact]
    public void A_second_controller_arriving_with_a_scene_removes_itself_and_the_cooldown_survives()
    {
        var (game, ads, provider) = Start();
        using var _ = game;
        game.Clock.AdvanceMinutes(8);
        game.Host.Scenes.LoadScene(SceneNames.MainMenu);
        game.Host.RunFrames(3);

        Assert.Same(ads, game.Host.Get<AdManager>());
        Assert.False(ads.IsDestroyed);
        Assert.Single(game.Host.Scenes.FindObjectsOfType<AdManager>(true));
        // 8 + 3 = 11 minutes passes the cooldown only if the scene load did not restart it; 3
        // alone would be refused.
        game.Clock.AdvanceMinutes(3);
        game.Host.Run(ads.TryShowinterstitial);
        Assert.Equal(1, provider.Shows);
    }
}
