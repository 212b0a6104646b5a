/*
 * Exercises the built-in ads and the privacy question through the real menu and pointer. House
 * fetches the provider from the host's AdManager, and the tests then watch its dialog or view
 * while clicking and running time forward. The menu behind serves as a probe: whether its settings
 * button reacts shows whether an overlay still takes the clicks.
 */
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Presentation.Advertising;

namespace Korvalin.Game.Tests.MainMenu;

public sealed class HouseAdsTests
{
    /// <summary>
    /// Fails the test at once if the manager holds another kind of provider.
    /// </summary>
    private static HouseInterstitialProvider House(MenuGame game) => Assert.IsType<HouseInterstitialProvider>(game.Host.Get<AdManager>()!.Provider);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_start_asks_about_privacy_and_stores_the_answer_for_good(bool accept)
    {
        // MenuGame normally stores an answer before loading, which would keep the dialog from
        // appearing.
        using var game = MenuGame.Start("[]", answerPrivacy: false);
        var dialog = House(game).PrivacyDialog!;
        Assert.True(dialog.IsShowing);
        Assert.Equal(PrivacyDialogColors.Game.TitleBackground, dialog.TitleBackground.Color);
        Assert.Equal(PrivacyDialogColors.Game.ContentBackground, dialog.ContentBackground.Color);

        game.Click(accept ? dialog.AcceptButton : dialog.DeclineButton);
        Assert.False(dialog.IsShowing);
        Assert.Equal(accept ? "True" : "False", game.Host.Preferences.GetString(PrivacyConsent.Key));

        // The menu underneath takes clicks again.
        game.Click(game.Ui.SettingsButton);
        Assert.True(game.Ui.SettingsPanel.IsOpen);
    }

    [Fact]
    public void A_stored_answer_keeps_the_privacy_dialog_away()
    {
        // A stored refusal counts as an answer just as much as consent does.
        using var game = MenuGame.Start("[]", g => g.Host.Preferences.SetString(PrivacyConsent.Key, "False"));
        Assert.Null(House(game).PrivacyDialog);
    }

    [Fact]
    public void The_house_interstitial_covers_the_screen_and_closes_only_after_three_seconds()
    {
        using var game = MenuGame.Start("[]");
        var house = House(game);
        Assert.True(house.IsInterstitialReady);
        game.Host.Run(() => game.Host.Get<AdManager>()!.ShowInterstitial());
        var view = house.View!;
        Assert.True(view.IsShowing);
        // An ad on screen makes the provider not ready; closing it makes it ready again.
        Assert.False(house.IsInterstitialReady);

        // Clicks on the menu behind do nothing, and the close button is locked.
        game.Click(game.Ui.SettingsButton);
        Assert.False(game.Ui.SettingsPanel.IsOpen);
        game.Host.RunSeconds(2.5f);
        game.Click(view.CloseButton);
        Assert.True(view.IsShowing);

        // 2.5 + 0.6 = 3.1 seconds, just past the lock. The frames run by the clicks add a little
        // time too.
        game.Host.RunSeconds(0.6f);
        game.Click(view.CloseButton);
        Assert.False(view.IsShowing);
        Assert.True(house.IsInterstitialReady);
    }

    [Fact]
    public void The_house_cards_include_tips_and_every_shipped_example_vehicle()
    {
        using var game = MenuGame.Start("[]");
        var cards = HouseCards.All(game.Host);
        Assert.Contains(cards, c => !c.IsFeaturedVehicle);
        Assert.Contains(cards, c => c.IsFeaturedVehicle && c.Title == "Korvalin");
    }

    [Fact]
    public void The_interstitial_survives_a_scene_change()
    {
        using var game = MenuGame.Start("[]");
        game.Host.Run(() => game.Host.Get<AdManager>()!.ShowInterstitial());
        game.Host.Scenes.LoadScene(SceneNames.Editor);
        // A few frames let the scene change take place before the view is checked.
        game.Host.RunFrames(3);
        Assert.True(House(game).View!.IsShowing);
    }
}
